/*
 * Builds a small car hierarchy whose controller holds many kinds of field, spawns copies of it and
 * checks which references were repointed, kept or duplicated. BuildTemplate supplies the object
 * graph for most tests, and its deliberate links (a cycle, a record reachable by two paths,
 * references to an object outside the tree) are what the assertions rely on. Further tests cover
 * the timing of Awake, active flags, placement, running sequences and destroyed templates.
 * Creation hooks run inside Spawn itself, while Start waits for a later frame, so several checks
 * depend on being made before the world is run again.
 */
using System.Numerics;

namespace Airtime.Engine.Tests.Core;

/// <summary>Spawning a copy of a template: a deep copy whose inner references point at the copy.</summary>
public sealed class SpawnTests : IDisposable
{
    private readonly EngineWorld engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A plain class, not an engine object, so a copy needs a new instance with its own Mount
    /// repointed.
    /// </summary>
    [Serializable]
    public sealed class Wheel
    {
        public string Name = "";
        public Transform? Mount;
        public float Grip;
    }

    /// <summary>
    /// Assigning a struct copies its values, but Anchor would still point into the template unless
    /// the copy looks inside the struct.
    /// </summary>
    public struct Seat
    {
        public Transform? Anchor;
        public int Number;
    }

    private sealed class Controller : Behaviour
    {
        public Transform? Body;
        public Engine_? Motor;
        public GameObject? Track;           // outside the template
        public Wheel[] Wheels = Array.Empty<Wheel>();
        public List<Wheel> Spares = new();
        public Wheel? Front;                // the same record as Wheels[0]
        public Seat Driver;
        public Dictionary<string, int> Scores = new();
        public HashSet<string> Seen = new();
        /// <summary>
        /// The comparer is part of what must survive the copy: an entry stored as "body" is later
        /// looked up as "BODY".
        /// </summary>
        public Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public Mesh? Shape;                 // an asset: shared
        public int Awakened;
        public bool MotorLinkedAtAwake;

        protected internal override void Awake()
        {
            Awakened++;
            // Records whether Motor was already set and in the same tree at the moment Awake ran.
            // A null Motor gives false, and so does a link left pointing at the template, whose
            // root is a different object.
            MotorLinkedAtAwake = Motor is not null && Motor.GameObject.Transform.Root == Transform.Root;
        }
    }

    private sealed class Engine_ : Behaviour
    {
        /// <summary>
        /// Points back at the controller, closing a cycle: Controller.Motor leads here and Owner
        /// leads back. The copy has to follow it without endless recursion.
        /// </summary>
        public Controller? Owner;
        public float Power = 100f;
    }

