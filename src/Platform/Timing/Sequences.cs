namespace SprinkleStreet.Platform;

/// <summary>A started sequence; stale handles (of a finished sequence whose slot was reused) do nothing.</summary>
public readonly record struct SequenceHandle(int slot, int generation)
{
    public static readonly SequenceHandle None = new(-1, 0);
}

/// <summary>
/// Runs timed sequences: each is a routine yielding <see cref="Wait"/> values, owned by a script and
/// stopped when the script's object is destroyed. The first step runs when the sequence starts; later
/// steps run in the sequence phase of the frame in which their wait is over, except after a wait for a
/// tween that reaches its end: that step runs in the tween phase, right after the tween's completion.
/// A delayed call (<see cref="After(Script, float, Action)"/>) is a sequence of one wait and one step,
/// made from a delegate the script keeps, so a step taken again and again makes nothing new.
/// </summary>
public sealed class SequenceScheduler
{
    private struct Entry
    {
        public Script? owner;
        public IEnumerator<Wait>? routine;
        public Action? call; // a delayed call instead of a routine
        public Action<SceneObject>? callWith;
        public SceneObject? callOn;
        public Wait.Kind kind;
        public double resumeAt;
        public Func<bool>? condition;
        public TweenHandle tween;
        public int generation;
        public int startedFrame;
        public bool running; // inside MoveNext: guards a routine that stops itself

        public readonly bool InUse => routine != null || call != null || callWith != null;
    }

    private Entry[] entries = new Entry[16];
    private readonly Stack<int> free = new(16);
    private int used;
    private readonly GameClock clock;
    private readonly ILog log;

    private readonly bool rethrow;

