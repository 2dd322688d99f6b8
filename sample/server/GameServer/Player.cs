namespace Arena.Server;

/// <summary>Where a player is in the round: the client's delivery mode follows it (raw until ready, decoded
/// while playing, raw again after a death to take the result).</summary>
public enum PlayerState { LoggedIn, Playing, Dead }

public sealed class Player(int id, string name, int color, string token, ISession session)
{
    public int Id { get; } = id;
    public string Name { get; } = name;
    public int Color { get; } = color;
    /// <summary>Shown to the leaderboard with a score, so only this session can post its own scores.</summary>
    public string Token { get; } = token;
    public ISession Session { get; } = session;
    public PlayerState State = PlayerState.LoggedIn;
    public Snake? Snake;
    /// <summary>Best score of the session's rounds: the most the leaderboard accepts from it.</summary>
    public int BestScore;
    public Result? LastResult;
    /// <summary>The Join message announcing this player, made once.</summary>
    public byte[]? JoinFrame;
    /// <summary>Players this client has been told about (by a Join), so each is announced once, when it first
    /// comes into view: a newcomer is not sent the whole roster.</summary>
    public readonly HashSet<int> Known = new();
}
