/*
 * Describes the networking classes to Lua: the byte buffer, the event codes, the network manager,
 * the web socket, HTTP and the two ping classes. One list method runs a builder method per class
 * and returns the results; each builder chains calls that pair a script-visible name with a lambda
 * over the host member. The name string is what scripts depend on, and it need not match the host
 * member behind it. Decode calls do not go straight to the network manager: they pass through two
 * helpers that own the temporary list or the result dictionary.
 */
using Engine;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

public static partial class HostBindings
{
    /// <summary>
    /// A collection expression, not an iterator: every builder runs before this method returns, and
    /// a second call builds all the bindings again. A new builder has to be added to this list for
    /// its class to be among those returned.
    /// </summary>
    private static IEnumerable<LuaClassBinding> NetClasses() =>
    [
        ByteBufferBinding(),

        ProtocalBinding(),

        NetworkManagerBinding(),
        KorvaleWebSocketBinding(),
        HttpManagerBinding(),
        KorvalePingBinding(),
        KorvalePingSearchBinding(),
    ];

    /// <summary>
    /// ReadString is registered twice and the argument count tells the two apart: without a length,
    /// or with one. The lambda parameter types set the range of a value: WriteShort takes a ushort,
    /// 0 to 65535, so a script that wants the bits of -1 passes 65535. Names mix upper and lower
    /// case at the start (ReadInt, readInt32BE), and scripts must use the exact spelling.
    /// </summary>
    private static LuaClassBinding ByteBufferBinding() => new LuaClass<ByteBuffer>("ByteBuffer", B)
        .Constructor(() => new ByteBuffer())
        .Constructor((byte[]? data) => new ByteBuffer(data))
        .Method("WriteByte", (ByteBuffer b, byte v) => b.WriteByte(v))
        .Method("WriteShort", (ByteBuffer b, ushort v) => b.WriteShort(v))
        .Method("WriteInt", (ByteBuffer b, int v) => b.WriteInt(v))
        .Method("WriteLong", (ByteBuffer b, long v) => b.WriteLong(v))
        .Method("WriteFloat", (ByteBuffer b, float v) => b.WriteFloat(v))
        .Method("WriteDouble", (ByteBuffer b, double v) => b.WriteDouble(v))
        .Method("WriteString", (ByteBuffer b, string v) => b.WriteString(v))
        .Method("WriteBytes", (ByteBuffer b, byte[] v) => b.WriteBytes(v))
        .Method("WriteBuffer", (ByteBuffer b, byte[] v) => b.WriteBuffer(v))
        .Method("ReadByte", (ByteBuffer b) => b.ReadByte())
        .Method("readUInt8", (ByteBuffer b) => b.readUInt8())
        .Method("ReadShort", (ByteBuffer b) => b.ReadShort())
        .Method("ReadInt", (ByteBuffer b) => b.ReadInt())
        .Method("ReadLong", (ByteBuffer b) => b.ReadLong())
        .Method("ReadFloat", (ByteBuffer b) => b.ReadFloat())
        .Method("readFloatBE", (ByteBuffer b) => b.readFloatBE())
        .Method("ReadDouble", (ByteBuffer b) => b.ReadDouble())
        .Method("readInt16BE", (ByteBuffer b) => b.readInt16BE())
        .Method("readInt32BE", (ByteBuffer b) => b.readInt32BE())
        .Method("ReadString", (ByteBuffer b) => b.ReadString())
        .Method("ReadString", (ByteBuffer b, int len) => b.ReadString(len))
        .Method("ReadBytes", (ByteBuffer b) => b.ReadBytes())
        .Method("ReadBuffer", (ByteBuffer b) => b.ReadBuffer())
        .Method("resetReadPos", (ByteBuffer b) => b.resetReadPos())
        .Method("Flush", (ByteBuffer b) => b.Flush())
        .Method("ToBytes", (ByteBuffer b) => b.ToBytes())
        .Method("getAllBytes", (ByteBuffer b) => b.getAllBytes())
        .Method("Close", (ByteBuffer b) => b.Close());

    /// <summary>
    /// The codes are read once, while the binding is built, unlike the getters of a StaticProperty.
    /// MessagePreByte is the event under which FrameCutter queues received payloads.
    /// </summary>
    private static LuaClassBinding ProtocalBinding() => LuaClass<LuaStatic>.Static(typeof(Protocal), "Protocal", B)
        .Constant("ConnectFail", Protocal.ConnectFail)
        .Constant("Connect", Protocal.Connect)
        .Constant("Exception", Protocal.Exception)
        .Constant("Disconnect", Protocal.Disconnect)
        .Constant("Message", Protocal.Message)
        .Constant("MessagePreByte", Protocal.MessagePreByte);

