/*
 * Builds a two-state controller in code: one state holds the box at zero scale, and the trigger
 * leads from any state to a 1.45-second clip that returns to the hidden state without a second
 * trigger.
 */
using Airtime.Engine;

namespace Airtime.Game.Prefabs;

/// <summary>The checkpoint message's pop: trigger "play" springs the box in, holds it, then shrinks it away.</summary>
public static class MessageAnimation
{
    public const string Trigger = "play";

    public static AnimatorController Create(string boxPath = "MsgBox")
    {
        var hidden = new AnimationClip("msg idle");
        hidden.AddUniformScale(boxPath, AnimationCurve.Constant(0f));

        var pop = new AnimationClip("msg pop");
        // The scale ends on 0, the hidden clip's value, so the return shows no jump.
        pop.AddUniformScale(boxPath, new AnimationCurve(
            new Keyframe(0f, 0.2f, false),
            new Keyframe(0.12f, 1.18f),
            new Keyframe(0.22f, 0.96f),
            new Keyframe(0.3f, 1f),
            new Keyframe(1.25f, 1f),
            new Keyframe(1.45f, 0f)));
        // The hold and exit keys, 1.25 and 1.45, repeat the scale curve's; retime both together.
        pop.AddTrack(boxPath, TrackProperty.LocalPosition, null, new AnimationCurve(new Keyframe(0f, -30f), new Keyframe(0.2f, 0f), new Keyframe(1.25f, 0f), new Keyframe(1.45f, 24f)));

        var c = new AnimatorController("checkpoint message").AddParameter(Trigger, AnimatorParameterType.Trigger);
        var idle = c.AddState("Hidden", hidden);
        var shown = c.AddState("Pop", pop, tag: "showing");
        c.AddAnyStateTransition(shown).When(Trigger);
        shown.AddTransition(idle, hasExitTime: true, exitTime: 1f);
        return c;
    }
}
