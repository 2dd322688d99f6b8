using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// The body of a form POST: text fields and binary file parts, in the order they were added. A form with a file
/// part goes as "multipart/form-data"; one with text fields only goes URL-encoded, as HTML forms do.
/// </summary>
public sealed class WebForm
{
    private readonly List<Part> parts = [];

    /// <summary>The fields and parts, in the order they were added.</summary>
    public IReadOnlyList<Part> Parts => parts;

    public bool HasFiles => parts.Exists(static p => p.IsFile);

    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        parts.Add(new Part(fieldName, value ?? "", null, null, null));
    }

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; without a file name it is sent as "file.dat", without a type as "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        parts.Add(new Part(fieldName, null, contents, string.IsNullOrEmpty(fileName) ? "file.dat" : fileName,
            string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));
    }

    /// <summary>The HTTP body of the form (a fresh one per call, since a body is sent once).</summary>
    internal HttpContent ToContent()
    {
        if (!HasFiles)
            return new FormUrlEncodedContent(parts.Select(static p => new KeyValuePair<string, string>(p.Name, p.Value!)));
        var multipart = new MultipartFormDataContent();
        foreach (Part part in parts)
        {
            if (!part.IsFile)
            {
                multipart.Add(new StringContent(part.Value!, Encoding.UTF8), part.Name);
                continue;
            }
            var file = new ByteArrayContent(part.Data!);
            // A type the header parser refuses (such as one with spaces) still goes out as given.
            if (!MediaTypeHeaderValue.TryParse(part.MimeType, out MediaTypeHeaderValue? type))
                file.Headers.TryAddWithoutValidation("Content-Type", part.MimeType);
            else file.Headers.ContentType = type;
            multipart.Add(file, part.Name, part.FileName!);
        }
        return multipart;
    }

    /// <summary>A text field (<see cref="Value"/> set) or a file part (<see cref="Data"/>, file name and type set).</summary>
    public sealed record Part(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType)
    {
        public bool IsFile => Data is not null;
    }
}
