/*
 * Splits a multipart body into named parts, so that a test can check what a client uploaded. Parse
 * takes the boundary from the content type, walks from one delimiter to the next and hands the
 * header text and the raw bytes between them to ParsePart. Data stays bytes, so binary uploads
 * come through unchanged.
 */
using System.Text;

namespace Fixtures;

/// <summary>The parts of a "multipart/form-data" body as a test server received it.</summary>
public sealed record MultipartBody(IReadOnlyList<MultipartBody.Part> Parts)
{
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Data)
    {
        public string Text => Encoding.UTF8.GetString(Data);
    }

    /// <summary>
    /// Throws unless exactly one part has the name, so a missing or repeated field fails the test
    /// here.
    /// </summary>
    public Part this[string name] => Parts.Single(p => p.Name == name);

    public static MultipartBody Parse(string contentType, byte[] body)
    {
        string boundary = contentType.Split(';').Select(s => s.Trim())
            .Single(s => s.StartsWith("boundary=", StringComparison.Ordinal))["boundary=".Length..].Trim('"');
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        int start = IndexOf(body, delimiter, 0) + delimiter.Length;
        // At the top of the loop start stands just behind a delimiter, where "--" marks the end.
        // With boundary B and the body "--B\r\nH: v\r\n\r\nhi\r\n--B--", start moves from 3 to 5
        // and next is 17, so the section has 10 bytes; headEnd is 4 and the data, from 8 on, is
        // "hi".
        while (true)
        {
            if (body.AsSpan(start).StartsWith("--"u8)) break;
            start += 2; // line break after the delimiter
            int next = IndexOf(body, delimiter, start);
            ReadOnlySpan<byte> section = body.AsSpan(start, next - start - 2); // line break before the delimiter
            int headEnd = section.IndexOf("\r\n\r\n"u8);
            string head = Encoding.UTF8.GetString(section[..headEnd]);
            parts.Add(ParsePart(head, section[(headEnd + 4)..].ToArray()));
            start = next + delimiter.Length;
        }
        return new MultipartBody(parts);
    }

    private static Part ParsePart(string head, byte[] data)
    {
        string? name = null, fileName = null, type = null;
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) type = line["Content-Type:".Length..].Trim();
            if (!line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (string item in line.Split(';').Select(s => s.Trim()))
            {
                if (item.StartsWith("name=", StringComparison.Ordinal)) name = item[5..].Trim('"');
                if (item.StartsWith("filename=", StringComparison.Ordinal)) fileName = item[9..].Trim('"');
            }
        }
        return new Part(name ?? "", fileName, type, data);
    }

    /// <summary>
    /// The result counts from the start of the array, not from the slice searched. A miss throws,
    /// so callers can do arithmetic on the result unchecked.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        int i = haystack.AsSpan(from).IndexOf(needle);
        if (i < 0) throw new FormatException("multipart body without its closing delimiter");
        return from + i;
    }
}
