using LuaBinding.Handles;

namespace Brisendal;

/// <summary>One HTTP request of a script: what to fetch or post, the completion callback and the time budget.</summary>
public sealed class KorvaleHttp
{
    public string url = "";
    /// <summary>Seconds since 1970-01-01 UTC when the request was made.</summary>
    public long startTime = (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
    /// <summary>Called once with the response body, or "" on error or time-out.</summary>
    public LuaFunction? luaFuc;
    /// <summary>Remaining time budget in milliseconds.</summary>
    public long timeOut = 10000;
    /// <summary>A form POST (true) or a GET (false).</summary>
    public bool isPost;
    /// <summary>Form fields of a POST; a value "file:" + path uploads that file.</summary>
    public Dictionary<string, string> data = [];
}