    /// <summary>
    /// Makes Car with the children Body (which holds Motor) and WheelFL, plus Track as a separate
    /// root. Child order and names matter, because the tests look objects up by path and compare
    /// the list of children.
    /// </summary>
    private (GameObject Template, Controller Ctl, GameObject Track) BuildTemplate()
    {
        var track = engine.Object("Track");
        var car = engine.Object("Car");
        var body = engine.Object("Body", car.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var motorObj = engine.Object("Motor", body.Transform);
        var wheelObj = engine.Object("WheelFL", car.Transform);
        var ctl = car.AddComponent(new Controller());
        // 250 differs from the field's initial 100, so a copy that was merely constructed afresh
        // would be noticed.
        var motor = motorObj.AddComponent(new Engine_ { Owner = ctl, Power = 250f });
        var front = new Wheel { Name = "FL", Mount = wheelObj.Transform, Grip = 1.2f };
        ctl.Body = body.Transform;
        ctl.Motor = motor;
        ctl.Track = track;
        // The second wheel is mounted on the track, so the copied record holds a reference that
        // must stay as it is, next to one that must be repointed.
        ctl.Wheels = new[] { front, new Wheel { Name = "FR", Mount = track.Transform } };
        ctl.Spares.Add(new Wheel { Name = "spare", Mount = body.Transform });
        ctl.Front = front;
        ctl.Driver = new Seat { Anchor = body.Transform, Number = 7 };
        ctl.Scores["laps"] = 3;
        ctl.Seen.Add("start");
        ctl.ByName["body"] = body.Transform;
        ctl.Shape = new Mesh("car");
        return (car, ctl, track);
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copy_and_references_outside_are_kept()
    {
        var (template, ctl, track) = BuildTemplate();
        var copy = engine.World.Spawn(template, new Vector3(10, 0, 0), Quaternion.Identity, null);
        var c = copy.GetComponent<Controller>()!;

        Assert.NotSame(ctl, c);
        Assert.Same(copy.Transform.Find("Body"), c.Body);
        Assert.Same(copy.Transform.Find("Body/Motor")!.GetComponent<Engine_>(), c.Motor);
        Assert.Same(c, c.Motor!.Owner);
        Assert.Equal(250f, c.Motor.Power);
        Assert.Same(track, c.Track);
        Assert.Same(ctl.Shape, c.Shape);
        // The given pose applies to the root only; Body keeps its local offset, so (10, 0, 0) +
        // (0, 1, 0) gives (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), c.Body!.Position);
        Assert.Equal(new[] { "Body", "WheelFL" }, copy.Transform.Children.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void Records_lists_arrays_structs_and_collections_are_copied_not_shared()
    {
        var (template, ctl, track) = BuildTemplate();
        // The three nulls leave out position, rotation and parent. Spawn returns the same kind of
        // thing it was given, so a GameObject here and the controller itself in the Awake test.
        var c = engine.World.Spawn(template, null, null, null).GetComponent<Controller>()!;
        var copy = c.GameObject;

        Assert.NotSame(ctl.Wheels, c.Wheels);
        Assert.NotSame(ctl.Wheels[0], c.Wheels[0]);
        Assert.Equal("FL", c.Wheels[0].Name);
        Assert.Equal(1.2f, c.Wheels[0].Grip);
        Assert.Same(copy.Transform.Find("WheelFL"), c.Wheels[0].Mount);
        Assert.Same(track.Transform, c.Wheels[1].Mount);
        Assert.Same(c.Wheels[0], c.Front); // one record stays one record

        Assert.NotSame(ctl.Spares, c.Spares);
        Assert.Same(copy.Transform.Find("Body"), c.Spares[0].Mount);
        Assert.Same(copy.Transform.Find("Body"), c.Driver.Anchor);
        Assert.Equal(7, c.Driver.Number);

        // Changes the copy and then reads the template: a shared dictionary, set or wheel would
        // show the change on both sides.
        c.Scores["laps"] = 9;
        c.Seen.Add("copy");
        Assert.Equal(3, ctl.Scores["laps"]);
        Assert.DoesNotContain("copy", ctl.Seen);
        Assert.Contains("start", c.Seen);
        Assert.Same(copy.Transform.Find("Body"), c.ByName["BODY"]);
        c.Wheels[0].Grip = 5f;
        Assert.Equal(1.2f, ctl.Wheels[0].Grip);
    }

    [Fact]
    public void Creation_hooks_run_during_the_spawn_call_with_the_references_already_repointed()
    {
        var (template, ctl, _) = BuildTemplate();
        var holder = engine.Object("Prefabs");
        template.Transform.SetParent(holder.Transform, false);
        // Hiding the holder leaves the template's own active flag on. The copy has no parent, so
        // it is active at once and its Awake can run inside Spawn.
        holder.SetActive(false);
        // Public fields are copied along with the rest, so both are reset first. The copy then
        // starts at 0 and false, and the checks see only what its own Awake did.
        ctl.Awakened = 0;
        ctl.MotorLinkedAtAwake = false;

        // No frame is run between this call and the checks, which proves that Awake ran before
        // Spawn returned.
        var c = engine.World.Spawn(ctl, null, null, null);
        Assert.Equal(1, c.Awakened);
        Assert.True(c.MotorLinkedAtAwake);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_copy_keeps_the_template_active_flag_and_children_keep_theirs(bool active)
    {
        var (template, _, _) = BuildTemplate();
        // Turned off on the child alone, to tell a flag copied per object from one flag spread
        // over the whole tree.
        template.Transform.Find("WheelFL")!.GameObject.SetActive(false);
        template.SetActive(active);
        var copy = engine.World.Spawn(template, null, null, null);
        Assert.Equal(active, copy.ActiveSelf);
        Assert.False(copy.Transform.Find("WheelFL")!.GameObject.ActiveSelf);
        Assert.True(copy.Transform.Find("Body")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_pose_and_a_copy_with_a_pose_takes_it()
    {
        var template = engine.Object("Crate");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var parent = engine.Object("Stack");
        parent.Transform.Position = new Vector3(100, 0, 0);

        // With no pose given, the template's local position is reused under the new parent: (1, 2,
        // 3) below (100, 0, 0) lands at (101, 2, 3).
        var under = engine.World.Spawn(template, null, null, parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        Assert.Equal(new Vector3(101, 2, 3), under.Transform.Position);

        var rot = Rotations.Euler(0, 90, 0);
        // A given pose is in world space even with a parent. Read as local, it would have put the
        // copy at (100, 5, 0).
        var placed = engine.World.Spawn(template, new Vector3(0, 5, 0), rot, parent.Transform);
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
        Assert.True(Rotations.Angle(rot, placed.Transform.Rotation) < 0.01f);
    }

    private sealed class Looper : Behaviour
    {
        public Coroutine? Loop;
        public int Ticks;
        /// <summary>
        /// Starts a loop only if none is held. A handle copied from a live object would therefore
        /// keep the copy from starting its own, and Halt would be aimed at the original's sequence.
        /// </summary>
        protected internal override void Start() => Loop ??= StartCoroutine(Run());
        private System.Collections.IEnumerator Run() { while (true) { Ticks++; yield return null; } }
        public void Halt() => StopCoroutine(Loop);
    }

    [Fact]
    public void A_copy_of_a_live_object_does_not_hold_the_original_running_sequence()
    {
        var original = engine.Object("Fan").AddComponent<Looper>();
        engine.Run(2);
        var copy = engine.World.Spawn(original, null, null, null);
        // Checked before the next frame, since the copy's Start fills the field as soon as one
        // runs.
        Assert.Null(copy.Loop);
        engine.Run(2);
        copy.Halt();
        engine.Run(2);
        Assert.True(original.Loop!.IsRunning);
        Assert.False(copy.Loop!.IsRunning);
        Assert.True(copy.Loop != original.Loop);
    }

    [Fact]
    public void Spawning_a_destroyed_template_is_refused()
    {
        var t = engine.Object("T");
        // Destroyed at once and not at the end of a frame, so the template is already gone when
        // Spawn is called.
        engine.World.DestroyImmediate(t);
        Assert.Throws<ArgumentException>(() => engine.World.Spawn(t, null, null, null));
    }
}
