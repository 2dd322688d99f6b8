using System.Collections;
using System.Globalization;
using Engine;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// HTTP GET and form POST requests for scripts (registered as "HttpManager"). Each request is served by a
/// routine on the main thread over the engine's web request, checked every half second of frame time until it is
/// done or its time budget is spent; the script callback gets the body, or "" on an error or a time-out (with the
/// error as a second argument, which scripts that take one argument never see). A request given up at its
/// time-out is aborted, so its connection is closed at once.
/// </summary>
public class HttpManager : Manager
{
    /// <summary>The check period, in milliseconds of frame time.</summary>
    public const int CheckPeriod = 500;

    /// <summary>The largest response body a web request of the host takes, script requests and web images alike
    /// (default 64 MiB, the setting "httpBodyLimit"); a longer one is stopped when it passes the limit and a script
    /// request's callback gets "" and the error.</summary>
    public static long MaxBodyLength
    {
        get => WebRequest.DefaultMaxBodyLength;
        set => WebRequest.DefaultMaxBodyLength = value;
    }

    static HttpManager() => MaxBodyLength = 64L << 20;

    public void httpGetData(string url, LuaFunction luafuc, int timeOut) =>
        StartCoroutine(Serve(new KorvaleHttp { url = url, luaFuc = luafuc, timeOut = timeOut }));

    /// <summary>Posts the table's keys and values, as text, as form fields; a value "file:" + path uploads the
    /// file at path as a file part (or, when there is none, logs it and leaves the field out).</summary>
    public void httpPostData(string url, LuaTable table, LuaFunction callBack, int timeOut)
    {
        var request = new KorvaleHttp { url = url, luaFuc = callBack, timeOut = timeOut, isPost = true };
        foreach (var (key, value) in table.Pairs()) request.data[Text(key)] = Text(value);
        StartCoroutine(Serve(request));
    }

    // The text form a script would print: 3 for the number 3, 2.5 for 2.5, true for true.
    static string Text(object? value) => value switch
    {
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        null => "nil",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    IEnumerator Serve(KorvaleHttp request)
    {
        var web = request.isPost ? WebRequest.Post(request.url, Form(request.data)) : WebRequest.Get(request.url);
        web.decodeImageInBackground = false; // scripts get the body as text
        web.SendWebRequest();
        while (true)
        {
            if (web.isDone)
            {
                string body = web.downloadHandler.text;
                if (web.error != null || web.downloadHandler.data == null)
                {
                    NetLog.Info("发生错误------------" + body + web.error);
                    Complete(request, "", web.error ?? $"no body came from {request.url}");
                }
                else Complete(request, body);
                web.Dispose();
                yield break;
            }
            if (request.timeOut <= 0)
            {
                NetLog.Info("网络超时------------" + request.url);
                // Stops the transfer and frees its connection: a server that never answers must not keep sockets.
                web.Dispose();
                Complete(request, "", $"Request timeout: {request.url} did not answer within the request's time-out");
                yield break;
            }
            request.timeOut -= CheckPeriod;
            yield return new WaitForSeconds(CheckPeriod / 1000f);
        }
    }

    static WebForm Form(Dictionary<string, string> data)
    {
        var form = new WebForm();
        foreach (var (name, value) in data)
        {
            if (!value.StartsWith("file:", StringComparison.Ordinal))
            {
                form.AddField(name, value);
                continue;
            }
            string path = value[5..];
            NetLog.Info("find aFile  " + path);
            if (!File.Exists(path))
            {
                NetLog.Info("file not exist " + path);
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            NetLog.Info("find file  size:" + bytes.Length);
            form.AddBinaryData(name, bytes, Path.GetFileName(path), "multipart/form-data");
        }
        return form;
    }

    // The callback is called once, with the body, or with "" and what went wrong; its handle is released after.
    static void Complete(KorvaleHttp request, string body, string? error = null)
    {
        var callback = request.luaFuc;
        request.luaFuc = null;
        if (callback == null) return;
        using (callback) callback.Call(body, error);
    }
}