    /// <summary>
    /// Static state goes through getter and setter lambdas, so scripts see and change the live
    /// values; sEvents has only a getter and cannot be replaced from a script. Function entries
    /// take no receiver, while Method entries get the manager as their first lambda parameter.
    /// CallMethod has one entry per argument count, from none to three, so a call with four needs
    /// another entry. A schema given as text goes through ParseKept first and then takes the same
    /// path as a schema object.
    /// </summary>
    private static LuaClassBinding NetworkManagerBinding() => new LuaClass<NetworkManager>("NetworkManager", B).Base<Manager>()
        .StaticProperty("net_way", () => NetworkManager.net_way, v => NetworkManager.net_way = v)
        .StaticProperty("isClose", () => NetworkManager.isClose, v => NetworkManager.isClose = v)
        .StaticProperty("handlerWay", () => NetworkManager.handlerWay, v => NetworkManager.handlerWay = v)
        .StaticProperty("dataDesArray", () => NetworkManager.dataDesArray, v => NetworkManager.dataDesArray = v)
        .StaticReadOnly("sEvents", () => NetworkManager.sEvents)
        .Constant("MaxKcpMessageLength", NetworkManager.MaxKcpMessageLength)
        .Function("setNetWay", (string way) => NetworkManager.setNetWay(way))
        .Function("AddEvent", (int code, object? data) => NetworkManager.AddEvent(code, data))
        .Function("onMessage", (ByteBuffer data) => NetworkManager.onMessage(data))
        .Function("setDataDes", (string[] dataDes) => NetworkManager.setDataDes(dataDes))
        .Method("SendConnect", (NetworkManager m) => m.SendConnect())
        .Method("Reconnect", (NetworkManager m) => m.Reconnect())
        .Method("SendMessage", (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
        .Method("SendMessageStr", (NetworkManager m, string message) => m.SendMessageStr(message))
        .Method("Close", (NetworkManager m) => m.Close())
        .Method("CallMethod", (NetworkManager m, string func) => m.CallMethod(func))
        .Method("CallMethod", (NetworkManager m, string func, object? a) => m.CallMethod(func, a))
        .Method("CallMethod", (NetworkManager m, string func, object? a, object? b) => m.CallMethod(func, a, b))
        .Method("CallMethod", (NetworkManager m, string func, object? a, object? b, object? c) => m.CallMethod(func, a, b, c))
        // A schema from dataDesArray or its JSON text. Scripts pass no list of made tables: those are reachable
        // from the result, so their handles are let go at once.
        .Function("DecodeData", (MessageSchema schema, ByteBuffer buffer, LuaTable table) => DecodeForScript(schema, buffer, table))
        .Function("DecodeData", (string schema, ByteBuffer buffer, LuaTable table) => DecodeForScript(MessageSchema.ParseKept(schema), buffer, table))
        .Function("DecodeDataDict", (MessageSchema schema, ByteBuffer buffer) => DecodeDictForScript(schema, buffer))
        .Function("DecodeDataDict", (string schema, ByteBuffer buffer) => DecodeDictForScript(MessageSchema.ParseKept(schema), buffer))
        .Method("OnInit", (NetworkManager m) => m.OnInit())
        .Method("Unload", (NetworkManager m) => m.Unload());

    /// <summary>
    /// Each CallbackType entry wraps a script callback in a lambda of the host delegate type. Here
    /// onMessage names such a delegate type, not a property: the message handler itself is stored
    /// in messageReceive.
    /// </summary>
    private static LuaClassBinding KorvaleWebSocketBinding() => new LuaClass<KorvaleWebSocket>("KorvaleWebSocket", B).Base<Behaviour>()
        // Scripts know the two callback types as onEvent and onMessage; the longer names stay for existing callers.
        .CallbackType<KorvaleWebSocket.EventCallback>("onEvent", cb => () => cb.Invoke())
        .CallbackType<KorvaleWebSocket.MessageCallback>("onMessage", cb => message => cb.Invoke(message))
        .CallbackType<KorvaleWebSocket.MessageCallback>("MessageCallback", cb => message => cb.Invoke(message))
        .CallbackType<KorvaleWebSocket.EventCallback>("EventCallback", cb => () => cb.Invoke())
        .Property("ServerAdress", (KorvaleWebSocket w) => w.ServerAdress, (w, v) => w.ServerAdress = v)
        .Property("messageReceive", (KorvaleWebSocket w) => w.messageReceive, (w, v) => w.messageReceive = v)
        .Property("onClose", (KorvaleWebSocket w) => w.onClose, (w, v) => w.onClose = v)
        .Property("onError", (KorvaleWebSocket w) => w.onError, (w, v) => w.onError = v)
        .Property("onOpen", (KorvaleWebSocket w) => w.onOpen, (w, v) => w.onOpen = v)
        .Property("autoReconnect", (KorvaleWebSocket w) => w.autoReconnect, (w, v) => w.autoReconnect = v)
        .Property("closeByUser", (KorvaleWebSocket w) => w.closeByUser, (w, v) => w.closeByUser = v)
        .Property("isReconnecting", (KorvaleWebSocket w) => w.isReconnecting, (w, v) => w.isReconnecting = v)
        .ReadOnly("lastError", (KorvaleWebSocket w) => w.lastError)
        .Method("setServerAddress", (KorvaleWebSocket w, string address, bool autoReconnect) => w.setServerAddress(address, autoReconnect))
        .Method("sendMessage", (KorvaleWebSocket w, string message) => w.sendMessage(message))
        .Method("close", (KorvaleWebSocket w) => w.close())
        .Method("reConnect", (KorvaleWebSocket w) => w.reConnect());

    /// <summary>
    /// The time-out is in milliseconds and is counted down by 500 at each check, so it is rounded
    /// up: 1200 goes to 700, 200 and -300, and the request is given up after three waits, 1.5 s. At
    /// 0 or less it is given up at the first check unless it is already done. The manager takes
    /// over the callback handle and disposes it after its single call. A posted table is copied
    /// before the call returns, so later changes to it do not reach the request.
    /// </summary>
    private static LuaClassBinding HttpManagerBinding() => new LuaClass<HttpManager>("HttpManager", B).Base<Manager>()
        .Method("httpGetData", (HttpManager m, string url, LuaFunction luafuc, int timeOut) => m.httpGetData(url, luafuc, timeOut))
        .Method("httpPostData", (HttpManager m, string url, LuaTable table, LuaFunction callBack, int timeOut) =>
            m.httpPostData(url, table, callBack, timeOut));

    /// <summary>
    /// The script name Update runs Probe, so renaming the host method is harmless as long as the
    /// string stays.
    /// </summary>
    private static LuaClassBinding KorvalePingBinding() => new LuaClass<KorvalePing>("KorvalePing", B).Base<Behaviour>()
        .Method("StartPing", (KorvalePing p, string address) => p.StartPing(address))
        .Method("Update", (KorvalePing p) => p.Probe())
        .Property("ms", (KorvalePing p) => p.ms, (p, v) => p.ms = v)
        .Property("address", (KorvalePing p) => p.address, (p, v) => p.address = v)
        .Property("pingResult", (KorvalePing p) => p.pingResult, (p, v) => p.pingResult = v);

    /// <summary>
    /// As with the single ping, Update is the script's name for another method, here Search.
    /// PingResult is the callback type, called with an index and a time, and pingResult is the
    /// property; only the case of the first letter differs.
    /// </summary>
    private static LuaClassBinding KorvalePingSearchBinding() => new LuaClass<KorvalePingSearch>("KorvalePingSearch", B).Base<Behaviour>()
        .Method("StartPing", (KorvalePingSearch s, string[] address, int pingTimes, int waitTime) => s.StartPing(address, pingTimes, waitTime))
        .Method("Update", (KorvalePingSearch s) => s.Search())
        .CallbackType<KorvalePingSearch.PingResult>("PingResult", cb => (index, ms) => cb.Invoke(index, ms))
        .Property("pingResult", (KorvalePingSearch s) => s.pingResult, (s, v) => s.pingResult = v)
        .Property("allPingList", (KorvalePingSearch s) => s.allPingList, (s, v) => s.allPingList = v);

    /// <summary>
    /// Decodes into the table the script supplies and returns what DecodeData returns.
    /// </summary>
    private static LuaTable DecodeForScript(MessageSchema schema, ByteBuffer buffer, LuaTable table)
    {
        // Disposed only after the return expression has been evaluated, and also when decoding
        // throws, so the collected handles are released on both paths.
        using var made = new DecodedTableList();
        return NetworkManager.DecodeData(schema, buffer, table, made);
    }

    /// <summary>
    /// Unlike the table form, this takes no destination from the script and needs no list of
    /// handles to release.
    /// </summary>
    private static Dictionary<string, object> DecodeDictForScript(MessageSchema schema, ByteBuffer buffer)
    {
        // Made anew for each call, so no key of an earlier message can show up in this result.
        var table = new Dictionary<string, object>();
        // Fills the dictionary in place; if it throws, the partly filled dictionary is never
        // returned to the script.
        NetworkManager.DecodeDataDict(schema, buffer, table);
        return table;
    }
}
