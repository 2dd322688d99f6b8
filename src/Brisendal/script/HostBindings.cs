using Engine;
using Engine.Skeleton;
using Engine.UI;
using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The binding table of the host's own classes: which classes scripts see, under which names, with which
/// members. Global classes keep their plain names; the others live in the module table "Brisendal".
/// Each subsystem adds its classes here as it is built.
/// </summary>
public static class HostBindings
{
    private const string B = LuaModule.Brisendal;

    public static IEnumerable<LuaClassBinding> Table() =>
    [
        new LuaClass<Base>("Base"),
        new LuaClass<View>("View").Base<Base>()
            .Method("OnMessage", (View v, IMessage m) => v.OnMessage(m)),
        new LuaClass<Manager>("Manager").Base<Base>(),

        UtilBinding(),
        AppConstBinding(),
        LuaClass<LuaStatic>.Static(typeof(LuaHelper), "LuaHelper", B)
            .Function("GetType", (string name) => LuaHelper.GetType(name))
            .Function("GetPanelManager", () => LuaHelper.GetPanelManager())
            .Function("GetResManager", () => LuaHelper.GetResManager())
            .Function("GetGameManager", () => LuaHelper.GetGameManager())
            .Function("GetLuaManager", () => LuaHelper.GetLuaManager())
            .Function("GetNetManager", () => LuaHelper.GetNetManager())
            .Function("GetSoundManager", () => LuaHelper.GetSoundManager())
            .Function("GetHttpManager", () => LuaHelper.GetHttpManager())
            .Function("GetThreadManager", () => LuaHelper.GetThreadManager())
            .Function("GetLuaCallManager", () => LuaHelper.GetLuaCallManager())
            .Function("OnCallLuaFunc", (ByteBuffer data, LuaFunction? func) => LuaHelper.OnCallLuaFunc(data, func))
            .Function("OnJsonCallFunc", (string data, LuaFunction? func) => LuaHelper.OnJsonCallFunc(data, func)),

        new LuaClass<LuaBehaviour>("LuaBehaviour", B).Base<View>()
            .Method("AddClick", (LuaBehaviour b, GameObject go, LuaFunction func) => b.AddClick(go, func))
            .Method("RemoveClick", (LuaBehaviour b, GameObject go) => b.RemoveClick(go))
            .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
            .CallbackType<LuaBehaviour.LuaFucBack>("LuaFucBack", cb => () => cb.Invoke())
            .Property("updateFuc", (LuaBehaviour b) => b.updateFuc, (b, v) => b.updateFuc = v)
            .Property("startFuc", (LuaBehaviour b) => b.startFuc, (b, v) => b.startFuc = v)
            .Property("awakeFuc", (LuaBehaviour b) => b.awakeFuc, (b, v) => b.awakeFuc = v)
            .Property("onClickFuc", (LuaBehaviour b) => b.onClickFuc, (b, v) => b.onClickFuc = v),

        new LuaClass<GameManager>("GameManager", B).Base<Manager>()
            .Method("Init", (GameManager g) => g.Init())
            .Method("OnResourceInited", (GameManager g) => g.OnResourceInited())
            .Function("TickToMilliSec", (long tick) => GameManager.TickToMilliSec(tick)),

        new LuaClass<LuaManager>("LuaManager", B).Base<Manager>()
            .Method("InitStart", (LuaManager m) => m.InitStart())
            .Method("StopAllCo", (LuaManager m) => m.StopAllCo())
            .Method("DoFile", (LuaManager m, string name) => m.DoFile(name))
            .Method("CallFunction", (LuaManager m, string name) => m.CallFunction(name))
            .Method("CallFunction", (LuaManager m, string name, object? a) => m.CallFunction(name, a))
            .Method("CallFunction", (LuaManager m, string name, object? a, object? b) => m.CallFunction(name, a, b))
            .Method("CallFunction", (LuaManager m, string name, object? a, object? b, object? c) => m.CallFunction(name, a, b, c))
            .Method("LuaGC", (LuaManager m) => m.LuaGC())
            .Method("Close", (LuaManager m) => m.Close())
            .ReadOnly("lua", (LuaManager m) => m.lua),

        new LuaClass<PanelManager>("PanelManager", B).Base<Manager>()
            .Method("CreatePanel", (PanelManager p, string name, LuaFunction? func) => p.CreatePanel(name, func)),
        SoundManagerBinding(),
        TimerManagerBinding(),

        new LuaClass<ResourceManager>("ResourceManager", B).Base<Manager>()
            .Method("Initialize", (ResourceManager r) => r.Initialize())
            .Method("LoadTexture2DFromAB", (ResourceManager r, string name) => r.LoadTexture2DFromAB(name))
            .Method("LoadTextureFromAB", (ResourceManager r, string name) => r.LoadTextureFromAB(name))
            .Method("LoadSpriteFromAB", (ResourceManager r, string name) => r.LoadSpriteFromAB(name))
            .Method("LoadGameObject2DFromAB", (ResourceManager r, string name) => r.LoadGameObject2DFromAB(name))
            .Method("LoadPrefab", (ResourceManager r, string abName, string[] names, LuaFunction? func) => r.LoadPrefab(abName, names, func))
            .Method("clearAllLoadedName", (ResourceManager r) => r.clearAllLoadedName())
            .Method("unLoadAssetBundle", (ResourceManager r, string[] names) => r.unLoadAssetBundle(names))
            .Method("LoadAssetBundle", (ResourceManager r, string name) => r.LoadAssetBundle(name))
            .Method("LoadTexture2DFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadTexture2DFromABAsync(name, func))
            .Method("LoadTextureFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadTextureFromABAsync(name, func))
            .Method("LoadSpriteFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadSpriteFromABAsync(name, func))
            .Method("LoadGameObject2DFromABAsync", (ResourceManager r, string name, LuaFunction? func) => r.LoadGameObject2DFromABAsync(name, func))
            .Property("bundles", (ResourceManager r) => r.bundles, (r, v) => r.bundles = v),

        new LuaClass<KorvaleUtils>("KorvaleUtils", B)
            .Function("getSpriteByTexture", (Texture2D texture) => KorvaleUtils.getSpriteByTexture(texture))
            .Function("getSpriteByName", (string name) => KorvaleUtils.getSpriteByName(name))
            .Function("getTexture2DByName", (string name) => KorvaleUtils.getTexture2DByName(name))
            .Function("getSpriteByNameAsync", (string name, LuaFunction? f) => KorvaleUtils.getSpriteByNameAsync(name, AnswerOnce<Sprite>(f)))
            .Function("getTexture2DByNameAsync", (string name, LuaFunction? f) =>
                KorvaleUtils.getTexture2DByNameAsync(name, AnswerOnce<Texture2D>(f)))
            .Function("getTextureByName", (string name) => KorvaleUtils.getTextureByName(name))
            .Function("getPrefabByName", (string name, bool canResources) => KorvaleUtils.getPrefabByName(name, canResources))
            .Function("getSkeletonDataByName", (string name, LuaFunction? f) =>
                KorvaleUtils.getSkeletonDataByName(name, AnswerOnce<SkeletonDataAsset>(f)))
            .Function("getAudioClipByName", (string name) => KorvaleUtils.getAudioClipByName(name))
            .Function("getMaterialByName", (string name) => KorvaleUtils.getMaterialByName(name))
            .Function("clearCache", () => KorvaleUtils.clearCache())
            .Constructor(() => new KorvaleUtils())
            .StaticProperty("gameItemsCache", () => KorvaleUtils.gameItemsCache, v => KorvaleUtils.gameItemsCache = v),

        // The helper component's members, in their registration order.
        KorvaleBehaviourBinding(),
        TweenValueBinding(),

        new LuaClass<KorvaleAndroidBackButton>("KorvaleAndroidBackButton", B)
            .CallbackType<KorvaleAndroidBackButton.BackEvent>("BackEvent", cb => () => cb.Invoke())
            .Property("backEvent", (KorvaleAndroidBackButton b) => b.backEvent, (b, v) => b.backEvent = v),

        new LuaClass<LogFileManager>("LogFileManager", B).Base<Manager>()
            .Function("addLog", (string text) => LogFileManager.addLog(text))
            .Function("Log", (object? a) => LogFileManager.Log(a))
            .Function("Log", (object? a, object? b) => LogFileManager.Log(a, b))
            .Function("Log", (object? a, object? b, object? c) => LogFileManager.Log(a, b, c)),

        new LuaClass<LuaCallJavaObjManager>("LuaCallJavaObjManager", B).Base<Manager>()
            .Method("CallJava", (LuaCallJavaObjManager m, string className, string staticFucName, string param,
                LuaFunction? callback) => m.CallJava(className, staticFucName, param, callback))
            .Method("clearAllFuction", (LuaCallJavaObjManager m) => m.clearAllFuction())
            .Method("CallObjc", (LuaCallJavaObjManager m, string className, string staticFucName, string param,
                LuaFunction? callback) => m.CallObjc(className, staticFucName, param, callback))
            .Method("onCallBackMessage", (LuaCallJavaObjManager m, string data) => m.onCallBackMessage(data))
            // Process-wide, so reachable on the class and on the manager alike.
            .StaticProperty("callBackDict", () => LuaCallJavaObjManager.callBackDict, v => LuaCallJavaObjManager.callBackDict = v)
            .Property("callBackDict", (LuaCallJavaObjManager _) => LuaCallJavaObjManager.callBackDict,
                (_, v) => LuaCallJavaObjManager.callBackDict = v),

        new LuaClass<Snake>("Snake", B)
            .Constructor(() => new Snake())
            .Function("twoPointLength", (double x1, double y1, double x2, double y2) => Snake.twoPointLength(x1, y1, x2, y2))
            .Function("changePointListToLineList", (LuaTable? table) => Snake.changePointListToLineList(table))
            .Function("getViewListByLineKind1", (LuaTable? line, double preLength, double space) =>
                Snake.getViewListByLineKind1(line, preLength, space))
            .Function("rectWithRect", (double xMin, double yMin, double xMax, double yMax,
                double xMin1, double yMin1, double xMax1, double yMax1) =>
                Snake.rectWithRect(xMin, yMin, xMax, yMax, xMin1, yMin1, xMax1, yMax1)),

        new LuaClass<AdsHelper>("AdsHelper").Base<Behaviour>()
            .Function("IsReady", () => AdsHelper.IsReady())
            .Function("IsReady", (string zoneID) => AdsHelper.IsReady(zoneID))
            .Function("ShowAd", () => AdsHelper.ShowAd())
            .Function("ShowAd", (string zoneID, AdsHelper.adsAccton? handleFinished, AdsHelper.adsAccton? handleSkipped,
                AdsHelper.adsAccton? handleFailed) => AdsHelper.ShowAd(zoneID, handleFinished, handleSkipped, handleFailed))
            .Function("ShowAdWithContinue", (string zoneID, AdsHelper.adsAccton? handleFinished,
                AdsHelper.adsAccton? handleSkipped, AdsHelper.adsAccton? handleFailed, AdsHelper.adsAccton? onContinue) =>
                AdsHelper.ShowAdWithContinue(zoneID, handleFinished, handleSkipped, handleFailed, onContinue))
            .CallbackType<AdsHelper.adsAccton>("adsAccton", cb => () => cb.Invoke())
            .Property("iosGameID", (AdsHelper a) => a.iosGameID, (a, v) => a.iosGameID = v)
            .Property("androidGameID", (AdsHelper a) => a.androidGameID, (a, v) => a.androidGameID = v)
            .Property("enableTestMode", (AdsHelper a) => a.enableTestMode, (a, v) => a.enableTestMode = v)
            .Property("showInfoLogs", (AdsHelper a) => a.showInfoLogs, (a, v) => a.showInfoLogs = v)
            .Property("showDebugLogs", (AdsHelper a) => a.showDebugLogs, (a, v) => a.showDebugLogs = v)
            .Property("showWarningLogs", (AdsHelper a) => a.showWarningLogs, (a, v) => a.showWarningLogs = v)
            .Property("showErrorLogs", (AdsHelper a) => a.showErrorLogs, (a, v) => a.showErrorLogs = v)
            .StaticReadOnly("isShowing", () => AdsHelper.isShowing)
            .StaticReadOnly("isSupported", () => AdsHelper.isSupported)
            .StaticReadOnly("isInitialized", () => AdsHelper.isInitialized),

        EventTriggerListenerBinding(),
        PageViewBinding(),
        JoyBinding(),
        ByteBufferBinding(),
        ProtocalBinding(),
        NetworkManagerBinding(),
        KorvaleWebSocketBinding(),
        HttpManagerBinding(),
        KorvalePingBinding(),
        KorvalePingSearchBinding(),
        .. WorkerBindings.Table(),
    ];

    private static LuaClassBinding HttpManagerBinding() => new LuaClass<HttpManager>("HttpManager", B).Base<Manager>()
        .Method("httpGetData", (HttpManager m, string url, LuaFunction luafuc, int timeOut) => m.httpGetData(url, luafuc, timeOut))
        .Method("httpPostData", (HttpManager m, string url, LuaTable table, LuaFunction callBack, int timeOut) =>
            m.httpPostData(url, table, callBack, timeOut));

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
        .Method("setServerAddress", (KorvaleWebSocket w, string address, bool autoReconnect) => w.setServerAddress(address, autoReconnect))
        .Method("sendMessage", (KorvaleWebSocket w, string message) => w.sendMessage(message))
        .Method("close", (KorvaleWebSocket w) => w.close())
        .Method("reConnect", (KorvaleWebSocket w) => w.reConnect());

    private static LuaClassBinding KorvalePingBinding() => new LuaClass<KorvalePing>("KorvalePing", B).Base<Behaviour>()
        .Method("StartPing", (KorvalePing p, string address) => p.StartPing(address))
        .Method("Update", (KorvalePing p) => p.Probe())
        .Property("ms", (KorvalePing p) => p.ms, (p, v) => p.ms = v)
        .Property("address", (KorvalePing p) => p.address, (p, v) => p.address = v)
        .Property("pingResult", (KorvalePing p) => p.pingResult, (p, v) => p.pingResult = v);

    private static LuaClassBinding KorvalePingSearchBinding() => new LuaClass<KorvalePingSearch>("KorvalePingSearch", B).Base<Behaviour>()
        .Method("StartPing", (KorvalePingSearch s, string[] address, int pingTimes, int waitTime) => s.StartPing(address, pingTimes, waitTime))
        .Method("Update", (KorvalePingSearch s) => s.Search())
        .CallbackType<KorvalePingSearch.PingResult>("PingResult", cb => (index, ms) => cb.Invoke(index, ms))
        .Property("pingResult", (KorvalePingSearch s) => s.pingResult, (s, v) => s.pingResult = v)
        .Property("allPingList", (KorvalePingSearch s) => s.allPingList, (s, v) => s.allPingList = v);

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

    private static LuaClassBinding ProtocalBinding() => LuaClass<LuaStatic>.Static(typeof(Protocal), "Protocal", B)
        .Constant("ConnectFail", Protocal.ConnectFail)
        .Constant("Connect", Protocal.Connect)
        .Constant("Exception", Protocal.Exception)
        .Constant("Disconnect", Protocal.Disconnect)
        .Constant("Message", Protocal.Message)
        .Constant("MessagePreByte", Protocal.MessagePreByte);

    private static LuaClassBinding NetworkManagerBinding() => new LuaClass<NetworkManager>("NetworkManager", B).Base<Manager>()
        .StaticProperty("net_way", () => NetworkManager.net_way, v => NetworkManager.net_way = v)
        .StaticProperty("isClose", () => NetworkManager.isClose, v => NetworkManager.isClose = v)
        .StaticProperty("handlerWay", () => NetworkManager.handlerWay, v => NetworkManager.handlerWay = v)
        .StaticProperty("dataDesArray", () => NetworkManager.dataDesArray, v => NetworkManager.dataDesArray = v)
        .StaticReadOnly("sEvents", () => NetworkManager.sEvents)
        .Function("setNetWay", (string way) => NetworkManager.setNetWay(way))
        .Function("AddEvent", (int code, object? data) => NetworkManager.AddEvent(code, data))
        .Function("onMessage", (ByteBuffer data) => NetworkManager.onMessage(data))
        .Function("setDataDes", (string[] dataDes) => NetworkManager.setDataDes(dataDes))
        .Method("SendConnect", (NetworkManager m) => m.SendConnect())
        .Method("Reconnect", (NetworkManager m) => m.Reconnect())
        .Method("SendMessage", (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
        .Method("SendMessageStr", (NetworkManager m, string message) => m.SendMessageStr(message))
        .Method("Close", (NetworkManager m) => m.Close())
        .Method("OnInit", (NetworkManager m) => m.OnInit())
        .Method("Unload", (NetworkManager m) => m.Unload());

    private static LuaClassBinding UtilBinding() => new LuaClass<Util>("Util", B)
        .Constructor(() => new Util())
        .Function("Int", (object o) => Util.Int(o))
        .Function("Float", (object o) => Util.Float(o))
        .Function("Long", (object o) => Util.Long(o))
        .Function("Random", (int min, int max) => Util.Random(min, max))
        .Function("Random", (float min, float max) => Util.Random(min, max))
        .Function("Uid", (string uid) => Util.Uid(uid))
        .Function("GetTime", () => Util.GetTime())
        .Function("Child", (GameObject go, string subnode) => Util.Child(go, subnode))
        .Function("Peer", (GameObject go, string subnode) => Util.Peer(go, subnode))
        .Function("md5", (string source) => Util.md5(source))
        .Function("md5file", (string file) => Util.md5file(file))
        .Function("ClearChild", (Transform go) => Util.ClearChild(go))
        .Function("ClearMemory", () => Util.ClearMemory())
        .Function("GetRelativePath", () => Util.GetRelativePath())
        .Function("GetFileText", (string path) => Util.GetFileText(path))
        .Function("AppContentPath", () => Util.AppContentPath())
        .Function("Log", (string text) => Util.Log(text))
        .Function("LogWarning", (string text) => Util.LogWarning(text))
        .Function("LogError", (string text) => Util.LogError(text))
        .Function("CheckRuntimeFile", () => Util.CheckRuntimeFile())
        .Function("CallMethod", (string module, string func) => Util.CallMethod(module, func))
        .Function("CallMethod", (string module, string func, object? a) => Util.CallMethod(module, func, a))
        .Function("CallMethod", (string module, string func, object? a, object? b) => Util.CallMethod(module, func, a, b))
        .Function("CallMethod", (string module, string func, object? a, object? b, object? c) =>
            Util.CallMethod(module, func, a, b, c))
        .Function("CheckEnvironment", () => Util.CheckEnvironment())
        .StaticReadOnly("DataPath", () => Util.DataPath)
        .StaticReadOnly("NetAvailable", () => Util.NetAvailable)
        .StaticReadOnly("IsWifi", () => Util.IsWifi);

    private static LuaClassBinding AppConstBinding() => new LuaClass<AppConst>("AppConst", B)
        .Constructor(() => new AppConst())
        .Constant("DebugMode", AppConst.DebugMode)
        .Constant("ExampleMode", AppConst.ExampleMode)
        .Constant("TimerInterval", AppConst.TimerInterval)
        .Constant("GameFrameRate", AppConst.GameFrameRate)
        .StaticProperty("showFPS", () => AppConst.showFPS, v => AppConst.showFPS = v)
        .StaticProperty("UpdateMode", () => AppConst.UpdateMode, v => AppConst.UpdateMode = v)
        .StaticProperty("LuaByteMode", () => AppConst.LuaByteMode, v => AppConst.LuaByteMode = v)
        .StaticProperty("LuaBundleMode", () => AppConst.LuaBundleMode, v => AppConst.LuaBundleMode = v)
        .StaticProperty("MustBundleMode", () => AppConst.MustBundleMode, v => AppConst.MustBundleMode = v)
        .StaticReadOnly("AppName", () => AppConst.AppName)
        .StaticReadOnly("LuaTempDir", () => AppConst.LuaTempDir)
        .StaticReadOnly("AppPrefix", () => AppConst.AppPrefix)
        .StaticReadOnly("ExtName", () => AppConst.ExtName)
        .StaticReadOnly("AssetDir", () => AppConst.AssetDir)
        .StaticProperty("ServerHost", () => AppConst.ServerHost, v => AppConst.ServerHost = v)
        .StaticProperty("gameId", () => AppConst.gameId, v => AppConst.gameId = v)
        .StaticProperty("FileListUrl", () => AppConst.FileListUrl, v => AppConst.FileListUrl = v)
        .StaticProperty("DownFileUrl", () => AppConst.DownFileUrl, v => AppConst.DownFileUrl = v)
        .StaticProperty("UserId", () => AppConst.UserId, v => AppConst.UserId = v)
        .StaticProperty("SocketPort", () => AppConst.SocketPort, v => AppConst.SocketPort = v)
        .StaticProperty("SocketAddress", () => AppConst.SocketAddress, v => AppConst.SocketAddress = v)
        .StaticReadOnly("FrameworkRoot", () => AppConst.FrameworkRoot);

    // The helper library's functions, in their registration order.
    /// <summary>A host callback that hands its one result to the script function, then lets the handle go.</summary>
    private static Action<T?> AnswerOnce<T>(LuaFunction? f) where T : class => result =>
    {
        if (f is not { IsAlive: true }) return;
        f.Invoke(result);
        f.Dispose();
    };

    private static LuaClassBinding SoundManagerBinding() => new LuaClass<SoundManager>("SoundManager", B).Base<Manager>()
        .Method("LoadAudioClip", (SoundManager s, string name) => s.LoadAudioClip(name))
        .Method("SetVolume", (SoundManager s, float volume) => s.SetVolume(volume))
        .Method("CanPlayBackSound", (SoundManager s) => s.CanPlayBackSound())
        .Method("SetCanPlayBackSound", (SoundManager s, bool play) => s.SetCanPlayBackSound(play))
        .Method("PlayBacksound", (SoundManager s, string name) => s.PlayBacksound(name))
        .Method("PlayEffect", (SoundManager s, string name, Vector3 position) => s.PlayEffect(name, position))
        .Method("PlayEffect", (SoundManager s, string name, float volumeScale) => s.PlayEffect(name, volumeScale))
        .Method("CanPlaySoundEffect", (SoundManager s) => s.CanPlaySoundEffect())
        .Method("SetCanPlayEffect", (SoundManager s, bool play) => s.SetCanPlayEffect(play))
        .Method("Play", (SoundManager s, AudioClip? clip, Vector3 position) => s.Play(clip, position));

    private static LuaClassBinding TimerManagerBinding() => new LuaClass<TimerManager>("TimerManager", B).Base<Manager>()
        .Method("StartTimer", (TimerManager t, float value) => t.StartTimer(value))
        .Method("StopTimer", (TimerManager t) => t.StopTimer())
        .Method("AddTimerEvent", (TimerManager t, TimerInfo info) => t.AddTimerEvent(info))
        .Method("RemoveTimerEvent", (TimerManager t, TimerInfo? info) => t.RemoveTimerEvent(info))
        .Method("StopTimerEvent", (TimerManager t, TimerInfo info) => t.StopTimerEvent(info))
        .Method("ResumeTimerEvent", (TimerManager t, TimerInfo info) => t.ResumeTimerEvent(info))
        .Property("Interval", (TimerManager t) => t.Interval, (t, v) => t.Interval = v);

    private static LuaClassBinding TweenValueBinding() => new LuaClass<TweenValue>("TweenValue", B).Base<Behaviour>()
        .Method("StartTween", (TweenValue t, float value1, float value2, float value3, float endValue1, float endValue2,
            float endValue3, float time, LuaFunction? fuc) => t.StartTween(value1, value2, value3, endValue1, endValue2, endValue3, time, fuc))
        .Method("setA", (TweenValue t, float a) => t.setA(a))
        .CallbackType<TweenValue.ValueChange>("ValueChange", cb => (v1, v2, v3, s1, s2, s3) =>
        {
            if (cb.Self is null) cb.Function.Call(v1, v2, v3, s1, s2, s3);
            else cb.Function.Call(cb.Self, v1, v2, v3, s1, s2, s3);
        })
        .Property("isOver", (TweenValue t) => t.isOver, (t, v) => t.isOver = v)
        .Property("onChange", (TweenValue t) => t.onChange, (t, v) => t.onChange = v);

    private static LuaClassBinding KorvaleBehaviourBinding() => new LuaClass<KorvaleBehaviour>("KorvaleBehaviour", B).Base<View>()
        .Function("CreateLineMaterial", () => KorvaleBehaviour.CreateLineMaterial())
        .Function("AddClick", (GameObject? go, LuaFunction? f) => KorvaleBehaviour.AddClick(go, f))
        .Function("AddApplicationPause", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddApplicationPause(go, f))
        .Function("AddApplicationFocus", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddApplicationFocus(go, f))
        .Function("RemoveClick", (GameObject? go) => KorvaleBehaviour.RemoveClick(go))
        .Method("ClearClick", (KorvaleBehaviour k) => k.ClearClick())
        .Function("OnInputFieldEditEnd", (GameObject go, LuaFunction f) => KorvaleBehaviour.OnInputFieldEditEnd(go, f))
        .Function("QuickGetChild", (GameObject parent, string name) => KorvaleBehaviour.QuickGetChild(parent, name))
        .Function("AddButtonEvent", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddButtonEvent(go, f))
        .Function("AddSliderEvent", (GameObject go, LuaFunction f) => KorvaleBehaviour.AddSliderEvent(go, f))
        .Function("RemoveAllGameObject", () => KorvaleBehaviour.RemoveAllGameObject())
        .Function("RemoveAllChildInGameObject", (GameObject go) => KorvaleBehaviour.RemoveAllChildInGameObject(go))
        .Function("startObjectCache", () => KorvaleBehaviour.startObjectCache())
        .Function("stopObjectCache", () => KorvaleBehaviour.stopObjectCache())
        .Function("clearCache", () => KorvaleBehaviour.clearCache())
        .Function("RemoveFromBackUp", (object? o) => KorvaleBehaviour.RemoveFromBackUp(o))
        .Function("ScrollRectMoveToBottom", (GameObject go) => KorvaleBehaviour.ScrollRectMoveToBottom(go))
        .Function("SetSpriteImage", (GameObject go, string name) => KorvaleBehaviour.SetSpriteImage(go, name))
        .Function("SetSpriteImageAsync", (GameObject go, string name) => KorvaleBehaviour.SetSpriteImageAsync(go, name))
        .Function("getTextureFromFile", (string md5Str) => KorvaleBehaviour.getTextureFromFile(md5Str))
        .Function("CreateSprite", (string name) => KorvaleBehaviour.CreateSprite(name))
        .Function("CreateImage", (string name) => KorvaleBehaviour.CreateImage(name))
        .Function("SetSpriteOrder", (GameObject go, int order) => KorvaleBehaviour.SetSpriteOrder(go, order))
        .Function("FindChild", (GameObject go, string name) => KorvaleBehaviour.FindChild(go, name))
        .Function("CreatePerfab", (string name) => KorvaleBehaviour.CreatePerfab(name))
        .Function("CreatePerfabAsync", (string name, LuaFunction? f) => KorvaleBehaviour.CreatePerfabAsync(name, f))
        .Function("CreatePerfabOnlyResources", (string name) => KorvaleBehaviour.CreatePerfabOnlyResources(name))
        .Function("CreateTextMeshOnParentGameObject", (GameObject go, string text) => KorvaleBehaviour.CreateTextMeshOnParentGameObject(go, text))
        .Function("SetGameObjectSpineSkeleton", (GameObject go, string path, string start, bool loop, float timeScale) =>
            KorvaleBehaviour.SetGameObjectSpineSkeleton(go, path, start, loop, timeScale))
        .Function("SetSpineSkeletonAnimation", (GameObject go, string name, bool loop) => KorvaleBehaviour.SetSpineSkeletonAnimation(go, name, loop))
        .Function("SetSpineSkeletonAnimationWithEndingAnimation", (GameObject go, string first, string then, bool loop) =>
            KorvaleBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(go, first, then, loop))
        .Function("SetSpineSkeletonSkin", (GameObject go, string skin) => KorvaleBehaviour.SetSpineSkeletonSkin(go, skin))
        .Function("newLineObject", (float x1, float y1, float z1, float x2, float y2, float z2, float weight, Color color) =>
            KorvaleBehaviour.newLineObject(x1, y1, z1, x2, y2, z2, weight, color))
        .Function("AddWebSocketConnect", (GameObject go, string serverAddress) => KorvaleBehaviour.AddWebSocketConnect(go, serverAddress))
        .Function("CloneObject", (GameObject go, Vector3 position, Quaternion rotation) => KorvaleBehaviour.CloneObject(go, position, rotation))
        .Function("SetImageScale", (GameObject go, float x, float y) => KorvaleBehaviour.SetImageScale(go, x, y))
        .Function("SetObjectWidthAndHeight", (GameObject go, float w, float h) => KorvaleBehaviour.SetObjectWidthAndHeight(go, w, h))
        .Function("getScreenLengthByWorldData", (GameObject go, float x1, float y1, float z1, float x2, float y2, float z2) =>
            KorvaleBehaviour.getScreenLengthByWorldData(go, x1, y1, z1, x2, y2, z2))
        .Function("twoVectorLength", (Vector3 a, Vector3 b) => KorvaleBehaviour.twoVectorLength(a, b))
        .Function("GameObjectReplace", (GameObject? source, GameObject? now, bool withScale) => KorvaleBehaviour.GameObjectReplace(source, now, withScale))
        .Function("ChangeSpriteObject2ImageObject", (GameObject go, int w, int h) => KorvaleBehaviour.ChangeSpriteObject2ImageObject(go, w, h))
        .Function("ChangeImageObject2SpriteObject", (GameObject go, int w, int h) => KorvaleBehaviour.ChangeImageObject2SpriteObject(go, w, h))
        .Function("CreateFile", (string fileName, string content) => KorvaleBehaviour.CreateFile(fileName, content))
        .Function("CreateFile", (string fileName, byte[] content) => KorvaleBehaviour.CreateFile(fileName, content))
        .Function("CheckFile", (string fileName) => KorvaleBehaviour.CheckFile(fileName))
        .Function("ReadFile", (string fileName) => KorvaleBehaviour.ReadFile(fileName))
        .Function("ReadFileWWW", (string fileName) => KorvaleBehaviour.ReadFileWWW(fileName))
        .Function("ReadAllByte", (string fileName) => KorvaleBehaviour.ReadAllByte(fileName))
        .Function("DeleteFolder", (string path) => KorvaleBehaviour.DeleteFolder(path))
        .Function("DeleteFile", (string fileName) => KorvaleBehaviour.DeleteFile(fileName))
        .Function("StopAllCo", () => KorvaleBehaviour.StopAllCo())
        .Function("GetServerAddress", () => KorvaleBehaviour.GetServerAddress())
        .Function("getDegreeByLine", (float x1, float y1, float x2, float y2) => KorvaleBehaviour.getDegreeByLine(x1, y1, x2, y2))
        .Function("setObjectPos", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setObjectPos(go, x, y, z))
        .Function("setObjectPos", (GameObject go, Vector3 position) => KorvaleBehaviour.setObjectPos(go, position))
        .Function("getObjectPos", (GameObject go) => KorvaleBehaviour.getObjectPos(go))
        .Function("setObjectLocalPos", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setObjectLocalPos(go, x, y, z))
        .Function("setObjectLocalScale", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setObjectLocalScale(go, x, y, z))
        .Function("setParent", (GameObject go, GameObject parent) => KorvaleBehaviour.setParent(go, parent))
        .Function("setOrder", (GameObject go, int order) => KorvaleBehaviour.setOrder(go, order))
        .Function("setBaseOrder", (GameObject go, int order) => KorvaleBehaviour.setBaseOrder(go, order))
        .Function("setRotation", (GameObject go, float x, float y, float z) => KorvaleBehaviour.setRotation(go, x, y, z))
        .Function("WorldToScreenPoint", (Camera cam, float x, float y, float z) => KorvaleBehaviour.WorldToScreenPoint(cam, x, y, z))
        .Function("ScreenPointToWorldPoint", (Camera cam, float x, float y, float z) => KorvaleBehaviour.ScreenPointToWorldPoint(cam, x, y, z))
        .Function("Md5Sum", (string input) => KorvaleBehaviour.Md5Sum(input))
        .Function("haveCheckUI", (float x, float y) => KorvaleBehaviour.haveCheckUI(x, y))
        .Function("CombineAllTexture", (GameObject[] objects) => KorvaleBehaviour.CombineAllTexture(objects))
        .Function("CombineAll", (GameObject[] objects) => KorvaleBehaviour.CombineAll(objects))
        .CallbackType<KorvaleBehaviour.LuaFucBack>("LuaFucBack", cb => () => cb.Invoke())
        .Property("updateFuc", (KorvaleBehaviour k) => k.updateFuc, (k, v) => k.updateFuc = v)
        .Property("noFixUpdateFuc", (KorvaleBehaviour k) => k.noFixUpdateFuc, (k, v) => k.noFixUpdateFuc = v)
        .Property("startFuc", (KorvaleBehaviour k) => k.startFuc, (k, v) => k.startFuc = v)
        .Property("awakeFuc", (KorvaleBehaviour k) => k.awakeFuc, (k, v) => k.awakeFuc = v)
        .Property("onDestroyFuc", (KorvaleBehaviour k) => k.onDestroyFuc, (k, v) => k.onDestroyFuc = v)
        .Property("onClickFuc", (KorvaleBehaviour k) => k.onClickFuc, (k, v) => k.onClickFuc = v)
        .StaticProperty("cacheImageLength", () => KorvaleBehaviour.cacheImageLength, v => KorvaleBehaviour.cacheImageLength = v)
        .StaticProperty("readFromFile", () => KorvaleBehaviour.readFromFile, v => KorvaleBehaviour.readFromFile = v);

    private static LuaClassBinding EventTriggerListenerBinding() => new LuaClass<EventTriggerListener>("EventTriggerListener").Base<Behaviour>()
        .Function("Get", (GameObject go) => EventTriggerListener.Get(go))
        .Method("OnPointerClick", (EventTriggerListener l, PointerEventData e) => l.OnPointerClick(e))
        .Method("OnPointerDown", (EventTriggerListener l, PointerEventData e) => l.OnPointerDown(e))
        .Method("OnPointerEnter", (EventTriggerListener l, PointerEventData e) => l.OnPointerEnter(e))
        .Method("OnPointerExit", (EventTriggerListener l, PointerEventData e) => l.OnPointerExit(e))
        .Method("OnPointerUp", (EventTriggerListener l, PointerEventData e) => l.OnPointerUp(e))
        .Method("OnSelect", (EventTriggerListener l, BaseEventData e) => l.OnSelect(e))
        .Method("OnUpdateSelected", (EventTriggerListener l, BaseEventData e) => l.OnUpdateSelected(e))
        .Method("OnBeginDrag", (EventTriggerListener l, PointerEventData e) => l.OnBeginDrag(e))
        .Method("OnEndDrag", (EventTriggerListener l, PointerEventData e) => l.OnEndDrag(e))
        .Method("OnDrag", (EventTriggerListener l, PointerEventData e) => l.OnDrag(e))
        .CallbackType<EventTriggerListener.VoidDelegate>("VoidDelegate", cb => go => cb.Invoke(go))
        .CallbackType<EventTriggerListener.DragDelegate>("DragDelegate", cb => (go, data) => cb.Invoke(go, data))
        .CallbackType<EventTriggerListener.ColliderDelegate>("ColliderDelegate", cb => other => cb.Invoke(other))
        .CallbackType<EventTriggerListener.Collider2DDelegate>("Collider2DDelegate", cb => other => cb.Invoke(other))
        .CallbackType<EventTriggerListener.CollisionDelegate>("CollisionDelegate", cb => collision => cb.Invoke(collision))
        .CallbackType<EventTriggerListener.Collision2DDelegate>("Collision2DDelegate", cb => collision => cb.Invoke(collision))
        .Property("onClick", (EventTriggerListener l) => l.onClick, (l, v) => l.onClick = v)
        .Property("onDown", (EventTriggerListener l) => l.onDown, (l, v) => l.onDown = v)
        .Property("onEnter", (EventTriggerListener l) => l.onEnter, (l, v) => l.onEnter = v)
        .Property("onExit", (EventTriggerListener l) => l.onExit, (l, v) => l.onExit = v)
        .Property("onUp", (EventTriggerListener l) => l.onUp, (l, v) => l.onUp = v)
        .Property("onSelect", (EventTriggerListener l) => l.onSelect, (l, v) => l.onSelect = v)
        .Property("onUpdateSelect", (EventTriggerListener l) => l.onUpdateSelect, (l, v) => l.onUpdateSelect = v)
        .Property("onBeginDrag", (EventTriggerListener l) => l.onBeginDrag, (l, v) => l.onBeginDrag = v)
        .Property("onDrag", (EventTriggerListener l) => l.onDrag, (l, v) => l.onDrag = v)
        .Property("onEndDrag", (EventTriggerListener l) => l.onEndDrag, (l, v) => l.onEndDrag = v)
        .Property("onCollisionEnter", (EventTriggerListener l) => l.onCollisionEnter, (l, v) => l.onCollisionEnter = v)
        .Property("onCollisionEnter2D", (EventTriggerListener l) => l.onCollisionEnter2D, (l, v) => l.onCollisionEnter2D = v)
        .Property("onCollisionExit", (EventTriggerListener l) => l.onCollisionExit, (l, v) => l.onCollisionExit = v)
        .Property("onCollisionExit2D", (EventTriggerListener l) => l.onCollisionExit2D, (l, v) => l.onCollisionExit2D = v)
        .Property("onCollisionStay", (EventTriggerListener l) => l.onCollisionStay, (l, v) => l.onCollisionStay = v)
        .Property("onCollisionStay2D", (EventTriggerListener l) => l.onCollisionStay2D, (l, v) => l.onCollisionStay2D = v)
        .Property("onTriggerEnter", (EventTriggerListener l) => l.onTriggerEnter, (l, v) => l.onTriggerEnter = v)
        .Property("onTriggerEnter2D", (EventTriggerListener l) => l.onTriggerEnter2D, (l, v) => l.onTriggerEnter2D = v)
        .Property("onTriggerExit", (EventTriggerListener l) => l.onTriggerExit, (l, v) => l.onTriggerExit = v)
        .Property("onTriggerExit2D", (EventTriggerListener l) => l.onTriggerExit2D, (l, v) => l.onTriggerExit2D = v);

    private static LuaClassBinding PageViewBinding() => new LuaClass<PageView>("PageView", B)
        .Method("AddGameObject", (PageView p, GameObject go) => p.AddGameObject(go))
        .Method("RemoveAllChild", (PageView p) => p.RemoveAllChild())
        .Method("ReLoadData", (PageView p) => p.ReLoadData())
        .Method("OnBeginDrag", (PageView p, PointerEventData e) => p.OnBeginDrag(e))
        .Method("OnDrag", (PageView p, PointerEventData e) => p.OnDrag(e))
        .Method("OnEndDrag", (PageView p, PointerEventData e) => p.OnEndDrag(e))
        .Method("Update", (PageView p) => p.EaseStep())
        .Method("setPage", (PageView p, int index) => p.setPage(index))
        .CallbackType<PageView.PageChangeCallBack>("PageChangeCallBack", cb => index => cb.Invoke(index))
        .Property("objects", (PageView p) => p.objects, (p, v) => p.objects = v)
        .Property("pageChange", (PageView p) => p.pageChange, (p, v) => p.pageChange = v)
        .Property("kind", (PageView p) => p.kind, (p, v) => p.kind = v);

    private static LuaClassBinding JoyBinding() => new LuaClass<Joy>("Joy").Base<Behaviour>()
        .Method("onClickBg", (Joy j, GameObject go) => j.onClickBg(go))
        .Method("onUp", (Joy j) => j.onUp())
        .CallbackType<Joy.OnClick>("OnClick", cb => pos => cb.Invoke(pos))
        .CallbackType<Joy.simpleEvent>("simpleEvent", cb => () => cb.Invoke())
        .CallbackType<Joy.OnDragType>("OnDragType", cb => (start, now, changed) => cb.Invoke(start, now, changed))
        .CallbackType<Joy.JoyMove>("JoyMove", cb => value => cb.Invoke(value))
        .Property("bg", (Joy j) => j.bg, (j, v) => j.bg = v)
        .Property("circle", (Joy j) => j.circle, (j, v) => j.circle = v)
        .Property("dymic", (Joy j) => j.dymic, (j, v) => j.dymic = v)
        .Property("setFix", (Joy j) => j.setFix, (j, v) => j.setFix = v)
        .Property("onClick", (Joy j) => j.onClick, (j, v) => j.onClick = v)
        .Property("onDragLua", (Joy j) => j.onDragLua, (j, v) => j.onDragLua = v)
        .Property("onUpLua", (Joy j) => j.onUpLua, (j, v) => j.onUpLua = v)
        .Property("onTouchLua", (Joy j) => j.onTouchLua, (j, v) => j.onTouchLua = v)
        .Property("joyAreaStart", (Joy j) => j.joyAreaStart, (j, v) => j.joyAreaStart = v)
        .Property("joyAreaEnd", (Joy j) => j.joyAreaEnd, (j, v) => j.joyAreaEnd = v)
        .Property("startPos", (Joy j) => j.startPos, (j, v) => j.startPos = v)
        .Property("onMove", (Joy j) => j.onMove, (j, v) => j.onMove = v);
}
