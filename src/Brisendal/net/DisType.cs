namespace Brisendal;

/// <summary>Why a connection ended: a failure (event 102) or the peer closing the stream (event 103).</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
