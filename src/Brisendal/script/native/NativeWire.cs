using System.Globalization;

namespace Brisendal;

/// <summary>
/// The text format of native requests and replies: the decimal callback id, "-+-", then free text that may itself
/// contain "-+-". Id 0 means that nobody waits for a reply.
/// </summary>
public static class NativeWire
{
    public const string Separator = "-+-";

    public static string Compose(int callbackId, string payload)
        => callbackId.ToString(CultureInfo.InvariantCulture) + Separator + payload;

    /// <summary>The callback id in front of the first separator (the whole text when there is none).</summary>
    /// <exception cref="FormatException">That text is not a decimal 32-bit integer.</exception>
    public static int ReadId(string text)
    {
        int at = text.IndexOf(Separator, StringComparison.Ordinal);
        string idText = at < 0 ? text : text[..at];
        if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            throw new FormatException(
                $"native message \"{text}\" does not start with a callback id: \"{idText}\" is not a decimal " +
                $"32-bit integer; messages read <id>{Separator}<text>.");
        return id;
    }

    /// <summary>The text after the first separator (empty when there is none).</summary>
    public static string ReadPayload(string text)
    {
        int at = text.IndexOf(Separator, StringComparison.Ordinal);
        return at < 0 ? "" : text[(at + Separator.Length)..];
    }
}
