using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Debug = Engine.Debug;

namespace Brisendal;

/// <summary>
/// The boot component. It starts the game at once when updating is off; otherwise it shows the update screen,
/// takes the update-server settings from the startup file or the debug panel, extracts the packaged resources on
/// the first run, asks the update server for the current file list and downloads what is missing or different
/// through the file worker, then enters the game. In the editor, or without an update screen template, it
/// enters the game after a second.
/// </summary>
public class UpdateManager : Base
{
    public const string ScreenTemplate = "update/update.prefab";
    public const string FileList = "files.txt";

    /// <summary>Seconds without a download report after which the attempt is given up and a new one starts.</summary>
    public const double StallSeconds = 10;

    /// <summary>Seconds the file-list request (and its signature) may take.</summary>
    public const float ListTimeoutSeconds = 10;

    /// <summary>The attempt with this number enters the game with the resources present, without a request.</summary>
    public const int GiveUpAttempt = 5;

    /// <summary>The game-server address typed into the debug panel; empty when the startup file is used.</summary>
    public static string serverAddress = "";

    public static string GetTimeStamp() => UpdateTimeStamp.Now();

    public Text? textTop, textBottom, textTip;
    public Slider? slider;
    public GameObject? TextUpdateError;

    // Written by routines and by the worker's and transfers' threads (downStatus), applied to the screen only by
    // the per-frame step on the main thread. Reference and int writes are atomic; volatile makes them visible.
    private volatile string? textTopMessage, textBottomMessage, textTipMessage;
    private volatile int sliderValue;
    private volatile bool enterRequested;
    /// <summary>Stopwatch ticks of the last download report, 0 before the first (read and written with Volatile).</summary>
    private long lastReport;

    public string? textTop_message { get => textTopMessage; set => textTopMessage = value; }
    public string? textBottom_message { get => textBottomMessage; set => textBottomMessage = value; }
    public string? textTip_message { get => textTipMessage; set => textTipMessage = value; }
    public int slider_value { get => sliderValue; set => sliderValue = value; }

    /// <summary>Set when the last file of the batch is processed; the per-frame step starts entering the game.</summary>
    public bool canEnterGame { get => enterRequested; set => enterRequested = value; }

    /// <summary>Time of the last download report in seconds of the watchdog's clock; 0 before the first report.</summary>
    public float lastTime
    {
        get
        {
            long ticks = Volatile.Read(ref lastReport);
            return ticks == 0 ? 0 : (float)(ticks / (double)Stopwatch.Frequency);
        }
    }

    /// <summary>The current download batch; replaced at every attempt.</summary>
    public KorvaleDownLoadFiles? downLoadFiles;

    /// <summary>Update checks started in this process, the watchdog's restarts included.</summary>
    public int tryTimes;

    private DebugPanel? debugPanel;

    /// <summary>True once the debug panel's start button has started the boot; later presses are ignored.</summary>
    private bool debugStarted;

    /// <summary>True once the game has been entered: the boot is over and its watchdog stays quiet.</summary>
    private bool gameEntered;

    /// <summary>The process clock of the stall watchdog; a test may put its own in place.</summary>
    internal Func<long> clock = Stopwatch.GetTimestamp;

    protected override void Awake()
    {
        // The desktop window never hides or captures the cursor, so there is nothing to unlock before the boot.
        Init();
    }

