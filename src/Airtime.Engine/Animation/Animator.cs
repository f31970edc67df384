namespace Airtime.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter; a trigger uses <see cref="AnimatorConditionMode.If"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>Called when the animator enters or leaves the state it is attached to.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}

public sealed class AnimatorState
{
    public AnimatorState(string name) => Name = name;

    public string Name { get; }
    public string Tag = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    public List<StateMachineBehaviour> Behaviours { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Adds a transition from this state; chain its conditions with <see cref="AnimatorTransition.When"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState to, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition(to) { HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }
}

/// <summary>A move to another state when every condition holds (and, with an exit time, once the clip has played that far).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState to) => To = to;

    public AnimatorState To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state (1 = the clip's end).</summary>
    public float ExitTime = 1f;
    /// <summary>Any-state transitions only: may re-enter the state already playing.</summary>
    public bool CanTransitionToSelf = true;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>A state machine over clips with named parameters. An asset: animators share it.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Default)> parameters = new();

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState;
    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters => parameters;

    /// <summary>Every clip used by a state, in state order (the first is "the first clip of the controller").</summary>
    public IEnumerable<AnimationClip> Clips => States.Where(s => s.Clip is not null).Select(s => s.Clip!).Distinct();

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters[name] = (type, defaultValue);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, string tag = "")
    {
        var s = new AnimatorState(name) { Clip = clip, Tag = tag };
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}

