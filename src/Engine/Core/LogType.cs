namespace Engine;

/// <summary>Level of a log message, with the conventional values.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