    public void Init()
    {
        DontDestroyOnLoad(gameObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = AppConst.GameFrameRate;
        try
        {
            ResManager?.Initialize();
            if (!AppConst.UpdateMode)
            {
                facade.GetManager<GameManager>(ManagerName.Game)!.Init();
                return;
            }
        }
        catch (Exception e)
        {
            Debug.Log("updateManager  " + e.Message);
        }

        KorvaleBehaviour.RemoveAllGameObject();
        var screen = KorvaleBehaviour.CreatePerfabOnlyResources(ScreenTemplate);
        if (screen == null)
        {
            StartCoroutine(startEnterGameWaitSeconds());
            return;
        }
        screen.transform.SetParent(GameObject.Find("Canvas")?.transform, false);
        textTop = Child<Text>(screen, "TextTop");
        textBottom = Child<Text>(screen, "TextBottom");
        textTip = Child<Text>(screen, "TextTip");
        slider = Child<Slider>(screen, "Slider");
        if (slider != null)
        {
            slider.minValue = 0;
            slider.maxValue = 100;
        }
        var panel = screen.transform.Find("debug")?.gameObject;
        panel?.SetActive(false);
        TextUpdateError = KorvaleBehaviour.FindChild(screen, "TextUpdateError");
        TextUpdateError?.SetActive(false);
        Debug.Log(Util.DataPath);

        if (StartupFile.DebugMarkerExists() && panel != null)
        {
            ShowDebugPanel(panel);
            return;
        }
        StartupFile.Load();
        // The script loader copied the bundle mode before the startup file was read; a shipped game needs the
        // mode the file names, so the live loader follows it as it follows the debug panel.
        LuaManager?.SetBundleMode(AppConst.LuaBundleMode);
        panel?.SetActive(false);
        CheckExtractResource();
    }

    private static T? Child<T>(GameObject screen, string path) where T : Component =>
        screen.transform.Find(path)?.GetComponent<T>();

    private void ShowDebugPanel(GameObject panel)
    {
        panel.SetActive(true);
        showTop("等待输入热更新地址");
        debugPanel = new DebugPanel(panel);
        debugPanel.Fill();
        if (debugPanel.StartButton is not { } start) return;
        EventTriggerListener.Get(start).onClick = _ =>
        {
            // The first press starts extraction or the update check; a second one would run both twice over
            // the same folder at once.
            if (debugStarted) return;
            debugStarted = true;
            debugPanel.Apply(GetTimeStamp());
            CheckExtractResource();
        };
    }

    /// <summary>The resource folder has been extracted once it holds its copy of the file list.</summary>
    public static bool IsExtracted => Directory.Exists(Util.DataPath) && File.Exists(Util.DataPath + FileList);

    /// <summary>Chooses what comes next: in the editor the game is entered without extraction or update.</summary>
    public void CheckExtractResource()
    {
        if (Application.isEditor)
        {
            StartCoroutine(startEnterGameWaitSeconds());
            return;
        }
        StartCoroutine(IsExtracted ? OnUpdateResource() : OnExtractResource());
    }

    /// <summary>
    /// First run: copies every file that the packaged "files.txt" lists from the packaged folder into a fresh
    /// resource folder, one file per frame, then checks for updates.
    /// </summary>
    public IEnumerator OnExtractResource()
    {
        string dataPath = Util.DataPath;
        string package = Util.AppContentPath();
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
        Directory.CreateDirectory(dataPath);

        string listSource = package + FileList;
        string listTarget = dataPath + FileList;
        if (File.Exists(listTarget)) File.Delete(listTarget);
        showTop("正在解压资源，解压过程不消耗流量");
        showMessage("正在解包文件:>" + FileList);
        Debug.Log(listSource);
        Debug.Log(listTarget);
        if (PlatformInfo.Current.IsAndroid)
        {
            using var request = WebRequest.Get(listSource);
            yield return request.SendWebRequest();
            if (request.error != null)
            {
                Debug.LogWarning("no packaged file list (" + request.error + "); nothing to extract");
                StartCoroutine(OnUpdateResource());
                yield break;
            }
            File.WriteAllBytes(listTarget, request.downloadHandler.data);
            yield return null;
        }
        else
        {
            bool exists = File.Exists(listSource);
            File.Create(listTarget).Dispose();
            if (exists) File.Copy(listSource, listTarget, true);
        }
        yield return new WaitForEndOfFrame();

        string[] lines = File.ReadAllLines(listTarget);
        for (int i = 0; i < lines.Length; i++)
        {
            int bar = lines[i].IndexOf('|');
            string path = bar < 0 ? lines[i] : lines[i][..bar];
            string source = package + path;
            string target = dataPath + path;
            showMessage("正在解包文件:>" + path);
            Debug.Log("正在解包文件:>" + source);
            if (PlatformInfo.Current.IsAndroid)
            {
                using var request = WebRequest.Get(source);
                yield return request.SendWebRequest();
                if (request.error == null) TryWrite(target, request.downloadHandler.data);
                else Debug.LogError("could not extract " + source + ": " + request.error + FetchedLater);
                yield return null;
            }
            else
            {
                ExtractFile(source, target);
            }
            slider_value = (i + 1) * 100 / lines.Length;
            yield return new WaitForEndOfFrame();
        }

        showMessage("解包成功，检查资源更新");
        yield return new WaitForSeconds(0.1f);
        StartCoroutine(OnUpdateResource());
    }

    /// <summary>
    /// Copies one packaged file. A missing one, or one that cannot be written (a full disk), is logged and left
    /// for the update check to fetch, as on the phone: ending the extraction there would leave the player on the
    /// update screen for good.
    /// </summary>
    private static void ExtractFile(string source, string target)
    {
        if (!File.Exists(source))
        {
            Debug.LogError("could not extract " + source + ": the package lacks it" + FetchedLater);
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("could not extract " + source + " to " + target + ": " + e.Message + FetchedLater);
        }
    }

    private const string FetchedLater = "; the update check fetches it if the server lists it";

    private static void TryWrite(string target, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// One update check: the local file map, the file-list request (and its signature when the installation has
    /// the publisher's key), the comparison, and the start of the downloads. Every failure starts a new attempt;
    /// the fifth attempt enters the game with the resources present.
    /// </summary>
    public IEnumerator OnUpdateResource()
    {
        downLoadFiles?.removeListener();
        tryTimes++;
        showTop("正在检查资源更新");
        Debug.LogWarning("LoadUpdate---->>>" + AppConst.FileListUrl);
        Directory.CreateDirectory(Util.DataPath);
        if (Application.internetReachability == NetworkReachability.NotReachable || tryTimes >= GiveUpAttempt)
        {
            TextUpdateError?.SetActive(true);
            enterGame();
            yield break;
        }

        var localMap = getAllLocalFileMap(Util.DataPath);
        while (!localMap.IsCompleted) yield return null;

        string listUrl = AppConst.FileListUrl;
        var list = new ListFetch(listUrl);
        yield return list.Run();
        if (list.Body == null)
        {
            Debug.Log("获取热更新文件列表失败");
            StartCoroutine(OnUpdateResource());
            yield break;
        }
        if (AppConst.UpdatePublicKey.Length > 0)
        {
            var signature = new ListFetch(FileListSignature.SignatureUrl(listUrl));
            yield return signature.Run();
            if (!SignatureHolds(list.Body, signature.Text, listUrl))
            {
                Debug.Log("获取热更新文件列表失败");
                StartCoroutine(OnUpdateResource());
                yield break;
            }
        }

        StartDownloads(list.Text!, localMap);
    }

    /// <summary>True when the list's signature was fetched and proves the publisher's key; a failure is logged.</summary>
    private static bool SignatureHolds(byte[] body, string? signature, string listUrl)
    {
        string problem = signature == null ? "could not be fetched"
            : FileListSignature.Verify(body, signature, AppConst.UpdatePublicKey) ? "" : "does not match the publisher's key";
        if (problem.Length == 0) return true;
        Debug.LogError("the signature of the file list " + listUrl + " " + problem
            + "; the list is not used. Check that the server serves the list the packer signed with the key whose public half is \"updatePublicKey\" in "
            + HostSettings.FileName + ".");
        return false;
    }

    /// <summary>Steps 7 to 11 of an attempt: compare the list with the local files and start the batch.</summary>
    private void StartDownloads(string reply, Task<Dictionary<string, string[]>> localMap)
    {
        try
        {
            var list = DownloadPlan.Parse(reply, localMap.Result, Util.DataPath, AppConst.DownFileUrl);
            if (list == null)
            {
                Debug.Log("获取热更新文件列表失败,正在重试");
                StartCoroutine(OnUpdateResource());
                return;
            }
            foreach (string refused in list.Refused)
                Debug.LogWarning("the file list names a path outside the resource folder, not downloaded: " + refused);
            if (list.Downloads.Count == 0)
            {
                Debug.Log("没有需要更新的文件");
                showTop("检查完毕，快乐的游戏吧！");
                enterGame();
                return;
            }
            showTop("正在下载新的游戏资源，请稍候");
            var batch = new KorvaleDownLoadFiles();
            batch.downloadStatus += downStatus;
            downLoadFiles = batch;
            // Armed from the start of the batch: a transfer that stalls before its first report must not hold
            // the player on the update screen.
            Volatile.Write(ref lastReport, Math.Max(1, clock()));
            batch.BeginDownload(
                list.Downloads.Select(d => d.Url).ToList(),
                list.Downloads.Select(d => d.Target).ToList(),
                list.Downloads.Select(d => d.Size).ToList(),
                list.Downloads.Select(d => d.Md5).ToList());
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + "\n" + e.StackTrace);
            showTop("出现错误，正在重试！");
            StartCoroutine(OnUpdateResource());
        }
    }

    /// <summary>
    /// The local file map of <paramref name="folder"/>: relative path to [length, MD5], hashed off the main
    /// thread so that the update screen keeps drawing.
    /// </summary>
    public Task<Dictionary<string, string[]>> getAllLocalFileMap(string folder) => LocalFileMap.Build(folder);

    /// <summary>Every file below the folder, recursively, but ".meta" files; a folder's files before its subfolders'.</summary>
    public List<string> GetAllFilesInDir(string folder) => LocalFileMap.GetAllFilesInDir(folder);

    /// <summary>
    /// The batch's status report, on the worker's and transfers' threads: progress, and the request to enter the
    /// game once every file is processed. A file whose transfer failed or whose body did not match the list was
    /// never put in place (the batch checks size and digest before it replaces a file), so the file that was
    /// there stays whole and is fetched again at the next check.
    /// </summary>
    public void downStatus(int max, int process, string message, long mostLength, long currentLength)
    {
        Volatile.Write(ref lastReport, Math.Max(1, clock()));
        if (process == max)
        {
            canEnterGame = true;
            showTop("更新完成,正在进入游戏。");
        }
        showMessage(ProgressText(max, process, mostLength, currentLength));
        slider_value = mostLength == 0 ? 0 : (int)(currentLength * 100 / mostLength);
    }

    /// <summary>"共 1.50M，已下载 0.25M 文件：1/3": the batch's total and received megabytes and the file count.</summary>
    public static string ProgressText(int max, int process, long mostLength, long currentLength)
    {
        const float perKilo = 0.0009765625f;
        float total = mostLength * perKilo * perKilo;
        float current = currentLength * perKilo * perKilo;
        return "共 " + total.ToString("#0.00", CultureInfo.InvariantCulture) + "M，已下载 "
            + current.ToString("#0.00", CultureInfo.InvariantCulture) + "M 文件：" + process + "/" + max;
    }

    /// <summary>Stall watchdog, screen refresh, and the start of entering the game.</summary>
    protected override void Update()
    {
        if (gameEntered) return;
        long last = Volatile.Read(ref lastReport);
        long now = clock();
        if (last != 0 && now - last > StallSeconds * Stopwatch.Frequency)
        {
            Volatile.Write(ref lastReport, now);
            Debug.LogWarning("no download progress for " + StallSeconds + " s; checking for updates again");
            StartCoroutine(OnUpdateResource());
        }
        if (textTop != null && textTop_message is { } top) textTop.text = top;
        if (textBottom != null && textBottom_message is { } bottom) textBottom.text = bottom;
        if (textTip != null && textTip_message is { } tip) textTip.text = tip;
        if (slider != null) slider.value = slider_value;
        if (canEnterGame)
        {
            canEnterGame = false;
            StartCoroutine(startEnterGameWaitSeconds());
        }
    }

    public IEnumerator startEnterGameWaitSeconds()
    {
        yield return new WaitForSeconds(1);
        enterGame();
        Destroy(this);
    }

    /// <summary>
    /// Re-reads the manifest (an update may have replaced it), clears the scene and starts the scripts. The boot
    /// is over: the batch is detached and the watchdog stops, so the scripts are never started twice.
    /// </summary>
    public void enterGame()
    {
        gameEntered = true;
        downLoadFiles?.removeListener();
        Volatile.Write(ref lastReport, 0);
        try
        {
            ResManager?.Initialize();
        }
        catch (Exception e)
        {
            // The app reports a start that cannot go on and ends a run of fixed length with an error.
            GameManager.StartError = e;
            throw;
        }
        KorvaleBehaviour.RemoveAllGameObject();
        facade.GetManager<GameManager>(ManagerName.Game)!.Init();
    }

    public void showMessage(string message) => textBottom_message = message;
    public void showTop(string message) => textTop_message = message;
    public void showTip(string message) => textTip_message = message;

    /// <summary>
    /// One request of an update attempt with its time limit: <see cref="Body"/> holds the reply's exact bytes,
    /// or null when it failed, answered an error status, had no text or took longer than the limit.
    /// </summary>
    private sealed class ListFetch(string url)
    {
        public byte[]? Body { get; private set; }
        public string? Text { get; private set; }

        public IEnumerator Run()
        {
            using var request = WebRequest.Get(url);
            request.SendWebRequest();
            float timer = 0;
            while (!request.isDone && timer <= ListTimeoutSeconds)
            {
                timer += Time.unscaledDeltaTime;
                yield return null;
            }
            if (!request.isDone)
            {
                Debug.LogWarning(url + " did not answer within " + ListTimeoutSeconds + " s");
                request.Abort();
                yield break;
            }
            if (request.error != null)
            {
                Debug.LogWarning(request.error);
                yield break;
            }
            string text = request.downloadHandler.text;
            if (text.Length == 0) yield break;
            Body = request.downloadHandler.data;
            Text = text;
        }
    }
}
