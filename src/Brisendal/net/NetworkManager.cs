using System.Text;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Owns the one game-server connection, chooses its transport, and is the only path by which network events reach
/// scripts: connections append to <see cref="sEvents"/> on their threads, and the main thread drains it once per
/// frame. It also runs the timer thread that drives the KCP connection, and holds the message schemas of the
/// decoded delivery mode. It is the manager registered as "NetworkManager"; its creation step registers the
/// connection, its first frame starts the timer thread, and every frame pumps the event queue.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>The event queue. Producers: connection threads and scripts; consumer: the pump on the main
    /// thread.</summary>
    public static readonly NetworkEventQueue sEvents = new();

    // Written on the main thread, read on socket completion threads.
    static volatile bool closing = true;

    /// <summary>Transport of the next connection object: "tcp" or "kcp".</summary>
    public static string net_way = "tcp";

    /// <summary>Delivery mode: 1 = raw buffers, any other value = tables decoded by <see cref="dataDesArray"/>.
    /// Read every frame.</summary>
    public static int handlerWay = 1;

    /// <summary>The message schemas: element t - 1 decodes message type t.</summary>
    public static MessageSchema[] dataDesArray = [];

    /// <summary>Milliseconds between two connection ticks on the timer thread.</summary>
    public const int TimerPeriod = 30;

    // The current connection object; made on first use, dropped by setNetWay. Held under socketLock by the
    // main thread and the timer thread.
    SocketClient? socket;
    readonly object socketLock = new();
    /// <summary>The one timer thread of the process: it ticks the connection every <see cref="TimerPeriod"/> ms,
    /// and at once when the KCP connection receives a datagram or sends a message. Started by a manager's first
    /// frame.</summary>
    public static readonly NetworkTimer Timer = new(TimerPeriod, TickConnection, "NetworkManager timer");
    // The manager the timer ticks: set by a manager's first frame, cleared when that manager is destroyed (main
    // thread); read by the timer thread.
    static volatile NetworkManager? ticked;

    /// <summary>The tables made while decoding in the current pump; the host's only hold on them, released at
    /// the start of the next decoded pump.</summary>
    public readonly DecodedTableList tableList = new();

    /// <summary>The scripts' state, in which message tables are made; taken from the script manager at the first
    /// decoded pump.</summary>
    public LuaBinding.LuaState? lua;

    // The script call of decoded messages, made in the state of the first decoded message.
    DecodedDelivery? delivery;

    /// <summary>Set by <see cref="Close"/>, cleared by <see cref="SendConnect"/>; while set the stream connection
    /// stops reading and stops reporting failures.</summary>
    public static bool isClose
    {
        get => closing;
        set => closing = value;
    }

    /// <summary>Appends an event to the queue (every code but 105 is logged with the queue length).</summary>
    public static void AddEvent(int _event, object? data) => sEvents.Add(_event, data);

    /// <summary>Queues a received message payload.</summary>
    public static void onMessage(ByteBuffer data) => AddEvent(Protocal.MessagePreByte, data);

    /// <summary>Chooses the transport of the next connection object and drops the current one without closing
    /// it: close the old connection first.</summary>
    public static void setNetWay(string way)
    {
        net_way = way;
        var manager = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
        if (manager == null) return;
        lock (manager.socketLock) manager.socket = null;
    }

    /// <summary>The current connection, made on first use by <see cref="net_way"/>; null for an unknown way.</summary>
    SocketClient? Connection
    {
        get
        {
            lock (socketLock)
            {
                socket ??= net_way switch
                {
                    "tcp" => new SocketClient(),
                    "kcp" => new KcpClient(),
                    _ => null,
                };
                return socket;
            }
        }
    }

    protected override void Awake() => Connection?.OnRegister();

    protected override void Start()
    {
        ticked = this;
        Timer.Start();
    }

    protected override void Update()
    {
        NetLog.ReportLeftOut();
        Pump();
    }

    protected override void OnDestroy()
    {
        if (ticked == this) ticked = null;
        Connection?.OnRemove();
        NetLog.Info("~NetworkManager was destroy");
    }

    /// <summary>Clears <see cref="isClose"/>, discards the queued events of any earlier connection and connects
    /// to <c>AppConst.SocketAddress</c>:<c>AppConst.SocketPort</c>.</summary>
    public void SendConnect()
    {
        isClose = false;
        sEvents.Clear();
        Connection?.SendConnect();
    }

    /// <summary>Connects again without touching <see cref="isClose"/> or the queue.</summary>
    public void Reconnect()
    {
        Connection?.SendConnect();
        NetLog.Info("Reconnect--------");
    }

    /// <summary>Sends the buffer as one framed binary message; the buffer is consumed.</summary>
    public void SendMessage(ByteBuffer buffer) => Connection?.SendMessage(buffer);

    /// <summary>Sends the UTF-8 bytes of <paramref name="message"/> and the terminator "_korvale_", without a
    /// length.</summary>
    public void SendMessageStr(string message) => Connection?.WriteMessageNew(Encoding.UTF8.GetBytes(message + MessageEnd));

    /// <summary>The end mark <see cref="SendMessageStr"/> puts after every text.</summary>
    public const string MessageEnd = "_korvale_";

    /// <summary>The longest text, in UTF-8 bytes, that <see cref="SendMessageStr"/> can send over KCP (one KCP
    /// message holds the text and <see cref="MessageEnd"/>); TCP has no such limit.</summary>
    public static readonly int MaxKcpMessageLength = Kcp.MaxMessageLength - MessageEnd.Length;

    /// <summary>Sets <see cref="isClose"/> and tears the connection down.</summary>
    public void Close()
    {
        isClose = true;
        Connection?.OnRemove();
    }

    // Ticks the connection of the manager that started last (there is one in the app); this drives KCP.
    static void TickConnection() => ticked?.Connection?.Update();

    /// <summary>Calls the script function <c>Network.</c><paramref name="func"/> with <paramref name="args"/> and
    /// returns its results; does nothing (and returns none) when there is no such function.</summary>
    public object?[] CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args) ?? [];

    /// <summary>Calls <c>Network.Start()</c>.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Calls <c>Network.Unload()</c>.</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>
    /// Delivers every queued event to <c>Network.OnSocket</c>, oldest first, on the main thread: a message
    /// (105) as <c>OnSocket(104, payload)</c>, every other code as <c>OnSocket(code)</c>. The payload is the
    /// message buffer at position 0 when <see cref="handlerWay"/> is 1, otherwise a table { dataType = type,
    /// data = the fields decoded by that type's schema }. The queue lock is held only to take one event.
    /// </summary>
    /// <remarks>A failing decode or script call for a decoded message is logged with the message bytes and the
    /// pump goes on; any other failing script call ends this frame's pump (the events behind it wait for the next
    /// frame).</remarks>
    public void Pump()
    {
        bool decoded = handlerWay != 1;
        if (decoded)
        {
            lua ??= LuaHelper.GetLuaManager()?.lua;
            tableList.Clear();
        }
        while (sEvents.TryTake(out var e))
        {
            if (e.Code != Protocal.MessagePreByte)
            {
                CallMethod("OnSocket", e.Code);
                NetLog.Info("Socket event " + e.Code);
            }
            else if (!decoded) CallMethod("OnSocket", Protocal.Message, e.Data);
            else DeliverDecoded((ByteBuffer)e.Data!);
        }
        if (decoded) tableList.ReleaseCleared(); // no message came: let the last pump's tables go now
    }

    void DeliverDecoded(ByteBuffer buffer)
    {
        int type = buffer.ReadByte();
        var schemas = dataDesArray;
        if (type > schemas.Length)
        {
            NetLog.Error("on Net Messaage data error  type is " + type);
            return;
        }
        try
        {
            var state = lua ?? throw new InvalidOperationException("NetworkManager: no script state to decode messages into; the script manager has not started.");
            if (type == 0) throw new InvalidDataException("message type 0 has no schema (types start at 1)");
            int envelope = DecodeMessage(state, type, schemas[type - 1], buffer, tableList);
            if (LuaHelper.GetLuaManager() == null) return; // as CallMethod: no script manager, no call
            delivery = DecodedDelivery.For(state, delivery);
            delivery.Deliver(tableList, envelope);
        }
        catch (Exception e)
        {
            NetLog.Error(e.Message + e.StackTrace);
            NetLog.Error(NetLog.ByteDump(buffer.getAllBytes()));
        }
    }

    /// <summary>Parses each schema text and replaces the whole schema store with the results, in order.</summary>
    /// <exception cref="System.Text.Json.JsonException">a text is not JSON; the store is left as it was</exception>
    public static void setDataDes(string[] dataDes) => dataDesArray = dataDes.Select(MessageSchema.Parse).ToArray();

    /// <summary>Decodes the fields of <paramref name="schema"/> from the buffer's read position into the script
    /// table <paramref name="table"/>, making new tables in its state and appending each to
    /// <paramref name="tableList"/>. Returns the table that holds the record: <paramref name="table"/>, or the array
    /// table that replaced it when the schema is an array with an empty key.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema</exception>
    public static LuaTable DecodeData(MessageSchema schema, ByteBuffer buffer, LuaTable table, DecodedTableList tableList) =>
        schema.CompiledFor(table.State).DecodeInto(buffer, table, tableList);

    /// <summary>The pump's decoding of one message of type <paramref name="type"/>: in <paramref name="state"/>, an
    /// envelope table { dataType = type, data } and its data table, filled by <paramref name="schema"/> from the
    /// buffer's read position, all listed in <paramref name="tableList"/> (the envelope, the data table, then every
    /// array and element table) in the order they were made. Returns the envelope's index in the list.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the tables made so far stay
    /// listed</exception>
    public static int DecodeMessage(LuaBinding.LuaState state, int type, MessageSchema schema, ByteBuffer buffer, DecodedTableList tableList) =>
        schema.CompiledFor(state).DecodeMessage(type, buffer, tableList);

    /// <summary>Decodes the fields of <paramref name="schema"/> from the buffer's read position into a host
    /// dictionary (arrays as lists of dictionaries; an array with an empty key is read and dropped).</summary>
    public static void DecodeDataDict(MessageSchema schema, ByteBuffer buffer, Dictionary<string, object> table) =>
        MessageDecoder.Decode(schema, buffer, ref table, new DictionaryDecodeTarget());
}
