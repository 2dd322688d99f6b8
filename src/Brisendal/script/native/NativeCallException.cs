namespace Brisendal;

/// <summary>A native call that the desktop native layer cannot carry out; it reaches the calling script as an error.</summary>
public sealed class NativeCallException(string message, Exception? inner = null) : Exception(message, inner);