public readonly record struct AnimatorStateInfo(string Name, string Tag, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// What an animator does when no one can see it: <see cref="CullUpdateTransforms"/> keeps its states,
/// transitions and events going but leaves its bones where they are (a run that draws nothing).
/// </summary>
public enum AnimatorCullingMode { AlwaysAnimate, CullUpdateTransforms }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, transitions, keyframed
/// tracks on the object and its children, clip events (methods called by name on the animator's
/// object) and state enter/exit callbacks. Runs after the per-frame hooks' game logic has set
/// parameters, in its own per-frame hook.
/// </summary>
public class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;

    [NotCloned] private Dictionary<string, float>? values;
    [NotCloned] private HashSet<string>? triggers;
    [NotCloned] private AnimatorState? current;
    [NotCloned] private float stateTime;
    [NotCloned] private float lastEventTime = -1f;
    [NotCloned] private Dictionary<AnimationTrack, Transform?>? bindings;

    /// <summary>Raised after a state's own callbacks, with the state entered or left.</summary>
    public event Action<AnimatorStateInfo>? StateEntered, StateExited;

    public AnimatorState? CurrentState => current;

    private Dictionary<string, float> Values => values ??= new();
    private HashSet<string> Triggers => triggers ??= new();

    // ---- parameters -------------------------------------------------------------------

    public void SetBool(string name, bool value) => Values[name] = value ? 1f : 0f;
    public bool GetBool(string name) => Get(name) > 0.5f;
    public void SetFloat(string name, float value) => Values[name] = value;
    public float GetFloat(string name) => Get(name);
    public void SetInteger(string name, int value) => Values[name] = value;
    public int GetInteger(string name) => (int)Get(name);
    public void SetTrigger(string name) => Triggers.Add(name);
    public void ResetTrigger(string name) => Triggers.Remove(name);
    public bool IsTriggerSet(string name) => Triggers.Contains(name);

    private float Get(string name)
    {
        if (Values.TryGetValue(name, out var v)) return v;
        return runtimeAnimatorController is not null && runtimeAnimatorController.Parameters.TryGetValue(name, out var p) ? p.Default : 0f;
    }

    // ---- state ------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        if (current is null) return new AnimatorStateInfo("", "", 0f, 0f);
        float len = current.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(current.Name, current.Tag, len > 0f ? stateTime / len : 1f, len);
    }

    /// <summary>Jumps to a state by name now, from its start.</summary>
    public void Play(string stateName)
    {
        var s = runtimeAnimatorController?.FindState(stateName);
        if (s is null) { Log.Warning($"Animator on '{Name}': no state named '{stateName}'"); return; }
        Enter(s);
        Apply();
    }

    /// <summary>Advances by <paramref name="seconds"/> at once (tests and tools; the per-frame hook does the same).</summary>
    public void Step(float seconds)
    {
        if (runtimeAnimatorController is null) return;
        if (current is null)
        {
            if (runtimeAnimatorController.DefaultState is null) return;
            Enter(runtimeAnimatorController.DefaultState);
        }
        var next = PickTransition();
        if (next is not null) Enter(next);
        Advance(seconds * speed * current!.Speed);
        if (cullingMode == AnimatorCullingMode.AlwaysAnimate || !World.Application.DrawsNothing) Apply();
    }

    protected internal override void Update()
    {
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Step(dt);
    }

    private AnimatorState? PickTransition()
    {
        var c = runtimeAnimatorController!;
        foreach (var t in c.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.To == current) continue;
            if (Passes(t)) { Consume(t); return t.To; }
        }
        if (current is null) return null;
        var info = GetCurrentAnimatorStateInfo();
        foreach (var t in current.Transitions)
        {
            if (t.HasExitTime && info.NormalizedTime < t.ExitTime) continue;
            if (t.Conditions.Count == 0 && !t.HasExitTime) continue;
            if (Passes(t)) { Consume(t); return t.To; }
        }
        return null;
    }

    private bool Passes(AnimatorTransition t)
    {
        foreach (var cond in t.Conditions)
        {
            bool isTrigger = runtimeAnimatorController!.Parameters.TryGetValue(cond.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger;
            float v = isTrigger ? (Triggers.Contains(cond.Parameter) ? 1f : 0f) : Get(cond.Parameter);
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v > 0.5f,
                AnimatorConditionMode.IfNot => v <= 0.5f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                AnimatorConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var cond in t.Conditions) Triggers.Remove(cond.Parameter);
    }

    private void Enter(AnimatorState next)
    {
        if (current is not null)
        {
            var leaving = GetCurrentAnimatorStateInfo();
            var old = current;
            foreach (var b in old.Behaviours) b.OnStateExit(this, leaving);
            StateExited?.Invoke(leaving);
        }
        current = next;
        stateTime = 0f;
        lastEventTime = -1f;
        var info = GetCurrentAnimatorStateInfo();
        foreach (var b in next.Behaviours) b.OnStateEnter(this, info);
        StateEntered?.Invoke(info);
    }

    private void Advance(float dt)
    {
        var state = current!;
        var clip = state.Clip;
        if (clip is null) { stateTime += dt; return; }
        float len = clip.Length;
        float target = stateTime + MathF.Max(0f, dt);
        if (clip.Loop && len > 0f)
        {
            // Fire every event crossed, lap by lap.
            while (target >= len && current == state)
            {
                FireEvents(clip, len);
                target -= len;
                lastEventTime = -1f;
                stateTime = 0f;
                if (target < 1e-6f) break;
            }
            if (current != state) return;
            stateTime = target;
            FireEvents(clip, stateTime);
        }
        else
        {
            stateTime = len > 0f ? MathF.Min(target, len) : target;
            FireEvents(clip, stateTime);
        }
    }

    private void FireEvents(AnimationClip clip, float upTo)
    {
        var state = current;
        // Most steps pass no event: look before copying the list (an event may add or remove events).
        var events = clip.Events;
        bool due = false;
        for (int i = 0; i < events.Count && !due; i++)
            due = events[i].time > lastEventTime && events[i].time <= upTo + 1e-6f;
        if (!due)
        {
            lastEventTime = MathF.Max(lastEventTime, upTo);
            return;
        }
        foreach (var e in clip.Events.ToArray())
        {
            if (e.time <= lastEventTime || e.time > upTo + 1e-6f) continue;
            Dispatch(e);
            if (current != state || IsDestroyed) return; // an event switched state or removed us
        }
        lastEventTime = MathF.Max(lastEventTime, upTo);
    }

    private void Dispatch(AnimationEvent e)
    {
        bool any = false;
        foreach (var c in GameObject.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var one = MessageDispatch.FindMethod(b.GetType(), e.functionName, 1);
            if (one is not null && e.argument != AnimationEventArgument.None)
            {
                var pt = one.GetParameters()[0].ParameterType;
                object? arg = pt == typeof(int) ? e.intParameter
                    : pt == typeof(float) ? e.floatParameter
                    : pt == typeof(string) ? e.stringParameter
                    : pt == typeof(AnimationEvent) ? e
                    : null;
                if (arg is not null || !pt.IsValueType) { any |= MessageDispatch.Call(b, e.functionName, new[] { arg }); continue; }
            }
            any |= MessageDispatch.Call(b, e.functionName);
        }
        if (!any) Log.Warning($"animation event '{e.functionName}' on '{Name}' has no receiver");
    }

    private void Apply()
    {
        var clip = current?.Clip;
        if (clip is null || clip.Tracks.Count == 0) return;
        bindings ??= new();
        foreach (var track in clip.Tracks)
        {
            if (!bindings.TryGetValue(track, out var target) || !target.IsAlive())
            {
                target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
                bindings[track] = target;
            }
            if (target is not null) track.Apply(target, stateTime);
        }
    }
}
