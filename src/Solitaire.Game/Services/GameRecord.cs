namespace Utils;

/// <summary>How a recorded game ended; a game still on the table is <see cref="Playing"/>.</summary>
public enum GameResult
{
    Playing,
    Won,
    Lost,
}

/// <summary>
/// One game played: its deal seed, when its first move was made (UTC), how it ended, and the time
/// and moves it took (for a lost game, as far as it went).
/// </summary>
public readonly record struct GameRecord(int Seed, DateTime When, GameResult Result, float Seconds, int Moves)
{
    public bool Won => Result == GameResult.Won;
}

/// <summary>
/// The figures the statistics panel shows, worked out from the recorded games in the order they
/// were played. A game counts as played from its first move; a game still on the table counts as
/// played but neither extends nor breaks a streak until it ends. Best time and fewest moves come from
/// won games only (each on its own: the fastest win need not be the shortest); with no win they are null.
/// </summary>
public readonly record struct StatisticsFigures(int Played, int Won, int CurrentStreak, int BestStreak, float? BestSeconds, int? FewestMoves)
{
    /// <summary>Won games as a share of games played, 0 to 1; 0 when none was played.</summary>
    public float WinRate => Played == 0 ? 0f : Won / (float)Played;

    public static StatisticsFigures Of(IReadOnlyList<GameRecord> games)
    {
        ArgumentNullException.ThrowIfNull(games);
        int won = 0, run = 0, best = 0;
        float? bestSeconds = null;
        int? fewest = null;
        for (int i = 0; i < games.Count; i++)
        {
            GameRecord g = games[i];
            switch (g.Result)
            {
                case GameResult.Won:
                    won++;
                    run++;
                    best = Math.Max(best, run);
                    if (bestSeconds is not { } s || g.Seconds < s) bestSeconds = g.Seconds;
                    if (fewest is not { } m || g.Moves < m) fewest = g.Moves;
                    break;
                case GameResult.Lost:
                    run = 0;
                    break;
                default:
                    break; // still being played
            }
        }

        return new StatisticsFigures(games.Count, won, run, best, bestSeconds, fewest);
    }
}
