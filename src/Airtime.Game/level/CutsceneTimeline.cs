using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// The intro cutscene of a level: flies a camera through key points, looking at their targets, then
/// hands over by firing a trigger on the end animator (whose clip carries the "EndCutscene" event)
/// and releasing the level controller. Any key or click skips to the end.
/// </summary>
public class CutsceneTimeline : Behaviour
{
    public Transform? cameraRig;
    public List<Vector3> positions = new();
    public List<Vector3> targets = new();
    /// <summary>Seconds from the first key point to the last.</summary>
    public float duration = 8f;
    public Animator? endAnimator;
    public string endTrigger = "Finish";
    public GameManage? gameManage;
    public bool skippable = true;
    /// <summary>Driving cameras kept off while the flight plays (the hand-over shows them again).</summary>
    public List<GameObject> hideWhilePlaying = new();
    /// <summary>Shown while the flight plays (the level's title card), hidden at its end.</summary>
    public GameObject? titleCard;

    public bool isPlaying;
    public bool finished;
    public float time;

    public void Play()
    {
        if (finished) return;
        isPlaying = true;
        time = 0f;
        titleCard?.SetActive(true);
        if (gameManage is not null) gameManage.isCutScene = true;
        Apply();
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        foreach (var go in hideWhilePlaying) if (go.IsAlive() && go.ActiveSelf) go.SetActive(false);
        // The frame that starts the cutscene does not count as a skip.
        if (skippable && time > 0f && (World.Input.AnyKeyDown || World.Input.GetPointerDown(PointerButton.Left)))
        {
            Finish();
            return;
        }
        time += Time.DeltaTime;
        Apply();
        if (time >= duration) Finish();
    }

    /// <summary>Ends the flight now: the end animator runs the hand-over, the level controller takes over.</summary>
    public void Finish()
    {
        if (finished) return;
        isPlaying = false;
        finished = true;
        time = duration;
        Apply();
        titleCard?.SetActive(false);
        endAnimator?.SetTrigger(endTrigger);
        if (gameManage is not null) gameManage.isCutScene = false;
    }

    private void Apply()
    {
        if (cameraRig is null || positions.Count == 0) return;
        float u = duration <= 0f ? 1f : Math.Clamp(time / duration, 0f, 1f);
        // Ease in and out so the flight starts and lands softly.
        u = u * u * (3f - 2f * u);
        Vector3 pos = Sample(positions, u);
        Vector3 look = targets.Count > 0 ? Sample(targets, u) : pos + Vector3.UnitZ;
        cameraRig.Position = pos;
        if ((look - pos).LengthSquared() > 1e-4f) cameraRig.Rotation = Rotations.LookRotation(look - pos, Vector3.UnitY);
    }

    /// <summary>A point on the smooth curve through the points at 0..1 of its length (Catmull-Rom).</summary>
    public static Vector3 Sample(IReadOnlyList<Vector3> pts, float u)
    {
        if (pts.Count == 1) return pts[0];
        float f = Math.Clamp(u, 0f, 1f) * (pts.Count - 1);
        int i = Math.Min((int)f, pts.Count - 2);
        float t = f - i;
        Vector3 p0 = pts[Math.Max(0, i - 1)], p1 = pts[i], p2 = pts[i + 1], p3 = pts[Math.Min(pts.Count - 1, i + 2)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
