namespace Arena.Server;

public sealed record LeaderboardEntry(string Name, int Score);

/// <summary>Best score per player name, kept for the server's run. A score is taken only with the token of the
/// session that played it, and only up to the best score the server itself saw that session reach.</summary>
public sealed class Leaderboard(ArenaWorld world)
{
    public const int Shown = 10;

    readonly Dictionary<string, int> best = new();
    readonly Lock gate = new();

    public IReadOnlyList<LeaderboardEntry> Top()
    {
        lock (gate)
            return best.OrderByDescending(e => e.Value).ThenBy(e => e.Key, StringComparer.Ordinal)
                .Take(Shown).Select(e => new LeaderboardEntry(e.Key, e.Value)).ToList();
    }

    /// <summary>Null when taken, else why not (for the HTTP answer).</summary>
    public string? Post(string? token, string? scoreText)
    {
        if (string.IsNullOrEmpty(token) || world.FindByToken(token) is not { } player) return "unknown token: post with the token of your login";
        if (!int.TryParse(scoreText, out int score) || score < 0) return "score must be a whole number of 0 or more";
        if (score > Volatile.Read(ref player.BestScore)) return $"score {score} is more than this session ever reached";
        lock (gate)
            if (!best.TryGetValue(player.Name, out int old) || score > old) best[player.Name] = score;
        return null;
    }
}
