using System.Numerics;

namespace Airtime.Engine;

// Smooth motion: frames come at the display's pace (60 a second), steps at 50 a second, so a
// frame usually falls between two steps. Between the steps of a frame the transforms of the bodies
// that moved show the pose that far between the last two steps, and go back to the solver's pose
// before the next step: nothing else in the step sees the shown pose.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyRecord> shownBetween = new();
    private bool? interpolate;
    /// <summary>Counts bodies built and removed, so what is worked out from the hierarchy of bodies is worked out again.</summary>
    private int bodiesRebuilt;

    /// <summary>
    /// Show moving bodies between steps. On by default where frames are drawn (a window), off
    /// headless, where a frame's transforms are the solver's own.
    /// </summary>
    public bool Interpolate
    {
        get => interpolate ?? !world.Application.IsHeadless;
        set => interpolate = value;
    }

    /// <summary>Puts the bodies shown between steps back on their last step's pose; a body game code moved meanwhile keeps the move.</summary>
    public void ReturnToSteps()
    {
        if (shownBetween.Count == 0) return;
        foreach (var m in shownBetween) if (!moved.Contains(m)) m.WritingBack = true;
        foreach (var m in shownBetween)
        {
            if (m.WritingBack && m.Body is not null) m.Owner.Transform.SetPositionAndRotation(m.After.Position, m.After.Rotation);
            m.ShowsBetween = false;
        }
        foreach (var m in shownBetween) m.WritingBack = false;
        shownBetween.Clear();
    }

    /// <summary>Shows each body that moved in the last step <paramref name="alpha"/> of the way from that step's start to its end.</summary>
    public void ShowBetweenSteps(float alpha)
    {
        if (!Interpolate || disposed) return;
        ReturnToSteps();
        foreach (var m in awake)
        {
            // Bodies under or over other bodies (ragdolls) stay on the solver's pose: moving one would move the others.
            if (m.Body is null || m.Kind != BodyKind.Dynamic || moved.Contains(m) || !StandsAlone(m)) continue;
            if (m.Before == m.After) continue;
            var pos = Vector3.Lerp(m.Before.Position, m.After.Position, alpha);
            var rot = Quaternion.Slerp(m.Before.Rotation, m.After.Rotation, alpha);
            m.WritingBack = true;
            m.Owner.Transform.SetPositionAndRotation(pos, rot);
            m.WritingBack = false;
            m.ShowsBetween = true;
            shownBetween.Add(m);
        }
    }

    /// <summary>No other body above it or below it in the hierarchy.</summary>
    private bool StandsAlone(BodyRecord m)
    {
        if (m.AloneAt == bodiesRebuilt) return m.Alone;
        var t = m.Owner.Transform;
        m.Alone = t.Parent?.GameObject.GetComponentInParent<Rigidbody>() is null
            && m.Owner.GetComponentsInChildren<Rigidbody>(includeInactive: true).Count <= 1;
        m.AloneAt = bodiesRebuilt;
        return m.Alone;
    }
}
