/*
 * Assembles the gate a level copies for its checkpoints and recolours a gate while it is the
 * finishing one. Build creates the visible ring as child 0 and the reset pose as child 1, then
 * adds the trigger, sound and CheckPoints rules on the root, passing in the level's shared
 * objects. Child order and several object names matter, because the parts are found again by
 * index, by name or by animation path. CheckpointLook sits on the ring, finds CheckPoints on a
 * parent in Start and picks the materials every frame.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Prefabs;

/// <summary>
/// The checkpoint template: a trigger gate with a glowing, slowly turning ring and two light
/// pillars that read from far away, its sounds, and a "ResetPoint" child (child index 1) where a
/// reset puts the vehicle after this checkpoint has been passed.
/// </summary>
public static class CheckpointPrefab
{
    /// <summary>
    /// Distance between the two posts and width of the trigger. The hoop's radius follows from it:
    /// 14 / 2 - 1 = 6.
    /// </summary>
    public const float GateWidth = 14f;
    /// <summary>
    /// Height of the trigger. The posts stand one unit taller, and the hoop's centre is at half the
    /// post height, 5.5.
    /// </summary>
    public const float GateHeight = 10f;

    private static readonly Color RingColor = Color.FromHex(0xFF9A1F);
    private static readonly Color BeamColor = new(1f, 0.78f, 0.3f, 0.28f);
    private static readonly Color FinishColor = Color.FromHex(0x3DDC84);

    /// <summary>Builds the hidden template; copies share the screen's message panel and the level's controller, objectives and reset.</summary>
    public static GameObject Build(GameplayScreenParts screen, GameManage gameManage, Objectives objectives, ResetCar resetCar, Transform? container = null)
    {
        var root = new GameObject("Checkpoint");
        if (container is not null) root.Transform.SetParent(container, false);

        // Child 0: what the player sees.
        var ring = new GameObject("Ring");
        // Parented first, so it becomes child 0; the reset point has to come next to be child 1.
        ring.Transform.SetParent(root.Transform, false);
        // A separate pivot at the hoop's centre, so the animation turns and scales the hoop while
        // the veil, pillars and banner stay still.
        var spin = new GameObject("Spin");
        spin.Transform.SetParent(ring.Transform, false);
        spin.Transform.LocalPosition = new Vector3(0, GateHeight / 2f + 0.5f, 0);
        var glow = new Material("checkpoint ring", RingColor) { Lit = false, Emission = RingColor * 0.35f };
        // Hoop and chevrons are merged into one mesh, so one material swap recolours them
        // together. The torus is turned 90 degrees about X to stand upright across the track.
        AddMesh(spin.Transform, "Hoop", Meshes.Merge(new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Torus(GateWidth / 2f - 1f, 0.35f, 48, 10), Meshes.Pose(Vector3.Zero, new Vector3(90, 0, 0)), Color.White),
            // eight chevrons around the hoop make the rotation visible
            ChevronAt(0), ChevronAt(45), ChevronAt(90), ChevronAt(135), ChevronAt(180), ChevronAt(225), ChevronAt(270), ChevronAt(315),
        }, "checkpoint hoop"), glow);
        var inner = new Material("checkpoint veil", new Color(1f, 0.7f, 0.2f, 0.12f)) { Lit = false, Transparent = true, DoubleSided = true, Emission = new Color(0.4f, 0.25f, 0.05f) };
        var veil = AddMesh(ring.Transform, "Veil", Meshes.Cylinder(GateWidth / 2f - 1.3f, 0.05f, 40), inner);
        // Same centre as the hoop, with a radius of 5.7 against 6, so the thin disc fills the
        // hoop's opening.
        veil.Transform.LocalPosition = new Vector3(0, GateHeight / 2f + 0.5f, 0);
        veil.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var beam = new Material("checkpoint beam", BeamColor) { Lit = false, Transparent = true, Emission = new Color(0.5f, 0.35f, 0.1f) };
        var post = new Material("checkpoint post", new Color(0.15f, 0.15f, 0.18f)) { Glossiness = 0.5f };
        // Runs once for x = -7 and once for x = 7; the sign picks the left or right names, and the
        // beam names are looked up again below.
        foreach (float x in new[] { -GateWidth / 2f, GateWidth / 2f })
        {
            var pillar = AddMesh(ring.Transform, x < 0 ? "BeamLeft" : "BeamRight", Meshes.Cylinder(0.45f, 60f, 16, caps: false), beam);
            // Raised by half its length of 60, so the beam starts at the gate's base instead of
            // reaching below it. The post is lifted by half its height for the same reason.
            pillar.Transform.LocalPosition = new Vector3(x, 30f, 0);
            var foot = AddMesh(ring.Transform, x < 0 ? "PostLeft" : "PostRight", Meshes.Cylinder(0.35f, GateHeight + 1f, 12), post);
            foot.Transform.LocalPosition = new Vector3(x, (GateHeight + 1f) / 2f, 0);
        }
        var flag = AddMesh(ring.Transform, "Banner", Meshes.Box(new Vector3(GateWidth, 1.2f, 0.15f)), new Material("checkpoint banner", Color.White, Textures.Checker(Color.White, new Color(0.06f, 0.06f, 0.06f), 128, 8)) { Lit = false });
        flag.Transform.LocalPosition = new Vector3(0, GateHeight + 1.2f, 0);

        var look = ring.AddComponent<CheckpointLook>();
        // These lookups go by name and assume success, so renaming Hoop, BeamLeft or BeamRight
        // above must be matched here.
        look.hoop = spin.Transform.Find("Hoop")!.GameObject.GetComponent<MeshRenderer>();
        look.beams = new[] { ring.Transform.Find("BeamLeft")!.GameObject.GetComponent<MeshRenderer>()!, ring.Transform.Find("BeamRight")!.GameObject.GetComponent<MeshRenderer>()! };
        // The very materials the meshes were given, so the look can restore them and recognise
        // them by reference.
        look.normal = glow;
        look.normalBeam = beam;
        look.finish = new Material("finish ring", FinishColor) { Lit = false, Emission = FinishColor * 0.35f };
        look.finishBeam = new Material("finish beam", new Color(0.4f, 1f, 0.55f, 0.3f)) { Lit = false, Transparent = true, Emission = new Color(0.1f, 0.5f, 0.2f) };

        // Placed on the ring because the clip addresses its target by the path Spin, a direct
        // child of this object.
        var anim = ring.AddComponent<Animator>();
        anim.runtimeAnimatorController = RingAnimation();

        // Child 1: the reset pose, a little after the gate, facing on.
        var reset = new GameObject("ResetPoint");
        reset.Transform.SetParent(root.Transform, false);
        // The trigger is 4 deep and reaches z = 2, so this point lies 2 units beyond its far side,
        // slightly above the base.
        reset.Transform.LocalPosition = new Vector3(0, 0.6f, 4f);

        var audio = root.AddComponent<AudioSource>();
        // Centred at half its height, so the trigger spans 0 to 10 above the base and 2 units
        // before and behind the gate.
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(GateWidth, GateHeight, 4f), Center = new Vector3(0, GateHeight / 2f, 0) });

        var cp = root.AddComponent<CheckPoints>();
        cp.gameManage = gameManage;
        cp.objectives = objectives;
        cp.resetCar = resetCar;
        cp.audioSource = audio;
        cp.checkSound = SoundBank.CheckpointWhoosh;
        cp.checkPointSound = SoundBank.CheckpointChime;
        // The message label, its animator and the showing object belong to the screen, not to the
        // gate, so the gates write to one shared panel.
        cp.txtMsg = screen.txtMsg;
        cp.animatorMsg = screen.animatorMsg;
        cp.showingMsg = screen.showingMsg;
        cp.ring = ring;
        cp.ResetPoint = reset.Transform;

        // After the children the rules count: confetti for the pass, kept hidden until copied.
        var confetti = EffectPrefabs.Confetti(root.Transform);
        confetti.SetActive(false);
        root.AddComponent<Graphics.GateConfetti>().confetti = confetti;

        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Places a small cube on the hoop's circle at the given angle. The extra 45 degrees turn a
    /// corner outward: at 90 degrees the cube sits at (0, 6, 0), rotated by 135.
    /// </summary>
    private static (Mesh, Matrix4x4, Color?) ChevronAt(float degrees)
    {
        float r = GateWidth / 2f - 1f;
        float a = degrees * MathF.PI / 180f;
        var at = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        return (Meshes.Box(new Vector3(0.9f, 0.9f, 0.9f)), Meshes.Pose(at, new Vector3(0, 0, degrees + 45)), new Color(1f, 0.95f, 0.7f));
    }

    /// <summary>
    /// One loop lasts 6 seconds and makes a full turn, 60 degrees per second, with four swells to
    /// 1.06. Rotation ends at 360, the same pose as 0, and scale ends at 1, so the loop restarts
    /// without a jump; keep both true when changing the timing.
    /// </summary>
    private static AnimatorController RingAnimation()
    {
        var clip = new AnimationClip("ring turn") { Loop = true };
        clip.AddTrack("Spin", TrackProperty.LocalEulerAngles, null, null, new AnimationCurve(new Keyframe(0f, 0f, false), new Keyframe(6f, 360f, false)));
        clip.AddUniformScale("Spin", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.75f, 1.06f), new Keyframe(1.5f, 1f), new Keyframe(2.25f, 1.06f), new Keyframe(3f, 1f),
            new Keyframe(3.75f, 1.06f), new Keyframe(4.5f, 1f), new Keyframe(5.25f, 1.06f), new Keyframe(6f, 1f)));
        var c = new AnimatorController("checkpoint ring");
        c.AddState("Turn", clip, tag: "idle");
        return c;
    }

    private static GameObject AddMesh(Transform parent, string name, Mesh mesh, Material material) => MeshParts.Add(parent, name, mesh, material);
}

/// <summary>Turns a gate green once it is the one that finishes the level, so the player knows.</summary>
public class CheckpointLook : Behaviour
{
    public MeshRenderer? hoop;
    public MeshRenderer[] beams = Array.Empty<MeshRenderer>();
    /// <summary>
    /// The hoop and beam materials for the two states; a null one leaves the current material in
    /// place.
    /// </summary>
    public Material? normal, finish, normalBeam, finishBeam;
    /// <summary>
    /// Looked up in Start, so each copy refers to the CheckPoints on its own root.
    /// </summary>
    [NotCloned] private CheckPoints? checkpoint;

    protected override void Start() => checkpoint = GetComponentInParent<CheckPoints>();

    protected override void Update()
    {
        if (!checkpoint.IsAlive()) return;
        var parent = checkpoint!.Transform.Parent;
        // A gate is last when flagged as final or when it is its parent's sole child. With three
        // gates in a container neither rule applies until the flag is set or the other two are
        // gone. A gate without a parent depends on the flag alone.
        bool last = checkpoint.isFinalCheckPoint || (parent is not null && parent.ChildCount <= 1);
        var ring = last ? finish : normal;
        // Assigned just when it differs, so frames without a change of state write nothing.
        if (hoop.IsAlive() && ring is not null && hoop.Material != ring) hoop.Material = ring;
        var beam = last ? finishBeam : normalBeam;
        foreach (var b in beams) if (b.IsAlive() && beam is not null && b.Material != beam) b.Material = beam;
    }
}
