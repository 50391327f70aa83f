namespace Solitaire.Platform.Feedback;

/// <summary>
/// Keeps requests within the board service's limits: at most <see cref="Limit"/> in any window of
/// <see cref="WindowSeconds"/>. The service allows 300 requests per 10 s for a key and 100 per 10 s
/// for a token; the game's requests all carry the one key and the one token, so the token's limit is
/// the one that binds. Times are seconds on any clock that only goes forward.
/// </summary>
public sealed class RequestPacer(int limit = 100, double windowSeconds = 10)
{
    private readonly Queue<double> _sent = new();

    public int Limit { get; } = limit;
    public double WindowSeconds { get; } = windowSeconds;

    /// <summary>Seconds from <paramref name="now"/> until one more request keeps within the limit (0: at once).</summary>
    public double SecondsUntilFree(double now)
    {
        Forget(now);
        return _sent.Count < Limit ? 0 : _sent.Peek() + WindowSeconds - now;
    }

    /// <summary>A request goes out at <paramref name="now"/>.</summary>
    public void Record(double now)
    {
        Forget(now);
        _sent.Enqueue(now);
    }

    private void Forget(double now)
    {
        while (_sent.Count > 0 && _sent.Peek() + WindowSeconds <= now) _sent.Dequeue();
    }
}
