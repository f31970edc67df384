using System.Numerics;

namespace Airtime.Engine;

/// <summary>One key of a curve: a value at a time, eased or straight to the next key.</summary>
public readonly record struct Keyframe(float Time, float Value, bool Smooth = true);

/// <summary>A float over time, sampled between keys; before the first and after the last key it holds.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> Keys => keys;
    public float Length => keys.Count == 0 ? 0f : keys[^1].Time;

    public void AddKey(Keyframe key)
    {
        int i = keys.FindIndex(k => k.Time > key.Time);
        if (i < 0) keys.Add(key); else keys.Insert(i, key);
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (time - a.Time) / span;
            if (a.Smooth) t = t * t * (3f - 2f * t);
            return a.Value + (b.Value - a.Value) * t;
        }
        return keys[^1].Value;
    }

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));
}

/// <summary>What a track animates on its target object.</summary>
public enum TrackProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,
    /// <summary>The colour of the first <see cref="Graphic"/> on the target (R, G, B, A curves).</summary>
    Color,
    /// <summary>Only the alpha of the first <see cref="Graphic"/> (X curve).</summary>
    Alpha,
    /// <summary>Shows the target while the X curve is above 0.5, hides it otherwise.</summary>
    Active,
}

/// <summary>
/// Curves for one property of one object below the animator, found by a child path ("" is the
/// animator's own object). Components without a curve are left as they are.
/// </summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public TrackProperty Property;
    public AnimationCurve? X, Y, Z, W;

    public float Length => MathF.Max(MathF.Max(X?.Length ?? 0f, Y?.Length ?? 0f), MathF.Max(Z?.Length ?? 0f, W?.Length ?? 0f));

    internal void Apply(Transform target, float time)
    {
        switch (Property)
        {
            case TrackProperty.LocalPosition: target.LocalPosition = Sample(target, TrackProperty.LocalPosition, time); break;
            case TrackProperty.LocalEulerAngles: target.LocalEulerAngles = Sample(target, TrackProperty.LocalEulerAngles, time); break;
            case TrackProperty.LocalScale: target.LocalScale = Sample(target, TrackProperty.LocalScale, time); break;
            case TrackProperty.Color:
                if (target.GameObject.GetComponent<Graphic>() is { } g)
                {
                    var c = g.Color;
                    g.Color = new Color(X?.Evaluate(time) ?? c.R, Y?.Evaluate(time) ?? c.G, Z?.Evaluate(time) ?? c.B, W?.Evaluate(time) ?? c.A);
                }
                break;
            case TrackProperty.Alpha:
                if (X is not null && target.GameObject.GetComponent<Graphic>() is { } ga) ga.Color = ga.Color.WithAlpha(X.Evaluate(time));
                break;
            case TrackProperty.Active:
                if (X is not null) target.GameObject.SetActive(X.Evaluate(time) > 0.5f);
                break;
        }
    }

    /// <summary>The keyed axes at a time; an axis without a curve keeps the target's value, read only then (angles cost a conversion).</summary>
    private Vector3 Sample(Transform target, TrackProperty property, float time)
    {
        if (X is not null && Y is not null && Z is not null) return new(X.Evaluate(time), Y.Evaluate(time), Z.Evaluate(time));
        Vector3 current = property switch
        {
            TrackProperty.LocalPosition => target.LocalPosition,
            TrackProperty.LocalEulerAngles => target.LocalEulerAngles,
            _ => target.LocalScale,
        };
        return new(X?.Evaluate(time) ?? current.X, Y?.Evaluate(time) ?? current.Y, Z?.Evaluate(time) ?? current.Z);
    }
}

/// <summary>
/// A call by method name at a time of a clip, with one optional argument. The animator sends it
/// to every behaviour of its object, the way scheduled calls and buttons reach methods.
/// </summary>
public sealed class AnimationEvent
{
    public string functionName = "";
    public float time;
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
    /// <summary>Which parameter the call passes; none calls the method without arguments when it takes none.</summary>
    public AnimationEventArgument argument = AnimationEventArgument.Auto;
}

public enum AnimationEventArgument { Auto, None, Int, Float, String }

/// <summary>Keyframed tracks plus events; shared by every animator that plays it.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name = "clip") => Name = name;

    public string Name { get; set; }
    public bool Loop;
    public List<AnimationTrack> Tracks { get; } = new();
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Explicit length; 0 takes the longest track.</summary>
    public float ExplicitLength;

    public float Length
    {
        get
        {
            if (ExplicitLength > 0f) return ExplicitLength;
            float len = 0f;
            foreach (var t in Tracks) len = MathF.Max(len, t.Length);
            foreach (var e in events) len = MathF.Max(len, e.time);
            return len;
        }
    }

    /// <summary>Adds an event at run time; events stay sorted by time.</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int i = events.FindIndex(e => e.time > evt.time);
        if (i < 0) events.Add(evt); else events.Insert(i, evt);
    }

    public AnimationTrack AddTrack(string path, TrackProperty property, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null, AnimationCurve? w = null)
    {
        var track = new AnimationTrack { Path = path, Property = property, X = x, Y = y, Z = z, W = w };
        Tracks.Add(track);
        return track;
    }

    /// <summary>A uniform scale track: the same curve on all three axes.</summary>
    public AnimationTrack AddUniformScale(string path, AnimationCurve curve) => AddTrack(path, TrackProperty.LocalScale, curve, curve, curve);
}
