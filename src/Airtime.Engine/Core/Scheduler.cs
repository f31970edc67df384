/*
 * Keeps a World's list of behaviour methods to be called by name on the scaled clock, so a time
 * scale of zero holds them back. World.Frame runs Tick once per frame, after the coroutines and
 * before LateUpdate. Cancelling only marks an entry, which lets called methods schedule or cancel
 * while Tick walks the list; marked entries are removed at its end.
 */
namespace Airtime.Engine;

/// <summary>Calls scheduled by method name: once after N scaled seconds, or every M seconds after N.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();

    internal Scheduler(World world) => this.world = world;

    internal void Schedule(Behaviour target, string method, float delay, float rate)
    {
        // Looked up now so that a wrong name is logged where it is scheduled; only a method
        // without parameters qualifies.
        if (MessageDispatch.FindMethod(target.GetType(), method, 0) is null)
        {
            world.Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Due = world.Time.Time + Math.Max(0f, delay), Rate = rate });
    }

    internal void Cancel(Behaviour target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method is null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsScheduled(Behaviour target, string method)
        => entries.Exists(e => !e.Cancelled && e.Target == target && e.Method == method);

    internal void Tick()
    {
        double now = world.Time.Time;
        // Count taken up front: entries added by the methods called below wait for the next Tick.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (now < e.Due - TimeState.DueSlack) continue;
            if (e.Rate > 0f)
            {
                // A slow frame catches up one call at a time rather than firing a burst.
                e.Due += e.Rate;
                // With Rate 0.5, Due 1.0 and now 2.2, Due becomes 1.5, already past, so it moves
                // to 2.7 and the missed calls are dropped.
                if (e.Due <= now - TimeState.DueSlack) e.Due = now + e.Rate;
            }
            else e.Cancelled = true;
            // Disabling the behaviour alone does not stop its calls. A call skipped here is lost,
            // not postponed, as its entry was already advanced or marked above.
            if (!e.Target.IsActiveAndEnabled && !e.Target.GameObject.ActiveInHierarchy) continue;
            try { MessageDispatch.Call(e.Target, e.Method); }
            catch (Exception ex) when (!world.RethrowHookExceptions) { world.Log.Error($"scheduled call {e.Method} of {e.Target.GetType().Name} failed: {ex}"); }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
