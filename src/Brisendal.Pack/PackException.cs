namespace Brisendal.Pack;

/// <summary>A failure of the packer the user can fix: the message says what failed, where, and what to do.</summary>
public sealed class PackException(string message) : Exception(message);
