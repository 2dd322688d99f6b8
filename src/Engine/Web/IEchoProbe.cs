namespace Engine;

/// <summary>An echo probe as latency displays use it; <see cref="EchoPing"/> is the real one, tests supply answers of their own.</summary>
public interface IEchoProbe
{
    bool isDone { get; }

    /// <summary>The round trip in milliseconds once done; -1 on failure.</summary>
    int time { get; }

    void DestroyPing();
}
