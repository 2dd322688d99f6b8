using LuaBinding.Handles;

namespace Brisendal;

/// <summary>One script HTTP request: where it goes, its callback, its remaining time budget and its form fields.</summary>
public class KorvaleHttp
{
    public string url = "";
    /// <summary>Seconds since 1970-01-01 00:00 UTC when the record was made, rounded.</summary>
    public long startTime = (long)Math.Round(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
    public LuaFunction? luaFuc;
    /// <summary>Remaining budget in milliseconds; the caller always gives its own.</summary>
    public long timeOut = 10000;
    public bool isPost;
    public Dictionary<string, string> data = [];
}
