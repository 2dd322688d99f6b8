namespace Brisendal;

/// <summary>
/// What a download must match before it may replace its target: the size and digest the file list gives, and
/// the batch it belongs to. A download batch puts one into each worker event after the URL and the target;
/// a download queued without one is checked against the length the server announces, when it announces one.
/// </summary>
internal sealed record DownloadCheck(long? Size, string? Md5, KorvaleDownLoadFiles? Batch);
