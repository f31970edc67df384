using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// Near misses: passing an obstacle or a barrier block at speed with less than
/// <see cref="Gap"/> metres to spare, without touching it. Each pass counts once.
/// </summary>
public sealed class NearMisses
{
    public const float Gap = 1.2f;
    /// <summary>Slower than this (m/s, about 45 km/h) a close pass is just careful driving.</summary>
    public const float MinSpeed = 12.5f;

    private sealed class Watched(Collider collider)
    {
        public readonly Collider Collider = collider;
        public bool Close, Touched;
    }

    private readonly List<Watched> watched = new();

    /// <summary>Watches the colliders of these objects (and their children).</summary>
    public void Watch(IEnumerable<GameObject> things)
    {
        foreach (var go in things)
            foreach (var c in go.GetComponentsInChildren<Collider>())
                if (!c.IsTrigger) watched.Add(new Watched(c));
    }

    public int Count => watched.Count;

    /// <summary>The vehicle touched this object: no near miss for it on this pass.</summary>
    public void Touched(GameObject go)
    {
        foreach (var w in watched)
            if (w.Collider.IsAlive() && (w.Collider.GameObject == go || w.Collider.AttachedRigidbody?.GameObject == go)) w.Touched = true;
    }

    /// <summary>One step of the vehicle (centre, velocity, half its width); returns the passes just completed.</summary>
    public int Step(Vector3 centre, Vector3 velocity, float halfWidth)
    {
        int misses = 0;
        float speed = velocity.Length();
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var w = watched[i];
            if (!w.Collider.IsAlive()) { watched.RemoveAt(i); continue; }
            var (min, max) = w.Collider.Bounds;
            var nearest = Vector3.Clamp(centre, min, max);
            float gap = Vector3.Distance(centre, nearest) - halfWidth;
            if (gap > 25f)
            {
                // Well away: the next approach is a new pass.
                w.Close = w.Touched = false;
                continue;
            }
            if (gap < Gap && speed > MinSpeed) w.Close = true;
            // Behind the vehicle and clear of it: the pass is over.
            bool behind = Vector3.Dot((min + max) * 0.5f - centre, velocity) < 0f && gap >= Gap;
            if (behind && w.Close)
            {
                if (!w.Touched) misses++;
                w.Close = false;
                w.Touched = true; // counted: nothing more on this pass
            }
        }
        return misses;
    }
}
