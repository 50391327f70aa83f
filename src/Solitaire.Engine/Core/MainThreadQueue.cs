using System.Collections.Concurrent;

namespace Solitaire.Engine;

/// <summary>
/// Work handed to the main thread by other threads (finished web requests, service callbacks). It
/// runs early in the next frame, before any component of that frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        Posted?.Invoke();
    }

    /// <summary>
    /// Called on the posting thread after each <see cref="Post"/>: a host sleeping between frames
    /// wakes here, so the work runs in the next frame instead of after the sleep.
    /// </summary>
    public Action? Posted { get; set; }

    public int PendingCount => _queue.Count;

    internal void RunPending(Diagnostics.ILog log)
    {
        int budget = _queue.Count; // work posted while running waits for the next frame
        while (budget-- > 0 && _queue.TryDequeue(out Action? work))
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                log.Error($"Work handed to the main thread failed: {ex.Message}");
            }
        }
    }
}
