using System.Collections;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// The point the crowd groups measure from (tagged "crowdPoint"): wherever the player is looking
/// from, the intro's flying camera first and then the driving or trackside camera, so a stand is
/// shown whenever it could be seen.
/// </summary>
public class CrowdReference : Behaviour
{
    public const string PointTag = "crowdPoint";
    public const string ObjectName = "CrowdReference";

    /// <summary>Seconds between moves: the groups re-test only once a second, so twice is plenty.</summary>
    public float every = 0.5f;
    [NotCloned] private float next;

    /// <summary>The scene's reference point, made the first time a crowd asks for it.</summary>
    public static CrowdReference Ensure()
    {
        var existing = World.Current.FindIncludingInactive(ObjectName)?.GetComponent<CrowdReference>();
        if (existing.IsAlive()) return existing!;
        return new GameObject(ObjectName) { Tag = PointTag }.AddComponent<CrowdReference>();
    }

    protected override void LateUpdate()
    {
        if (Time.RealtimeSinceStartup < next) return;
        next = Time.RealtimeSinceStartup + every;
        if (Viewer() is { } eye) Transform.Position = eye.Position;
    }

    /// <summary>The camera whose picture is on top: the enabled, shown one with the highest depth.</summary>
    private Transform? Viewer()
    {
        // From the world's roster of cameras: a search of every object grows with the course.
        Camera? best = null;
        foreach (var c in World.Graphics.Cameras.Items)
            if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && (best is null || c.Depth > best.Depth)) best = c;
        return best?.Transform;
    }
}

/// <summary>
/// Tidies a knocked-over spectator away once it has lain a while, so a crowd bowled over by a bus
/// does not leave its bodies simulating for the rest of the run: the loose colliders are stripped
/// (<see cref="removeRag"/>), then it goes. A ragdoll copy counts from its spawn; a character
/// that goes limp in place counts from its die animation's <c>RagdOn</c> event.
/// </summary>
public class RagdollCleanup : Behaviour
{
    /// <summary>Seconds the body lies before it is tidied (scaled time: a pause keeps it).</summary>
    public float lieFor = 6f;
    /// <summary>Count from the spawn (ragdoll copies) rather than from the die event (characters).</summary>
    public bool fromSpawn = true;
    [NotCloned] private bool counting;

    protected override void Start()
    {
        if (fromSpawn) Begin();
    }

    /// <summary>The die clip's event: the body has just gone limp.</summary>
    public void RagdOn()
    {
        if (!fromSpawn) Begin();
    }

    private void Begin()
    {
        if (counting) return;
        counting = true;
        StartCoroutine(Tidy());
    }

    private IEnumerator Tidy()
    {
        yield return new WaitForSeconds(lieFor);
        if (GetComponent<removeRag>() is { } strip) strip.remove = true;
        // The strip runs in its next per-frame hook; the body goes two seconds later.
        yield return null;
        if (GetComponent<killMe>() is null) GameObject.AddComponent<killMe>();
    }
}
