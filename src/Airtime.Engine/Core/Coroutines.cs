using System.Collections;

namespace Airtime.Engine;

/// <summary>Base of the things a timed sequence may yield besides null (next frame) and another sequence.</summary>
public abstract class YieldInstruction;

/// <summary>Wait N seconds of scaled time: a time scale of 0.001 stretches it a thousandfold.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait N seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the next fixed step (after its physics).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed sequence; yield it to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour owner;
    internal object? waitingOn;
    internal double resumeAt;
    internal bool waitFixed;
    // The frame of the last yield: a sequence never resumes twice in one frame's per-frame pass.
    internal int yieldFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;
    public Behaviour Owner => owner;
}

/// <summary>Runs the timed sequences of a world, once per frame and after fixed steps.</summary>
public sealed class CoroutineRunner
{
    private readonly World world;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> fixedWaiters = new();
    private bool inFixed;

    internal CoroutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Warning($"Coroutine couldn't be started because the object '{owner.Name}' is inactive");
            co.IsRunning = false;
            return co;
        }
        running.Add(co);
        // The first stretch runs at once, up to the first yield.
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsRunning = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in running) if (co.owner == owner) co.IsRunning = false;
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var co in running)
            if (co.IsRunning && co.owner.Transform.IsChildOf(go.Transform)) co.IsRunning = false;
    }

    /// <summary>Per-frame resume: everything due after the per-frame hooks.</summary>
    internal void Tick()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.IsRunning || co.waitFixed || co.yieldFrame == world.Time.FrameCount) continue;
            if (IsReady(co)) Advance(co);
        }
        running.RemoveAll(static c => !c.IsRunning);
    }

    /// <summary>After a fixed step's physics: resume sequences waiting for it.</summary>
    internal void TickFixed()
    {
        inFixed = true;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsRunning && co.waitFixed) { co.waitFixed = false; Advance(co); }
        }
        inFixed = false;
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null: return true;
            case WaitForSeconds: return world.Time.Time >= co.resumeAt - TimeState.DueSlack;
            case WaitForSecondsRealtime: return world.Time.RealTime >= co.resumeAt - TimeState.DueSlack;
            case WaitUntil w: return w.Condition();
            case Coroutine other: return !other.IsRunning;
            case AsyncOperation op: return op.IsDone;
            default: return true;
        }
    }

    private void Advance(Coroutine co)
    {
        if (co.owner.IsDestroyed || !co.owner.GameObject.ActiveInHierarchy) { co.IsRunning = false; return; }
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                co.IsRunning = false;
                if (world.RethrowHookExceptions) throw;
                world.Log.Error($"timed sequence of {co.owner.GetType().Name} on '{co.owner.Name}' failed: {e}");
                return;
            }
            if (!co.IsRunning) return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.IsRunning = false; return; }
                continue; // the parent goes on in the same frame
            }
            var y = top.Current;
            co.waitingOn = y;
            co.yieldFrame = world.Time.FrameCount;
            switch (y)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    co.waitingOn = null;
                    continue; // nested sequences start at once
                case WaitForSeconds w:
                    co.resumeAt = world.Time.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.resumeAt = world.Time.RealTime + r.Seconds;
                    break;
                case WaitForFixedUpdate:
                    co.waitFixed = true;
                    co.waitingOn = null;
                    break;
                case WaitUntil u when u.Condition():
                    continue;
            }
            return;
        }
    }

    internal bool InFixed => inFixed;
}
