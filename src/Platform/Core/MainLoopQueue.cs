namespace SprinkleStreet.Platform;

/// <summary>
/// Calls from outside the frame (the ads SDK's events, which may come from another thread or from
/// inside one of our own calls) wait here until the frame's main-loop point, right after the input
/// sample, where they run in the order they were posted, each under the same guard as a script call.
/// Posting is safe from any thread; draining allocates nothing.
/// </summary>
public sealed class MainLoopQueue
{
    private struct Entry
    {
        public Action callback;
        public Script? owner;
    }

    private readonly Runtime runtime;
    private readonly object gate = new();
    private Entry[] pending = new Entry[16];
    private int pendingCount;
    private Entry[] draining = new Entry[16];

    internal MainLoopQueue(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Calls waiting for the next main-loop point.</summary>
    public int PendingCount
    {
        get { lock (gate) return pendingCount; }
    }

    /// <summary>Runs <paramref name="callback"/> at the next main-loop point of the frame.</summary>
    public void Post(Action callback) => Add(callback, null);

    /// <summary>
    /// Runs <paramref name="callback"/> at the next main-loop point, if <paramref name="owner"/> is still
    /// in the game then; a callback whose script has been destroyed (or taken off) is dropped with a debug line.
    /// </summary>
    public void Post(Script owner, Action callback)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Add(callback, owner);
    }

    private void Add(Action callback, Script? owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate)
        {
            if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
            pending[pendingCount++] = new Entry { callback = callback, owner = owner };
        }
    }

    /// <summary>
    /// The main-loop point: runs what was posted before it began. Calls posted while it runs wait for
    /// the next frame, so a callback that posts again cannot hold the frame up.
    /// </summary>
    internal void Drain()
    {
        int n;
        lock (gate)
        {
            if (pendingCount == 0) return;
            (pending, draining) = (draining, pending);
            n = pendingCount;
            pendingCount = 0;
            // Both halves keep the size of the busiest frame, so a steady stream of calls never grows them.
            if (pending.Length < draining.Length) pending = new Entry[draining.Length];
        }
        int i = 0;
        try
        {
            for (; i < n; i++)
            {
                var e = draining[i];
                draining[i] = default;
                if (e.owner != null && !IsStillInGame(e.owner))
                {
                    runtime.Log.Debug($"A main-loop call for {e.owner.GetType().Name} was dropped: its script is gone.");
                    continue;
                }
                if (!runtime.GuardCall(e.callback, "A main-loop call") && e.owner != null)
                    runtime.Log.Debug($"The failed main-loop call was for {e.owner.GetType().Name} on '{(e.owner.IsAttached ? e.owner.gameObject.Path : "?")}'.");
            }
        }
        finally
        {
            // A call that was let through to fail a test leaves the ones after it for the next frame.
            if (++i < n) Requeue(i, n);
        }
    }

    private void Requeue(int from, int to)
    {
        lock (gate)
        {
            int left = to - from;
            if (pendingCount + left > pending.Length) Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingCount + left));
            Array.Copy(pending, 0, pending, left, pendingCount);
            Array.Copy(draining, from, pending, 0, left);
            Array.Clear(draining, from, left);
            pendingCount += left;
        }
    }

    private static bool IsStillInGame(Script owner) =>
        !owner.destroyedCalled && owner.IsAttached && owner.gameObject.IsLive;
}
