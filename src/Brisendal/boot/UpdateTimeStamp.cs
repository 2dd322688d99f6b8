using System.Globalization;

namespace Brisendal;

/// <summary>Whole seconds since 1970, appended to the file-list URL so that no cache answers the request.</summary>
public static class UpdateTimeStamp
{
    public static string Now() => Of(DateTimeOffset.UtcNow);

    public static string Of(DateTimeOffset time)
    {
        double seconds = (time - DateTimeOffset.UnixEpoch).TotalSeconds;
        return ((long)Math.Round(seconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }
}
