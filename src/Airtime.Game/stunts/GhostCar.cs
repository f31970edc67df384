using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// A vehicle that is only a picture: the meshes of a vehicle template, posed from a recording. It
/// has no body, no colliders and no behaviours of the vehicle's, so it passes through everything.
/// The ghost of the best run is drawn translucent; the replay's vehicle in its own paint.
/// </summary>
public static class GhostCar
{
    public static readonly Color GhostTint = new(0.55f, 0.85f, 1f, 0.38f);

    /// <summary>The translucent look of a ghost.</summary>
    public static Material GhostMaterial() => new("ghost", GhostTint)
    {
        Transparent = true,
        Emission = new Color(0.08f, 0.16f, 0.22f),
        Glossiness = 0.6f,
    };

    /// <summary>
    /// Copies the shown meshes of <paramref name="template"/> into a new object. With a
    /// <paramref name="paint"/> every part wears it; without, the template's own materials.
    /// </summary>
    public static GameObject Build(Transform template, string name, Material? paint)
    {
        var root = new GameObject(name);
        foreach (var child in template.Children) Copy(child, root.Transform, paint);
        Copy(template, root.Transform, paint, ownMeshOnly: true);
        return root;
    }

    private static void Copy(Transform node, Transform parent, Material? paint, bool ownMeshOnly = false)
    {
        // Nitro flames and the like are hidden on the template until used: a ghost never burns.
        if (!node.GameObject.ActiveSelf && !ownMeshOnly) return;
        var go = new GameObject(node.Name);
        go.Transform.SetParent(parent, false);
        if (!ownMeshOnly)
        {
            go.Transform.LocalPosition = node.LocalPosition;
            go.Transform.LocalRotation = node.LocalRotation;
            go.Transform.LocalScale = node.LocalScale;
        }
        var filter = node.GameObject.GetComponent<MeshFilter>();
        var renderer = node.GameObject.GetComponent<MeshRenderer>();
        if (filter?.Mesh is { } mesh && renderer is not null)
        {
            go.AddComponent(new MeshFilter { Mesh = mesh });
            go.AddComponent(Dress(new MeshRenderer(), renderer, paint));
        }
        else if (node.GameObject.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } skin } skinned)
        {
            go.AddComponent(Dress(new SkinnedMeshRenderer { SharedMesh = skin }, skinned, paint));
        }
        if (ownMeshOnly) return;
        foreach (var child in node.Children) Copy(child, go.Transform, paint);
    }

    private static T Dress<T>(T copy, Renderer from, Material? paint) where T : Renderer
    {
        copy.Materials = paint is null ? (Material[])from.Materials.Clone() : Enumerable.Repeat(paint, Math.Max(from.Materials.Length, 1)).ToArray();
        copy.CastShadows = paint is null;
        copy.ReceiveShadows = paint is null;
        return copy;
    }

    public static void Pose(GameObject car, (Vector3 Position, Quaternion Rotation) pose)
        => car.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
}

/// <summary>
/// Drives the ghost of the best run beside the player: at each fixed step of this run the ghost
/// stands where the best run stood at the same time. It keeps out of the intro and vanishes a
/// moment after its own finish.
/// </summary>
public class GhostPlayer : Behaviour
{
    public StuntTracker? tracker;
    public GhostRun? run;
    public GameObject? car;

    protected override void Start() => Show(false);

    protected override void FixedUpdate()
    {
        if (!tracker.IsAlive() || run is null || !car.IsAlive()) return;
        var gm = tracker!.gameManage;
        bool driving = gm.IsAlive() && !gm!.isCutScene && gm.gameState is GameManage.GameState.GamePlay or GameManage.GameState.DelayTime;
        float t = tracker.Poses.Count * run.StepSeconds;
        bool shown = driving && t <= run.TimeSeconds + 1f && run.Poses.Count > 0;
        Show(shown);
        if (shown) GhostCar.Pose(car!, run.PoseAt(t));
    }

    /// <summary>Hides the ghost until the next step decides (the replay wants the road to itself).</summary>
    public void Hide() => Show(false);

    private void Show(bool on)
    {
        if (car.IsAlive() && car!.ActiveSelf != on) car.SetActive(on);
    }
}
