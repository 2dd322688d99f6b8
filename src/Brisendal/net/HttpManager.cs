using System.Collections;
using System.Globalization;
using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Script HTTP requests: a GET or a form POST (a value "file:" + path uploads that file) whose callback gets the
/// response body as text, or "" on an error or when the time budget ran out. The budget is checked every half
/// second of frame time; each request is served by its own routine on the main thread.
/// </summary>
public class HttpManager : Manager
{
    private const string FilePrefix = "file:";
    private const float CheckInterval = 0.5f;
    private const int CheckIntervalMs = 500;

    public void httpGetData(string url, LuaFunction luafuc, int timeOut) =>
        StartCoroutine(Serve(new KorvaleHttp { url = url, luaFuc = luafuc, timeOut = timeOut }));

    /// <summary>Every key and value of <paramref name="table"/> goes as its text (the number 3 as "3").</summary>
    public void httpPostData(string url, LuaTable table, LuaFunction callBack, int timeOut)
    {
        var http = new KorvaleHttp { url = url, luaFuc = callBack, timeOut = timeOut, isPost = true };
        foreach (KeyValuePair<object, object?> pair in table.Pairs())
            http.data[ScriptText(pair.Key)] = ScriptText(pair.Value);
        StartCoroutine(Serve(http));
    }

    /// <summary>A value as the script's tostring shows it: integral numbers without a decimal point, booleans in lower case.</summary>
    internal static string ScriptText(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static IEnumerator Serve(KorvaleHttp http)
    {
        // A failure while reading an upload file ends the routine here, before any request is made.
        WebRequest request = http.isPost ? WebRequest.Post(http.url, Form(http.data)) : WebRequest.Get(http.url);
        request.SendWebRequest();
        while (!request.isDone)
        {
            if (http.timeOut <= 0)
            {
                Debug.LogError("网络超时------------" + http.url);
                Answer(http, "");
                request.Dispose(); // nobody waits for it any more
                yield break;
            }
            http.timeOut -= CheckIntervalMs;
            yield return new WaitForSeconds(CheckInterval);
        }
        string text = request.downloadHandler.text;
        if (request.error != null)
        {
            Debug.LogError("发生错误------------" + text + request.error);
            text = "";
        }
        Answer(http, text);
        request.Dispose();
    }

    /// <summary>Calls the callback once; its handle is released after that single call.</summary>
    private static void Answer(KorvaleHttp http, string body)
    {
        LuaFunction? callback = http.luaFuc;
        http.luaFuc = null;
        if (callback is null || !callback.IsAlive) return;
        try { callback.Invoke(body); }
        finally { callback.Dispose(); }
    }

    private static WebForm Form(Dictionary<string, string> data)
    {
        var form = new WebForm();
        foreach ((string name, string value) in data)
        {
            if (!value.StartsWith(FilePrefix, StringComparison.Ordinal))
            {
                form.AddField(name, value);
                continue;
            }
            string path = value[FilePrefix.Length..];
            Debug.Log("find aFile  " + path);
            if (!File.Exists(path))
            {
                Debug.LogWarning("file not exist " + path);
                continue;
            }
            byte[] bytes = File.ReadAllBytes(path);
            Debug.Log("find file  size:" + bytes.Length);
            form.AddBinaryData(name, bytes, Path.GetFileName(path), "multipart/form-data");
        }
        return form;
    }
}