    internal SequenceScheduler(GameClock clock, ILog log, bool rethrow = false)
    {
        this.rethrow = rethrow;
        this.clock = clock;
        this.log = log;
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < used; i++) if (entries[i].InUse) n++;
            return n;
        }
    }

    public SequenceHandle Start(Script owner, IEnumerator<Wait> routine)
    {
        int slot = Take(owner);
        entries[slot].routine = routine;
        var handle = new SequenceHandle(slot, entries[slot].generation);
        Step(slot);
        return handle;
    }

    /// <summary>
    /// Calls <paramref name="step"/> once <paramref name="seconds"/> of game time have passed, in the
    /// sequence phase, as a sequence that waits and then takes one step would; stopped like a sequence.
    /// </summary>
    public SequenceHandle After(Script owner, float seconds, Action step)
    {
        int slot = Take(owner);
        entries[slot].call = step;
        return WaitFor(slot, seconds);
    }

    /// <summary>As <see cref="After(Script, float, Action)"/>, handing the step the object it is for.</summary>
    public SequenceHandle After(Script owner, float seconds, Action<SceneObject> step, SceneObject on)
    {
        int slot = Take(owner);
        entries[slot].callWith = step;
        entries[slot].callOn = on;
        return WaitFor(slot, seconds);
    }

    private int Take(Script owner)
    {
        int slot;
        if (free.Count > 0) slot = free.Pop();
        else
        {
            if (used == entries.Length) Array.Resize(ref entries, used * 2);
            slot = used++;
        }
        ref var e = ref entries[slot];
        e.owner = owner;
        e.generation++;
        e.startedFrame = clock.frameCount;
        return slot;
    }

    private SequenceHandle WaitFor(int slot, float seconds)
    {
        ref var e = ref entries[slot];
        e.kind = Wait.Kind.Seconds;
        e.condition = null;
        e.tween = default;
        e.resumeAt = clock.time + seconds;
        return new SequenceHandle(slot, e.generation);
    }

    public bool IsRunning(SequenceHandle h) =>
        h.slot >= 0 && h.slot < used && entries[h.slot].generation == h.generation && entries[h.slot].InUse;

    public void Stop(SequenceHandle h)
    {
        if (IsRunning(h)) Release(h.slot);
    }

    public void StopAll(Script owner)
    {
        for (int i = 0; i < used; i++)
            if (entries[i].InUse && entries[i].owner == owner) Release(i);
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < used; i++)
        {
            var o = entries[i].owner;
            if (entries[i].InUse && o != null && o.IsAttached && o.gameObject == obj) Release(i);
        }
    }

    /// <summary>The sequence phase of the frame: runs every step whose wait is over.</summary>
    internal void Update()
    {
        int count = used;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (!e.InUse || e.running) continue;
            if (e.startedFrame == clock.frameCount && e.kind == Wait.Kind.NextFrame) continue;
            bool due = e.kind switch
            {
                Wait.Kind.NextFrame => true,
                Wait.Kind.Seconds => clock.time >= e.resumeAt,
                Wait.Kind.Realtime => clock.unscaledTime >= e.resumeAt,
                Wait.Kind.Until => SafeCondition(e.condition!),
                // A tween that reached its end has resumed its waiters already; one cancelled or dying with its object ends the wait here.
                Wait.Kind.Tween => e.tween.IsOver,
                _ => true,
            };
            if (!due) continue;
            if (e.routine != null) Step(i);
            else Call(i);
        }
    }

    /// <summary>A delayed call whose wait is over: it is released first, so the step may start another.</summary>
    private void Call(int slot)
    {
        ref var e = ref entries[slot];
        var call = e.call;
        var callWith = e.callWith;
        var on = e.callOn;
        var owner = e.owner;
        Release(slot);
        try
        {
            if (call != null) call();
            else callWith!(on!);
        }
        catch (Exception ex) when (!rethrow)
        {
            log.Error($"A delayed step of {owner?.GetType().Name} failed: {ex}");
        }
    }

    /// <summary>
    /// A tween reached its end (in the tween phase, after its completion): the sequences waiting for it
    /// take their next step now.
    /// </summary>
    internal void TweenCompleted(TweenState tween, int generation)
    {
        int count = used;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.routine == null || e.running || e.kind != Wait.Kind.Tween) continue;
            if (e.tween.State == tween && e.tween.Generation == generation) Step(i);
        }
    }

    private bool SafeCondition(Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception ex) when (!rethrow) { log.Error("A sequence's condition failed: " + ex); return true; }
    }

    private void Step(int slot)
    {
        var routine = entries[slot].routine!;
        int gen = entries[slot].generation;
        Wait w;
        do
        {
            entries[slot].running = true;
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception ex) when (!rethrow)
            {
                log.Error($"A timed sequence of {entries[slot].owner?.GetType().Name} failed: {ex}");
                more = false;
            }
            // The routine may have stopped itself (or its owner) while running: it ends now that its step is over.
            if (entries[slot].generation != gen || entries[slot].routine == null) { End(routine); return; }
            entries[slot].running = false;
            if (!more) { Release(slot); return; }
            w = routine.Current;
        }
        while (w.kind == Wait.Kind.Tween && w.tween.IsOver); // a tween already over is no wait: straight on
        ref var e = ref entries[slot];
        e.kind = w.kind;
        e.condition = w.condition;
        e.tween = w.tween;
        if (w.kind == Wait.Kind.Tween) w.tween.State!.waitedOn = this;
        e.startedFrame = clock.frameCount;
        e.resumeAt = w.kind switch
        {
            Wait.Kind.Seconds => clock.time + w.seconds,
            Wait.Kind.Realtime => clock.unscaledTime + w.seconds,
            _ => 0,
        };
    }

    private void Release(int slot)
    {
        ref var e = ref entries[slot];
        var routine = e.routine;
        bool insideItsStep = e.running;
        e.routine = null; e.owner = null; e.condition = null; e.tween = default; e.running = false;
        e.call = null; e.callWith = null; e.callOn = null;
        e.generation++;
        free.Push(slot);
        // Ending a routine inside its own step would run its finally blocks before the step is over; Step ends it after.
        if (!insideItsStep) End(routine);
    }

    private void End(IEnumerator<Wait>? routine)
    {
        try { routine?.Dispose(); } catch (Exception ex) { log.Error("A sequence failed to end cleanly: " + ex); }
    }

    internal void Clear()
    {
        for (int i = 0; i < used; i++) if (entries[i].InUse) Release(i);
    }
}
