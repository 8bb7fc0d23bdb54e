using System.Collections.Concurrent;

namespace Korvane.Server;

/// <summary>
/// Work finished on other threads (answers from the shared store, messages from its channels) waits here
/// until the server's own thread runs it in its poll, so the room logic never needs a lock.
/// </summary>
internal sealed class ServerQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Signalled whenever something is queued: a waiting test or a sleeping loop may wake.</summary>
    public int Count => pending.Count;

    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs what is queued now; what those actions queue runs next time.</summary>
    public int Drain()
    {
        int n = pending.Count;
        int ran = 0;
        while (ran < n && pending.TryDequeue(out var a))
        {
            a();
            ran++;
        }
        return ran;
    }
}
