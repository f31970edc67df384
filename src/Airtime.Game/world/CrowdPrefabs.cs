/*
 * Builds the bodies of the crowd: a tree of bone objects dressed in merged primitive meshes, then
 * fitted out as a placed spectator, a loose ragdoll or an animated character. BuildBody comes
 * first in each of them, and the clips address its bones by path, so bone names and path constants
 * have to agree. Bone meshes, the material and two animator controllers are made on first use and
 * then shared, while Marshal builds a controller of its own. A character dies in place:
 * RagdollScript sets "Die", the controller enters the die state, and that clip's event calls
 * RagdOn on both RagdollScript and BoneColliders.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>Colours of one spectator: bright shirts so a crowd reads at speed.</summary>
public readonly record struct SpectatorLook(Color Skin, Color Shirt, Color Trousers, Color Hair, Color Shoes);

/// <summary>
/// Spectator templates made of primitives: hips, spine, head, arms and legs as bone transforms
/// that the animators key, the ragdoll copy with a body and joint per bone, and the animation
/// controllers of both kinds of characters.
/// </summary>
public static class CrowdPrefabs
{
    /// <summary>
    /// Follows from the leg lengths: 0.04 down to the leg joint, 0.45 to the shin and 0.455 to the
    /// sole add up to 0.945, so the shoes stand 5 mm above the root. Change it together with those
    /// offsets.
    /// </summary>
    public const float HipHeight = 0.95f;

    /// <summary>
    /// CrowdPlacement gives template i the shirt at i modulo this length; with eight shirts and
    /// eight looks no two templates in a set wear the same one. Changing the length of a palette
    /// also changes what Look picks for a given seed.
    /// </summary>
    public static readonly Color[] Shirts =
    {
        new(0.93f, 0.2f, 0.18f), new(0.16f, 0.46f, 0.92f), new(1f, 0.78f, 0.1f), new(0.2f, 0.72f, 0.3f),
        new(0.96f, 0.45f, 0.1f), new(0.62f, 0.26f, 0.82f), new(0.1f, 0.74f, 0.78f), new(0.98f, 0.98f, 0.96f),
    };
    public static readonly Color[] Skins =
    {
        new(0.98f, 0.84f, 0.72f), new(0.87f, 0.68f, 0.52f), new(0.66f, 0.46f, 0.32f), new(0.42f, 0.28f, 0.2f),
    };
    private static readonly Color[] Trousers = { new(0.16f, 0.2f, 0.34f), new(0.25f, 0.25f, 0.27f), new(0.45f, 0.38f, 0.28f), new(0.1f, 0.1f, 0.12f) };
    private static readonly Color[] Hairs = { new(0.12f, 0.08f, 0.05f), new(0.45f, 0.28f, 0.12f), new(0.85f, 0.7f, 0.35f), new(0.2f, 0.2f, 0.2f) };

    /// <summary>A look picked from the palettes by a seed: the same seed gives the same look.</summary>
    public static SpectatorLook Look(int seed)
    {
        var r = new System.Random(seed);
        // Arguments are evaluated left to right, so the draws run skin, shirt, trousers, hair.
        // Reordering them or adding one in between gives existing seeds other looks; the shoes are
        // fixed and use no draw.
        return new SpectatorLook(Skins[r.Next(Skins.Length)], Shirts[r.Next(Shirts.Length)], Trousers[r.Next(Trousers.Length)], Hairs[r.Next(Hairs.Length)], new Color(0.12f, 0.1f, 0.1f));
    }

    // ---- bones ------------------------------------------------------------------------------

    public const string Hips = "Hips", Spine = "Hips/Spine", Head = "Hips/Spine/Head",
        ArmL = "Hips/Spine/ArmL", ArmR = "Hips/Spine/ArmR", LegL = "Hips/LegL", LegR = "Hips/LegR",
        ShinL = "Hips/LegL/ShinL", ShinR = "Hips/LegR/ShinR";

    /// <summary>
    /// The seven bones that carry ragdoll bodies. The shins are left out, so a limp leg keeps its
    /// knee as it was and moves as one piece from hip to shoe.
    /// </summary>
    private sealed class Skeleton
    {
        public required Transform Hips, Spine, Head, ArmL, ArmR, LegL, LegR;
        public IEnumerable<Transform> All => new[] { Hips, Spine, Head, ArmL, ArmR, LegL, LegR };
    }

    // One white material for every spectator: the colours are in the vertices, so each bone is one
    // draw and every spectator of a look shares the same meshes.
    private static readonly Lazy<Material> skin = new(() => new Material("crowd", Color.White) { Glossiness = 0.15f });
    /// <summary>
    /// Keyed by value: two looks with equal colours hit the same entry. A mesh from here hangs on
    /// many bones at once, so it must not be edited after it is stored.
    /// </summary>
    private static readonly Dictionary<(SpectatorLook, string), Mesh> boneMeshes = new();
    /// <summary>
    /// Side one, so the scale passed to Parts.Add is directly the size of the part.
    /// </summary>
    private static readonly Lazy<Mesh> cube = new(() => Meshes.Cube(1f));
    private static readonly Lazy<Mesh> ball = new(() => Meshes.Sphere(0.5f, 14, 10));
    private static readonly Lazy<Mesh> limb = new(() => Meshes.Capsule(0.5f, 1f, 12, 8));

    private sealed class Parts : List<(Mesh Mesh, Matrix4x4 Transform, Color? Tint)>
    {
        /// <summary>
        /// Packs one part into the tuple Meshes.Merge takes. The colour travels as the tint because
        /// the shared material is plain white.
        /// </summary>
        public void Add(Mesh mesh, Color color, Vector3 pos, Vector3 scale) => Add((mesh, Meshes.Pose(pos, null, scale), color));
    }

    /// <summary>
    /// The parts callback runs only when the look and key are not cached yet, so it may depend on
    /// nothing but those two. Anything else it captured would be frozen at its first value for
    /// later bodies.
    /// </summary>
    private static void Dress(Transform bone, SpectatorLook look, string key, Action<Parts> parts)
    {
        Mesh mesh;
        // Lookup, merge and store happen under one lock, so two threads can neither corrupt the
        // dictionary nor build the same mesh twice.
        lock (boneMeshes)
        {
            if (!boneMeshes.TryGetValue((look, key), out mesh!))
            {
                var p = new Parts();
                parts(p);
                boneMeshes[(look, key)] = mesh = Meshes.Merge(p, "spectator " + key);
            }
        }
        bone.GameObject.AddComponent<MeshFilter>().Mesh = mesh;
        bone.GameObject.AddComponent<MeshRenderer>().Material = skin.Value;
    }

    private static Transform Bone(string name, Transform parent, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Set after parenting, so the position is an offset from the parent's joint and not from
        // the root.
        go.Transform.LocalPosition = pos;
        return go.Transform;
    }

    /// <summary>
    /// Each bone's origin is the joint it turns about, and its parts are offset from there. Summed
    /// up the chain, the shoulders sit at 0.95 + 0.06 + 0.48 = 1.49 and the head joint at 1.57
    /// above the root.
    /// </summary>
    private static Skeleton BuildBody(Transform root, SpectatorLook look)
    {
        // These names, joined by slashes, are the path constants above. A renamed bone would no
        // longer be reached by the clip tracks, nor ArmR by Marshal, which hangs the flag on it.
        var hips = Bone("Hips", root, new Vector3(0, HipHeight, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.06f, 0));
        var head = Bone("Head", spine, new Vector3(0, 0.56f, 0));
        var armL = Bone("ArmL", spine, new Vector3(-0.27f, 0.48f, 0));
        var armR = Bone("ArmR", spine, new Vector3(0.27f, 0.48f, 0));
        var legL = Bone("LegL", hips, new Vector3(-0.11f, -0.04f, 0));
        var legR = Bone("LegR", hips, new Vector3(0.11f, -0.04f, 0));
        var shinL = Bone("ShinL", legL, new Vector3(0, -0.45f, 0));
        var shinR = Bone("ShinR", legR, new Vector3(0, -0.45f, 0));

        Dress(hips, look, "hips", p => p.Add(cube.Value, look.Trousers, Vector3.Zero, new Vector3(0.38f, 0.2f, 0.24f)));
        Dress(spine, look, "spine", p =>
        {
            // Raised by half its height (0.26 of 0.52) so that it starts at the waist joint and
            // bends from there.
            p.Add(cube.Value, look.Shirt, new Vector3(0, 0.26f, 0), new Vector3(0.44f, 0.52f, 0.27f));
            // Slightly larger than the shirt box (0.45 against 0.44 wide, 0.28 against 0.27 deep),
            // or it would vanish inside it.
            p.Add(cube.Value, look.Trousers * 0.6f, new Vector3(0, 0.02f, 0), new Vector3(0.45f, 0.05f, 0.28f)); // belt
            p.Add(limb.Value, look.Skin, new Vector3(0, 0.53f, 0), new Vector3(0.1f, 0.08f, 0.1f));
        });
        Dress(head, look, "head", p =>
        {
            p.Add(ball.Value, look.Skin, new Vector3(0, 0.13f, 0), new Vector3(0.3f, 0.32f, 0.3f));
            // Shifted up and 0.025 back, and a little wider than the head: it covers the crown and
            // the back, while the front ends at 0.125, behind the skin's 0.15, and leaves the face
            // free.
            p.Add(ball.Value, look.Hair, new Vector3(0, 0.19f, -0.025f), new Vector3(0.31f, 0.22f, 0.3f));
            // The front of a body is +Z: nose, eyes, mouth and shoes are all offset that way.
            p.Add(cube.Value, look.Skin, new Vector3(0, 0.12f, 0.15f), new Vector3(0.05f, 0.06f, 0.05f));
            // Eyes and a smile: a face that reads as happy from the road.
            p.Add(ball.Value, Color.Black, new Vector3(-0.055f, 0.16f, 0.135f), new Vector3(0.04f));
            p.Add(ball.Value, Color.Black, new Vector3(0.055f, 0.16f, 0.135f), new Vector3(0.04f));
            p.Add(cube.Value, new Color(0.55f, 0.12f, 0.12f), new Vector3(0, 0.06f, 0.138f), new Vector3(0.09f, 0.025f, 0.02f));
        });
        // The arms mirror each other in X, so they need separate cache keys; with one key the
        // right arm would get the left arm's mesh.
        foreach (var (arm, side, key) in new[] { (armL, -1f, "armL"), (armR, 1f, "armR") })
            Dress(arm, look, key, p =>
            {
                p.Add(limb.Value, look.Shirt, new Vector3(0.02f * side, -0.12f, 0), new Vector3(0.15f, 0.26f, 0.15f));
                p.Add(limb.Value, look.Skin, new Vector3(0.02f * side, -0.38f, 0), new Vector3(0.11f, 0.3f, 0.11f));
                p.Add(ball.Value, look.Skin, new Vector3(0.02f * side, -0.56f, 0), new Vector3(0.12f));
            });
        // Thighs have no left or right side, so both use one key and share one mesh; the shins
        // below do the same.
        foreach (var leg in new[] { legL, legR })
            Dress(leg, look, "thigh", p => p.Add(limb.Value, look.Trousers, new Vector3(0, -0.22f, 0), new Vector3(0.17f, 0.48f, 0.17f)));
        foreach (var shin in new[] { shinL, shinR })
            Dress(shin, look, "shin", p =>
            {
                p.Add(limb.Value, look.Trousers, new Vector3(0, -0.2f, 0), new Vector3(0.155f, 0.44f, 0.155f));
                p.Add(cube.Value, look.Shoes, new Vector3(0, -0.41f, 0.06f), new Vector3(0.14f, 0.09f, 0.28f));
            });
        return new Skeleton { Hips = hips, Spine = spine, Head = head, ArmL = armL, ArmR = armR, LegL = legL, LegR = legR };
    }

    // ---- templates --------------------------------------------------------------------------

    /// <summary>
    /// A placed spectator (<see cref="CrowdController"/>) with its ragdoll copy as <c>myRagd</c>.
    /// Its body is light and floats (no gravity, no spin) so a car knocks it instead of hitting a post.
    /// </summary>
    public static GameObject Spectator(SpectatorLook look, GameObject ragdoll, Crowdtype kind = Crowdtype.Dancing, string name = "Spectator")
    {
        // The ragdoll is kept only as a template: CrowdController instantiates it at the
        // spectator's position on a hit and destroys the spectator. That copy starts in the rest
        // pose of BuildBody, not in the pose of the dance.
        var go = new GameObject(name);
        BuildBody(go.Transform, look);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = SpectatorController.Value;
        // A dance only shows: a run that draws nothing keeps the spectator's states but not its poses.
        anim.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.UseGravity = false;
        rb.Drag = 6f;
        // With height and rotation locked, a hit can only slide the body level, and the drag above
        // slows it down again.
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        // Reaches from 0.07 to 1.77 above the root, so it stays clear of the ground.
        // CrowdPlacement.Populate swaps in a lower box for seated spectators.
        go.AddComponent(new BoxCollider { Size = new Vector3(0.62f, 1.7f, 0.45f), Center = new Vector3(0, 0.92f, 0) });
        var cc = go.AddComponent<CrowdController>();
        // CrowdController.Start turns this into animator parameters once, so a copy that should
        // behave differently must be given its kind before Start runs.
        cc.myCrowd = kind;
        cc.myRagd = ragdoll;
        return go;
    }

    /// <summary>The ragdoll copy: a body and collider per bone, tied by character joints.</summary>
    public static GameObject Ragdoll(SpectatorLook look, string name = "SpectatorRagdoll")
    {
        var go = new GameObject(name);
        var s = BuildBody(go.Transform, look);
        // Not kinematic, and therefore with live colliders: the copy has no animator and physics
        // moves it from the start.
        AddRagdollBodies(s, kinematic: false);
        go.AddComponent<removeRag>();
        go.AddComponent<RagdollCleanup>();
        return go;
    }

    /// <summary>
    /// A character for <see cref="GenerateCrowd"/>: animated by <see cref="RagdollScript"/>'s states;
    /// its bones carry kinematic bodies that go limp (<see cref="RagdollScript.RagdOn"/>) when its
    /// die animation starts.
    /// </summary>
    public static GameObject Character(SpectatorLook look, string name = "CrowdCharacter", AnimatorController? controller = null)
    {
        var go = new GameObject(name);
        var s = BuildBody(go.Transform, look);
        var anim = go.AddComponent<Animator>();
        // Without a controller of its own a character uses the shared one; Marshal passes one in
        // because he changes it.
        anim.runtimeAnimatorController = controller ?? CharacterController.Value;
        anim.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.UseGravity = false;
        rb.Drag = 6f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        go.AddComponent(new BoxCollider { Size = new Vector3(0.62f, 1.7f, 0.45f), Center = new Vector3(0, 0.92f, 0) });
        // The bones are kinematic and their colliders off, so the animator moves them and only the
        // box on the root takes hits until the character goes limp.
        AddRagdollBodies(s, kinematic: true);
        var rs = go.AddComponent<RagdollScript>();
        // RagdollScript.Update does nothing while this is null, so the character would stay in the
        // controller's default state.
        rs.animator = anim;
        // The character is its own ragdoll: the same bones go limp, and no copy is swapped in as
        // for a spectator.
        rs.ragdoll = go;
        // Works in step with RagdollScript: that one releases the bodies and turns the root
        // collider off, this one turns the bone colliders on. Without it the limp bones would
        // collide with nothing.
        go.AddComponent<BoneColliders>();
        go.AddComponent<removeRag>();
        go.AddComponent<RagdollCleanup>().fromSpawn = false;
        return go;
    }

    /// <summary>
    /// The flag marshal: a character waving a chequered flag in the right hand. The flag is shown only
    /// while he dances (<see cref="WeaponHide"/>); knocked over, he lets go of it
    /// (<see cref="HidingMachineBehaviour"/> on his die state, which finds the flag by its name, so
    /// every marshal gets a flag name and a controller of his own).
    /// </summary>
    public static GameObject Marshal(SpectatorLook look, string flagName, string name = "FlagMarshal")
    {
        // Built anew because the next line adds a behaviour to a state. On the shared controller
        // that behaviour would run for every character and look for this marshal's flag.
        var controller = BuildCharacterController();
        controller.FindState("Die")!.Behaviours.Add(new HidingMachineBehaviour { t = 0.3f, meshName = flagName });
        var go = Character(look, name, controller);
        var animator = go.GetComponent<Animator>()!;

        var flag = new GameObject(flagName);
        flag.Transform.SetParent(go.Transform.Find(ArmR)!, false);
        // The hand's own place on the arm (0.02, -0.56), moved 0.04 forward.
        flag.Transform.LocalPosition = new Vector3(0.02f, -0.56f, 0.04f);
        flag.AddComponent<SkinnedMeshRenderer>().SharedMesh = FlagMesh.Value;
        flag.GetComponent<SkinnedMeshRenderer>()!.Material = FlagCloth.Value;
        var hide = flag.AddComponent<WeaponHide>();
        hide.animator = animator;
        // The same word that BuildCharacterController gives its dance state; change the two
        // together or the flag no longer follows the dance.
        hide.tag = "dance";
        hide.turned = true;
        flag.AddComponent<HiderInTime>();
        return go;
    }

    // The pole reads the texture's white column, the cloth its chequers.
    private static readonly Lazy<Material> FlagCloth = new(() => new Material("marshal flag", Color.White,
        Textures.FromFunction("marshal flag", 64, 48, (u, v) => u < 0.1f || (((int)((u - 0.1f) / 0.9f * 6f) + (int)(v * 4f)) & 1) == 0 ? Color.White : new Color(0.06f, 0.06f, 0.07f)))
        { Glossiness = 0.1f, DoubleSided = true });

    private static readonly Lazy<Mesh> FlagMesh = new(() =>
    {
        // Along the arm's -Y (up when the arm is raised): a pole past the hand, the cloth at its tip.
        var pole = Meshes.Cylinder(0.018f, 1.1f, 8);
        // Every vertex reads one point at u = 0.05, inside the white band that the texture keeps
        // below 0.1.
        for (int i = 0; i < pole.Uv.Length; i++) pole.Uv[i] = new Vector2(0.05f, 0.5f);
        var cloth = Meshes.Box(new Vector3(0.02f, 0.5f, 0.72f));
        // Spreads the chequers over the cloth by position. Z from -0.36 to 0.36 becomes u from 0.1
        // to 1, past the white band, and Y from -0.25 to 0.25 becomes v from 0 to 1. Six by four
        // chequers then measure 0.12 by 0.125, nearly square. The divisors must match the box size
        // above.
        for (int i = 0; i < cloth.Uv.Length; i++)
            cloth.Uv[i] = new Vector2(0.1f + 0.9f * (cloth.Vertices[i].Z / 0.72f + 0.5f), cloth.Vertices[i].Y / 0.5f + 0.5f);
        return Meshes.Merge(new List<(Mesh, Matrix4x4, Color?)>
        {
            (pole, Meshes.Pose(new Vector3(0, -0.45f, 0)), null),
            (cloth, Meshes.Pose(new Vector3(0, -0.74f, 0.37f)), null),
        }, "marshal flag");
    });

    /// <summary>
    /// Bodies come first and joints second, because Joint looks up the Rigidbody of the parent
    /// bone. The colliders are offset from the bone origins since those lie at the joints, not at
    /// the middle of the limbs.
    /// </summary>
    private static void AddRagdollBodies(Skeleton s, bool kinematic)
    {
        Body(s.Hips, 12f, new BoxCollider { Size = new Vector3(0.38f, 0.22f, 0.24f) }, kinematic);
        Body(s.Spine, 16f, new BoxCollider { Size = new Vector3(0.44f, 0.5f, 0.27f), Center = new Vector3(0, 0.27f, 0) }, kinematic);
        Body(s.Head, 5f, new SphereCollider { Radius = 0.16f, Center = new Vector3(0, 0.13f, 0) }, kinematic);
        foreach (var arm in new[] { s.ArmL, s.ArmR })
            Body(arm, 3.5f, new CapsuleCollider { Radius = 0.07f, Height = 0.62f, Center = new Vector3(0, -0.29f, 0) }, kinematic);
        // Runs from 0.02 above the leg joint to 0.90 below it, down to the shoe, because the shin
        // has no body or collider of its own.
        foreach (var leg in new[] { s.LegL, s.LegR })
            Body(leg, 8f, new CapsuleCollider { Radius = 0.09f, Height = 0.92f, Center = new Vector3(0, -0.44f, 0) }, kinematic);

        // The hips get no joint and are the free root of the tree; spine and legs hang on them,
        // head and arms on the spine.
        Joint(s.Spine, s.Hips, 25f, -15f, 25f);
        Joint(s.Head, s.Spine, 35f, -40f, 40f);
        Joint(s.ArmL, s.Spine, 80f, -60f, 60f);
        Joint(s.ArmR, s.Spine, 80f, -60f, 60f);
        Joint(s.LegL, s.Hips, 55f, -20f, 20f);
        Joint(s.LegR, s.Hips, 55f, -20f, 20f);
    }

    private static void Body(Transform bone, float mass, Collider collider, bool kinematic)
    {
        var rb = bone.GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.8f;
        // An animated character's bones only collide once it goes limp.
        collider.Enabled = !kinematic;
        // Added only after Enabled is set, so an animated bone never has a live collider, not even
        // briefly.
        bone.GameObject.AddComponent(collider);
    }

    private static void Joint(Transform bone, Transform parent, float swing, float lowTwist, float highTwist)
    {
        var j = bone.GameObject.AddComponent<CharacterJoint>();
        // Needs Body to have run on the parent already; otherwise there is no Rigidbody to connect
        // to.
        j.ConnectedBody = parent.GameObject.GetComponent<Rigidbody>();
        j.Anchor = Vector3.Zero;
        // Y runs along the bone, so the twist limits bound how far it turns about its own length
        // and the swing limit how far it tips from the parent.
        j.Axis = Vector3.UnitY;
        j.SwingLimit = swing;
        j.LowTwistLimit = lowTwist;
        j.HighTwistLimit = highTwist;
    }

    // ---- animation --------------------------------------------------------------------------

    public static readonly Lazy<AnimatorController> SpectatorController = new(BuildSpectatorController);
    /// <summary>
    /// One instance serves all characters built without their own controller, so a change to it
    /// reaches every one of them.
    /// </summary>
    public static readonly Lazy<AnimatorController> CharacterController = new(BuildCharacterController);

    // a at the start, b half way, back to a: a seamless loop.
    private static AnimationCurve Wave(float period, float a, float b)
        => new(new Keyframe(0f, a), new Keyframe(period * 0.5f, b), new Keyframe(period, a));

    private static AnimationCurve K(float v) => AnimationCurve.Constant(v);

    /// <summary>
    /// Angles are in degrees. A channel left null is held at zero, not left free, so the clip fixes
    /// the whole rotation. Call it once per bone in a clip, as each call adds another track.
    /// </summary>
    private static void Euler(AnimationClip clip, string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
        => clip.AddTrack(path, TrackProperty.LocalEulerAngles, x ?? K(0), y ?? K(0), z ?? K(0));

    /// <summary>
    /// The position is absolute within the root, not an offset: y has to include HipHeight, or the
    /// body sinks into the ground.
    /// </summary>
    private static void HipsAt(AnimationClip clip, AnimationCurve y, AnimationCurve? x = null)
        => clip.AddTrack(Hips, TrackProperty.LocalPosition, x ?? K(0), y, K(0));

    private static AnimationClip Clip(string name, float length)
        => new(name) { Loop = true, ExplicitLength = length };

    /// <summary>Standing, weight shifting, looking around.</summary>
    public static AnimationClip IdleClip()
    {
        var c = Clip("idle", 3f);
        HipsAt(c, Wave(3f, HipHeight, HipHeight + 0.01f));
        Euler(c, Head, null, Wave(3f, -18f, 18f), null);
        // A negative Z turn moves a hanging left arm outward and a positive one the right arm, so
        // mirrored poses use opposite signs. The same holds for the legs.
        Euler(c, ArmL, Wave(3f, 4f, -4f), null, K(-6f));
        Euler(c, ArmR, Wave(3f, -4f, 4f), null, K(6f));
        Euler(c, Spine, null, null, Wave(3f, -2f, 2f));
        Legs(c);
        return Finish(c);
    }

    /// <summary>Clapping above the head, bouncing.</summary>
    public static AnimationClip ClapClip()
    {
        var c = Clip("clap", 0.5f);
        HipsAt(c, Wave(0.5f, HipHeight, HipHeight - 0.04f));
        // About X, negative angles lift a hanging limb forward: -90 is level and -150 is well
        // above the shoulder. Both arms share one period, so they move in time.
        Euler(c, ArmL, K(-150f), null, Wave(0.5f, -28f, -8f));
        Euler(c, ArmR, K(-150f), null, Wave(0.5f, 28f, 8f));
        Euler(c, Head, Wave(0.5f, -8f, -14f), null, null);
        Legs(c);
        return Finish(c);
    }

    /// <summary>Both arms up, waving side to side.</summary>
    public static AnimationClip WaveClip()
    {
        var c = Clip("dance wave", 0.8f);
        HipsAt(c, Wave(0.4f, HipHeight, HipHeight - 0.06f));
        // The left arm starts near upright (-165) while the right starts wide (125), and they
        // trade places half way. Both therefore lean to +X first and then to -X, a sway rather
        // than a clap.
        Euler(c, ArmL, null, null, Wave(0.8f, -165f, -125f));
        Euler(c, ArmR, null, null, Wave(0.8f, 125f, 165f));
        Euler(c, Spine, null, null, Wave(0.8f, -6f, 6f));
        Euler(c, Head, null, null, Wave(0.8f, 8f, -8f));
        Legs(c);
        return Finish(c);
    }

    /// <summary>Fist pumps, one arm after the other.</summary>
    public static AnimationClip PumpClip()
    {
        var c = Clip("dance pump", 0.6f);
        HipsAt(c, Wave(0.3f, HipHeight, HipHeight - 0.05f));
        // The two arms run the same angles half a period apart: one is up at -175 while the other
        // is low in front at -60.
        Euler(c, ArmL, Wave(0.6f, -175f, -60f), null, K(-12f));
        Euler(c, ArmR, Wave(0.6f, -60f, -175f), null, K(12f));
        Euler(c, Head, Wave(0.3f, 0f, 10f), null, null);
        Legs(c);
        return Finish(c);
    }

    /// <summary>Side steps with the hips, arms out.</summary>
    public static AnimationClip SwayClip()
    {
        var c = Clip("dance sway", 1f);
        HipsAt(c, Wave(0.5f, HipHeight, HipHeight - 0.05f), Wave(1f, -0.07f, 0.07f));
        Euler(c, Hips, null, Wave(1f, -15f, 15f), Wave(1f, 6f, -6f));
        Euler(c, ArmL, Wave(0.5f, -20f, 10f), null, Wave(1f, -70f, -110f));
        Euler(c, ArmR, Wave(0.5f, 10f, -20f), null, Wave(1f, 110f, 70f));
        // The legs are keyed here instead of through Legs, which would add second tracks for the
        // same bones.
        Euler(c, LegL, Wave(1f, 0f, -15f), null, K(-3f));
        Euler(c, LegR, Wave(1f, -15f, 0f), null, K(3f));
        return Finish(c);
    }

    /// <summary>Sitting, hands on the knees (<paramref name="cheer"/>: waving one arm).</summary>
    public static AnimationClip SitClip(bool cheer)
    {
        // Each length equals the period of the curves used in its branch, so the loop restarts
        // where it ended.
        var c = Clip(cheer ? "sit cheer" : "sit", cheer ? 0.7f : 3f);
        // Puts the hips on the bench: their box reaches 0.1 below the bone, to 0.40, and
        // CrowdPlacement.Bench has its seat's top at 0.36 + 0.04 = 0.40.
        HipsAt(c, K(0.5f));
        Euler(c, LegL, K(-90f), null, K(-4f));
        Euler(c, LegR, K(-90f), null, K(4f));
        // Cancels the thigh's -90, so the shin hangs straight down again; without it the feet
        // would point out in front.
        Euler(c, ShinL, K(90f), null, null);
        Euler(c, ShinR, K(90f), null, null);
        if (cheer)
        {
            Euler(c, ArmR, null, null, Wave(0.7f, 120f, 165f));
            Euler(c, ArmL, K(-50f), null, K(-8f));
            Euler(c, Spine, Wave(0.7f, 0f, 6f), null, null);
        }
        else
        {
            Euler(c, ArmL, K(-50f), null, K(-8f));
            Euler(c, ArmR, K(-50f), null, K(8f));
            Euler(c, Head, null, Wave(3f, -25f, 25f), null);
        }
        return Finish(c);
    }

    /// <summary>Walking on the spot.</summary>
    public static AnimationClip WalkClip()
    {
        var c = Clip("walk", 1f);
        HipsAt(c, Wave(0.5f, HipHeight, HipHeight - 0.03f));
        Euler(c, LegL, Wave(1f, -25f, 25f), null, null);
        Euler(c, LegR, Wave(1f, 25f, -25f), null, null);
        Euler(c, ShinL, Wave(1f, 5f, 35f), null, null);
        Euler(c, ShinR, Wave(1f, 35f, 5f), null, null);
        // Each arm swings against the leg on its side: at the start the left leg is forward (-25)
        // and the left arm back (22).
        Euler(c, ArmL, Wave(1f, 22f, -22f), null, K(-6f));
        Euler(c, ArmR, Wave(1f, -22f, 22f), null, K(6f));
        return Finish(c);
    }

    /// <summary>The die state: no keys; its event at the start lets the body go limp.</summary>
    public static AnimationClip DieClip()
    {
        // Made without Clip and Finish: it does not ask to loop, and it has no tracks that would
        // hold the bones against the physics.
        var c = new AnimationClip("die") { ExplicitLength = 0.5f };
        // The event finds its receivers by method name, so BoneColliders.RagdOn has to keep the
        // same name as the method in RagdollScript.
        c.AddEvent(new AnimationEvent { functionName = nameof(RagdollScript.RagdOn), time = 0f, argument = AnimationEventArgument.None });
        return c;
    }

    /// <summary>
    /// A bone added to BuildBody must be listed here too, or clips that do not key it leave it in
    /// its last pose.
    /// </summary>
    private static readonly string[] Bones = { Hips, Spine, Head, ArmL, ArmR, LegL, LegR, ShinL, ShinR };

    // Every clip keys every bone's rotation, so a change of state never leaves a limb where the
    // last clip put it.
    private static AnimationClip Finish(AnimationClip c)
    {
        // Adds a zero rotation for each bone the clip left out, so it must be called last.
        // IdleClip, for example, gains tracks for the hips and both shins. Hip position is not
        // covered here; every looping clip sets it through HipsAt.
        foreach (var bone in Bones)
            if (!c.Tracks.Any(t => t.Path == bone && t.Property == TrackProperty.LocalEulerAngles)) Euler(c, bone, null, null, null);
        return c;
    }

    /// <summary>
    /// A slight stance, each leg 3 degrees outward, for clips whose legs stand still.
    /// </summary>
    private static void Legs(AnimationClip c)
    {
        Euler(c, LegL, null, null, K(-3f));
        Euler(c, LegR, null, null, K(3f));
    }

    private static AnimatorState Any(AnimatorController ctl, AnimatorState s, params AnimatorCondition[] conds)
    {
        var t = ctl.AddAnyStateTransition(s);
        // The parameters stay set while a state plays. If a state could enter itself, it would
        // keep starting over, and the die state would fire its event again.
        t.CanTransitionToSelf = false;
        t.Conditions.AddRange(conds);
        return s;
    }

    private static AnimatorController BuildSpectatorController()
    {
        // Parameter names must match the strings in CrowdController.Start. The conditions exclude
        // one another: DancingBool picks a dance, IdleBool alone picks clapping or standing, and
        // neither picks a bench state, which is why the bench kind sets only "Bench".
        var ctl = new AnimatorController("spectator")
            .AddParameter("DancingBool", AnimatorParameterType.Bool)
            .AddParameter("Dancing", AnimatorParameterType.Float)
            .AddParameter("IdleBool", AnimatorParameterType.Bool)
            .AddParameter("Idle", AnimatorParameterType.Float)
            .AddParameter("Bench", AnimatorParameterType.Float);
        var idle = ctl.AddState("Idle", IdleClip(), "idle");
        var dancing = new AnimatorCondition("DancingBool", AnimatorConditionMode.If);
        var notDancing = new AnimatorCondition("DancingBool", AnimatorConditionMode.IfNot);
        var idling = new AnimatorCondition("IdleBool", AnimatorConditionMode.If);
        var notIdling = new AnimatorCondition("IdleBool", AnimatorConditionMode.IfNot);
        Any(ctl, ctl.AddState("Dance0", WaveClip(), "dance"), dancing, new("Dancing", AnimatorConditionMode.Less, 0.5f));
        // The thresholds lie half way between whole numbers, so a Dancing value of 1 passes above
        // 0.5 and below 1.5 and lands here, while 0 and 2 go to the neighbours.
        Any(ctl, ctl.AddState("Dance1", PumpClip(), "dance"), dancing, new("Dancing", AnimatorConditionMode.Greater, 0.5f), new("Dancing", AnimatorConditionMode.Less, 1.5f));
        Any(ctl, ctl.AddState("Dance2", SwayClip(), "dance"), dancing, new("Dancing", AnimatorConditionMode.Greater, 1.5f));
        // CrowdController sets Idle to 2 for its idle kind, so those spectators clap; the plain
        // idle state needs a value below 1.5.
        Any(ctl, ctl.AddState("Clap", ClapClip(), "idle"), notDancing, idling, new("Idle", AnimatorConditionMode.Greater, 1.5f));
        Any(ctl, idle, notDancing, idling, new("Idle", AnimatorConditionMode.Less, 1.5f));
        Any(ctl, ctl.AddState("Sit0", SitClip(false), "sit"), notDancing, notIdling, new("Bench", AnimatorConditionMode.Less, 0.5f));
        Any(ctl, ctl.AddState("Sit1", SitClip(true), "sit"), notDancing, notIdling, new("Bench", AnimatorConditionMode.Greater, 0.5f));
        ctl.DefaultState = idle;
        return ctl;
    }

    /// <summary>
    /// Parameter names must match those RagdollScript sets each frame. It raises one of the four
    /// movement flags at a time and clears them all on death, so once "Die" is set no other
    /// transition can pull the character back.
    /// </summary>
    private static AnimatorController BuildCharacterController()
    {
        var ctl = new AnimatorController("crowd character")
            .AddParameter("idle", AnimatorParameterType.Bool)
            .AddParameter("walk", AnimatorParameterType.Bool)
            .AddParameter("sitting", AnimatorParameterType.Bool)
            .AddParameter("dance", AnimatorParameterType.Bool)
            .AddParameter("Die", AnimatorParameterType.Bool);
        var idle = ctl.AddState("idle", IdleClip(), "idle");
        Any(ctl, ctl.AddState("Die", DieClip(), "die"), new AnimatorCondition("Die", AnimatorConditionMode.If));
        Any(ctl, ctl.AddState("dance", WaveClip(), "dance"), new AnimatorCondition("dance", AnimatorConditionMode.If));
        Any(ctl, ctl.AddState("sitting", SitClip(false), "sit"), new AnimatorCondition("sitting", AnimatorConditionMode.If));
        Any(ctl, ctl.AddState("walk", WalkClip(), "walk"), new AnimatorCondition("walk", AnimatorConditionMode.If));
        Any(ctl, idle, new AnimatorCondition("idle", AnimatorConditionMode.If));
        ctl.DefaultState = idle;
        return ctl;
    }
}

/// <summary>
/// Switches the bone colliders of an animated character with its bodies: animated bones do not
/// collide (they would shove the character's own body), limp ones do. Answers the same
/// animation events as <see cref="RagdollScript"/>.
/// </summary>
public class BoneColliders : Behaviour
{
    public void RagdOn() => Set(true);
    public void RagdOff() => Set(false);

    private void Set(bool on)
    {
        // The root collider is skipped because RagdollScript switches it the opposite way: off
        // when the bones go limp, on when they are animated.
        var own = GetComponent<Collider>();
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true))
            if (c != own) c.Enabled = on;
    }
}
