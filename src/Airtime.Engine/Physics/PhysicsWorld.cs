using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Airtime.Engine;

/// <summary>
/// The rigid-body simulation of one world, on Jitter2. It follows the world's objects through
/// component and activation events, keeps one simulated body per <see cref="Rigidbody"/> (its
/// colliders and those of children without a body of their own make a compound shape) and one
/// static body per object with colliders but no body. Each fixed step: teleport bodies whose
/// transform was written, move kinematic bodies towards their transforms, step, write the
/// transforms of moving dynamic bodies, then report triggers and collisions to behaviours.
/// A step's own work follows what changed (transforms written, bodies awake, pairs the solver's
/// broad phase sees), never the count of bodies at rest, so a long course costs no more per step.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IInterpolatedSteps, IPhysicsQueries, IRigidbodyDriver, IDisposable
{
    private readonly World world;
    private readonly JWorld sim;
    private readonly Dictionary<GameObject, BodyRecord> records = new();
    private readonly OrderedSet<BodyRecord> moving = new();     // dynamic and kinematic
    private readonly OrderedSet<BodyRecord> kinematics = new();
    private readonly OrderedSet<BodyRecord> pushing = new();    // kinematic bodies given a velocity to their transform
    private readonly List<BodyRecord> kinematicMoved = new();
    private readonly List<BodyRecord> stopped = new();
    private readonly OrderedSet<BodyRecord> moved = new();      // transforms written since the last step
    private readonly List<BodyRecord> awake = new();            // dynamic bodies the solver moved, parents first
    private readonly OrderedSet<GameObject> dirtyObjects = new();
    private readonly OrderedSet<BodyRecord> configDirty = new();
    private readonly Dictionary<ulong, ColliderRecord> shapeOwners = new();
    private readonly HashSet<MeshCollider> meshColliders = new();
    private int meshChangesSeen = -1;
    private readonly SurfaceCache surfaces = new();
    private readonly OrderedSet<GameObject> wantsDirty = new();
    private int serials;
    private float lastDt = 0.02f;
    private bool disposed;

    public PhysicsWorld(World world)
    {
        this.world = world;
        sim = new JWorld
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
            CcdIterations = 4,
            // The default solver's contact order differs from one process to the next, even on one thread:
            // the same inputs must give the same run (ghosts, replays, the bot's proofs).
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        sim.BroadPhaseFilter = new PairFilter(this);
        // Two pieces of scenery never collide nor trigger each other; kept out of the pair cache,
        // a long course of overlapping decks and rails costs the broad phase nothing a step.
        sim.DynamicTree.Filter = static (a, b) => JWorld.DefaultDynamicTreeFilter(a, b)
            && !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static });
        world.Physics = this;
        world.ComponentAdded += OnComponentAdded;
        world.ComponentRemoved += OnComponentRemoved;
        world.ActivationChanged += OnActivationChanged;
        foreach (var go in world.AllObjects.ToArray())
            foreach (var c in go.Components) OnComponentAdded(c);
    }

    /// <summary>Creates the physics of a world (once) and returns it.</summary>
    public static PhysicsWorld Attach(World world) => world.Physics as PhysicsWorld ?? new PhysicsWorld(world);

    public Vector3 Gravity
    {
        get => sim.Gravity;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) sim.Gravity = value; }
    }

    /// <summary>Solver sub-steps per fixed step (more = stiffer stacks and joints, slower).</summary>
    public int SubstepCount { get => sim.SubstepCount; set => sim.SubstepCount = Math.Clamp(value, 1, 16); }

    /// <summary>Bodies at rest fall asleep (cost nothing) until touched or pushed; on by default.</summary>
    public bool AllowSleeping
    {
        get => allowSleeping;
        set
        {
            if (allowSleeping == value) return;
            allowSleeping = value;
            // Scenery must still be allowed to rest (an awake static mesh costs its whole surface every step),
            // so this is a per-body setting, not the solver's switch.
            foreach (var r in moving) configDirty.Add(r);
        }
    }

    private bool allowSleeping = true;

    /// <summary>Number of simulated bodies (static ones included); for reports and tests.</summary>
    public int BodyCount => records.Count;

    internal JWorld Simulation => sim;

    // ---- following the world ------------------------------------------------------------

    private void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Rigidbody rb:
                rb.driver = this;
                MarkDirty(rb.GameObject);
                break;
            case Collider col:
                MarkDirty(col.GameObject);
                break;
            case Joint j:
                jointsDirty = true;
                joints.Add(j);
                break;
            case Behaviour b when HandlerCache.HandlesCollisions(b.GetType()):
                if (!disposed) wantsDirty.Add(b.GameObject);
                break;
        }
    }

    private void OnComponentRemoved(Component c)
    {
        switch (c)
        {
            case Rigidbody rb:
                MarkDirty(rb.GameObject);
                break;
            case Collider col:
                if (col.physicsRecord is ColliderRecord cr) MarkDirty(cr.Body.Owner);
                MarkDirty(col.GameObject);
                break;
            case Joint j:
                RemoveJoint(j);
                joints.Remove(j);
                break;
        }
    }

    private void OnActivationChanged(GameObject go, bool active) => MarkDirty(go);

    internal void MarkDirty(GameObject go)
    {
        if (!disposed) dirtyObjects.Add(go);
    }

    // ---- structure: which bodies exist and what shapes they carry --------------------------

    private readonly OrderedSet<GameObject> owners = new();
    private readonly Stack<Transform> walk = new();

    /// <summary>Brings the simulated bodies in line with the objects after adds, removes, shows and hides.</summary>
    internal void SyncStructure()
    {
        if (disposed || dirtyObjects.Count == 0) return;
        using var entry = Enter();
        owners.Clear();
        foreach (var go in dirtyObjects)
        {
            var parentBody = go.Transform.Parent?.GameObject.GetComponentInParent<Rigidbody>();
            if (parentBody is not null) owners.Add(parentBody.GameObject);
            walk.Push(go.Transform);
            while (walk.Count > 0)
            {
                var t = walk.Pop();
                var g = t.GameObject;
                bool candidate = records.ContainsKey(g);
                foreach (var c in g.Components)
                {
                    if (c is Rigidbody) candidate = true;
                    else if (c is Collider col)
                    {
                        candidate = true;
                        if (col.physicsRecord is ColliderRecord cr) owners.Add(cr.Body.Owner);
                    }
                }
                if (candidate) owners.Add(g);
                foreach (var child in t.Children) walk.Push(child);
            }
        }
        dirtyObjects.Clear();
        foreach (var owner in owners) Rebuild(owner);
        owners.Clear();
        jointsDirty = true;
    }

    private readonly List<Collider> gathered = new();

    private void Rebuild(GameObject owner)
    {
        records.TryGetValue(owner, out var rec);
        bool alive = !owner.IsDestroyed && owner.ActiveInHierarchy;
        var rb = alive ? owner.GetComponent<Rigidbody>() : null;
        gathered.Clear();
        if (alive)
        {
            if (rb is not null) GatherBodyColliders(owner.Transform, gathered, true);
            else if (owner.GetComponentInParent<Rigidbody>() is null) GatherOwn(owner, gathered);
        }
        if (!alive || (rb is null && gathered.Count == 0))
        {
            if (rec is not null) RemoveRecord(rec);
            return;
        }
        if (rec is null)
        {
            rec = new BodyRecord(owner, this);
            records[owner] = rec;
        }
        else if (rec.Rb != rb && rec.Body is not null)
        {
            // A body was added to or taken from this object: start over.
            RemoveRecord(rec);
            rec = new BodyRecord(owner, this);
            records[owner] = rec;
        }
        rec.Rb = rb;
        BuildBody(rec, gathered);
        bodiesRebuilt++;
    }

    private static void GatherOwn(GameObject go, List<Collider> into)
    {
        foreach (var c in go.Components)
            if (c is Collider col && Usable(col)) into.Add(col);
    }

    private static void GatherBodyColliders(Transform t, List<Collider> into, bool isOwner)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isOwner && go.GetComponent<Rigidbody>() is not null) return; // a nested body keeps its own colliders
        GatherOwn(go, into);
        foreach (var child in t.Children) GatherBodyColliders(child, into, false);
    }

    private static bool Usable(Collider c) => !c.IsDestroyed && c.Enabled && !c.IsDegenerate;

    private void RemoveRecord(BodyRecord rec)
    {
        records.Remove(rec.Owner);
        bodiesRebuilt++;
        if (rec.Body is { } body)
        {
            if (rec.Rb is { } rb && rec.Kind == BodyKind.Dynamic && body.IsValid)
            {
                rb.velocity = body.Velocity;
                rb.angularVelocity = body.AngularVelocity;
            }
            ForgetShapes(rec);
            ForgetArbiters(rec);
            RemoveJointsOf(rec);
            sim.Remove(body);
            rec.Body = null;
        }
        if (rec.Rb is { } r && r.physicsRecord == rec) r.physicsRecord = null;
        if (rec.Owner.Transform.watcher == rec) rec.Owner.Transform.watcher = null;
        moving.Remove(rec);
        kinematics.Remove(rec);
        pushing.Remove(rec);
        moved.Remove(rec);
        changed.Remove(rec);
        swept.Remove(rec);
        configDirty.Remove(rec);
    }

    private void ForgetShapes(BodyRecord rec)
    {
        // The overlaps of the old shapes are confirmed with the new ones, or end.
        if (rec.Overlaps is { Count: > 0 } overlaps) recheck.AddRange(overlaps);
        foreach (var cr in rec.Colliders)
        {
            foreach (var s in cr.Shapes) shapeOwners.Remove(s.ShapeId);
            if (cr.Collider.physicsRecord == cr) cr.Collider.physicsRecord = null;
            if (cr.Collider is MeshCollider mc) meshColliders.Remove(mc);
        }
        rec.Colliders.Clear();
    }

    private readonly List<RigidBodyShape> shapeBuffer = new();

    private void BuildBody(BodyRecord rec, List<Collider> colliders)
    {
        var owner = rec.Owner;
        var rb = rec.Rb;
        var t = owner.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        BodyKind kind = rb is null ? BodyKind.Static : rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;

        Vector3 keepV = rb?.velocity ?? Vector3.Zero, keepW = rb?.angularVelocity ?? Vector3.Zero;
        if (rec.Body is { } old)
        {
            if (rec.Kind == BodyKind.Dynamic) { keepV = old.Velocity; keepW = old.AngularVelocity; }
            ForgetShapes(rec);
            ForgetArbiters(rec);
            old.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        else
        {
            rec.Body = sim.CreateRigidBody();
            rec.Body.Tag = rec;
            rec.Serial = serials++;
            owner.Transform.watcher = rec;
            rec.Body.BeginCollide += OnBeginCollide;
            rec.Body.EndCollide += OnEndCollide;
        }
        var body = rec.Body;
        rec.Kind = kind;
        rec.Depth = Depth(t);

        // Shapes in the owner's frame (scale baked in), then moved so the centre of mass is the body origin.
        var built = new List<(ColliderRecord Rec, List<RigidBodyShape> Shapes)>();
        foreach (var col in colliders)
        {
            var cr = new ColliderRecord(col, rec);
            var list = new List<RigidBodyShape>();
            try { ShapeBuilder.Build(col, pos, rot, kind, list, world.Log, surfaces); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or IndexOutOfRangeException)
            {
                world.Log.Warning($"collider {col.GetType().Name} on '{col.GameObject.Name}' has a shape the physics cannot use ({e.Message}); it is left out");
                list.Clear();
            }
            if (list.Count == 0) continue;
            built.Add((cr, list));
        }

        Vector3 com = Vector3.Zero;
        if (rb is not null)
        {
            if (rb.HasExplicitCenterOfMass) com = Vector3.Transform(t.TransformPoint(rb.CenterOfMass) - pos, Quaternion.Inverse(rot));
            else com = VolumeCentre(built);
            foreach (var (_, list) in built)
                if (list.Count > 0 && list[0] is TriangleShape) com = Vector3.Zero; // triangle surfaces keep the object's origin
            rb.computedCenterOfMass = t.InverseTransformPoint(pos + Vector3.Transform(com, rot));
        }
        rec.Com = com;

        body.MotionType = kind switch { BodyKind.Static => MotionType.Static, BodyKind.Kinematic => MotionType.Kinematic, _ => MotionType.Dynamic };
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;

        shapeBuffer.Clear();
        foreach (var (cr, list) in built)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var s = com == Vector3.Zero ? list[i] : ShapeBuilder.Shift(list[i], -com);
                ((IColliderShape)s).Owner = cr;
                cr.Shapes.Add(s);
                shapeBuffer.Add(s);
            }
            rec.Colliders.Add(cr);
            cr.Collider.physicsRecord = cr;
            if (cr.Collider is MeshCollider mc) meshColliders.Add(mc);
        }
        if (shapeBuffer.Count > 0) body.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
        foreach (var cr in rec.Colliders)
            foreach (var s in cr.Shapes) shapeOwners[s.ShapeId] = cr;
        shapeBuffer.Clear();

        ComputeUnitInertia(rec);
        if (rb is not null) rb.physicsRecord = rec;
        ApplyConfig(rec);
        if (kind == BodyKind.Dynamic)
        {
            body.Velocity = Mask(keepV, rb!.Constraints, false);
            body.AngularVelocity = Mask(keepW, rb.Constraints, true);
            if (rb.pendingForce != Vector3.Zero) { JVector f = rb.pendingForce; body.AddForce(f); rb.pendingForce = Vector3.Zero; }
            if (rb.pendingTorque != Vector3.Zero) { body.Torque += rb.pendingTorque; rb.pendingTorque = Vector3.Zero; }
            Sweep(rec, body);
        }
        body.SetActivationState(true);
        rec.Version = t.Version;
        // Overlaps of a new shape are tested afresh, never carried over from the old one.
        rec.ChangedStep = stepCount + 1;
        changed.Add(rec);
        moved.Remove(rec);
        rec.WantsCollisions = ComputeWants(rec);

        if (kind == BodyKind.Static) moving.Remove(rec);
        else moving.Add(rec);
        if (kind == BodyKind.Kinematic) kinematics.Add(rec);
        else kinematics.Remove(rec);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static Vector3 VolumeCentre(List<(ColliderRecord Rec, List<RigidBodyShape> Shapes)> built)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var (cr, list) in built)
        {
            if (cr.IsTrigger) continue;
            foreach (var s in list)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out _, out var c, out var m);
                if (!(m > 1e-9f) || !float.IsFinite(m)) continue;
                sum += (Vector3)c * m;
                total += m;
            }
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    /// <summary>Inertia at unit density about the body origin, kept so a mass change needs no rebuild.</summary>
    private static void ComputeUnitInertia(BodyRecord rec)
    {
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        foreach (var cr in rec.Colliders)
        {
            if (cr.IsTrigger) continue;
            foreach (var s in cr.Shapes)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out var i, out _, out var m);
                if (!(m > 1e-9f) || !float.IsFinite(m) || !float.IsFinite(i.Trace())) continue;
                inertia += i;
                total += m;
            }
        }
        rec.UnitInertia = inertia;
        rec.UnitMass = total;
    }

    /// <summary>Kinematic flag, mass, gravity, drag, constraints and surface values onto the simulated body.</summary>
    private void ApplyConfig(BodyRecord rec)
    {
        if (rec.Body is not { } body) return;
        ColliderRecord? surface = null;
        foreach (var cr in rec.Colliders) if (!cr.IsTrigger) { surface = cr; break; }
        if (surface is not null)
        {
            body.Friction = surface.Collider.Friction;
            body.Restitution = surface.Collider.Bounciness;
        }
        if (rec.Rb is not { } rb) return;

        var kind = rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (kind != rec.Kind)
        {
            if (rec.Kind == BodyKind.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            rec.Kind = kind;
            body.MotionType = kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            rec.Version = rec.Owner.Transform.Version;
            // Writes before the switch are not a push.
            moved.Remove(rec);
            if (kind == BodyKind.Kinematic) kinematics.Add(rec);
            else { kinematics.Remove(rec); pushing.Remove(rec); }
        }
        if (kind == BodyKind.Dynamic)
        {
            float mass = rb.Mass;
            JSymmetricMatrix inertia;
            if (rec.UnitMass > 1e-9f) inertia = rec.UnitInertia * (mass / rec.UnitMass);
            else inertia = JSymmetricMatrix.Identity * (0.1f * mass); // no solid shape: a half-metre ball
            body.SetMassInertia(inertia, mass, false);
        }
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (DampingPerStep(rb.Drag, lastDt), DampingPerStep(rb.AngularDrag, lastDt));
        body.AllowedMotion = Allowed(rb.Constraints);
        Sweep(rec, body);
        body.DeactivationTime = allowSleeping ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(365);
        body.SetActivationState(true);
    }

    // ---- continuous collision, for the bodies that move ---------------------------------

    // Every awake dynamic body is swept for continuous collision. The sweep costs every step for
    // every body that has it, asleep or not, and more the more bodies have it, so a body that
    // falls asleep (and so stays put) loses it until something wakes it.
    private readonly OrderedSet<BodyRecord> swept = new();
    private readonly List<BodyRecord> unswept = new();

    /// <summary>Sweeps a dynamic body that moves or is about to; called wherever one may wake.</summary>
    private void Sweep(BodyRecord r, JBody body)
    {
        bool sweep = r.Kind == BodyKind.Dynamic;
        // Woken while asleep, a body moves once the next step begins: its sweep must last till then.
        if (sweep) r.SweepUntil = stepCount + 1;
        if (sweep == body.EnableCcd) return;
        body.EnableCcd = sweep;
        if (sweep) swept.Add(r);
        else swept.Remove(r);
    }

    private static float DampingPerStep(float drag, float dt) => drag <= 0f ? 0f : 1f - 1f / (1f + dt * drag);

    private static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Drops the frozen components of a velocity.</summary>
    private static Vector3 Mask(Vector3 v, RigidbodyConstraints c, bool angular)
    {
        int shift = angular ? 3 : 0;
        if (((int)c & (1 << shift)) != 0) v.X = 0;
        if (((int)c & (2 << shift)) != 0) v.Y = 0;
        if (((int)c & (4 << shift)) != 0) v.Z = 0;
        return v;
    }

    // ---- the fixed step -----------------------------------------------------------------

    public void Step(World w, float dt)
    {
        if (disposed || !(dt > 0f)) return;
        using var entry = Enter();
        stepCount++;
        if (meshColliders.Count > 0 && Mesh.Changes != meshChangesSeen) WatchMeshes();
        SyncStructure();
        if (MathF.Abs(dt - lastDt) > 1e-6f)
        {
            lastDt = dt;
            foreach (var r in moving) configDirty.Add(r);
        }
        if (configDirty.Count > 0)
        {
            foreach (var r in configDirty) ApplyConfig(r);
            configDirty.Clear();
        }
        if (wantsDirty.Count > 0) RecomputeWants();
        SyncJoints();

        BeforeStep(dt);
        triggerPairs.Clear();
        sim.Step(dt, false);
        AfterStep();
        CollectCollisions();
        CollectTriggers();
        Dispatch();
    }

    /// <summary>A mesh edited in place (and marked changed) is rebuilt; looked at only after some mesh was.</summary>
    private void WatchMeshes()
    {
        meshChangesSeen = Mesh.Changes;
        foreach (var m in meshColliders)
        {
            if (m.IsDestroyed || m.Mesh is not { } mesh || mesh.Version == m.builtMeshVersion) continue;
            m.builtMeshVersion = mesh.Version;
            int hash = SurfaceCache.Hash(mesh);
            if (hash != m.builtMeshHash) MarkDirty(m.GameObject);
        }
    }

    /// <summary>Only the objects that gained a collision handler are looked at again.</summary>
    private void RecomputeWants()
    {
        foreach (var go in wantsDirty)
        {
            if (records.TryGetValue(go, out var own)) own.WantsCollisions = ComputeWants(own);
            foreach (var c in go.Components)
                if (c is Collider { physicsRecord: ColliderRecord cr }) cr.Body.WantsCollisions = ComputeWants(cr.Body);
        }
        wantsDirty.Clear();
    }

    /// <summary>A kinematic body moved farther than this in one step is teleported instead of pushed.</summary>
    private const float MaxKinematicStep = 3f;

    private void BeforeStep(float dt)
    {
        // Bodies whose transforms game code wrote: teleports (kinematic ones are pushed, below).
        if (moved.Count > 0)
        {
            foreach (var m in moved)
            {
                if (m.Body is not { } body) continue;
                if (m.Kind == BodyKind.Kinematic) { kinematicMoved.Add(m); continue; }
                var t = m.Owner.Transform;
                m.Version = t.Version;
                m.ChangedStep = stepCount;
                changed.Add(m);
                if (m.Kind == BodyKind.Static)
                {
                    if (t.Parent?.GameObject.GetComponentInParent<Rigidbody>() is not null)
                    {
                        // Re-parented under a body: its colliders now belong to that body.
                        MarkDirty(m.Owner);
                        continue;
                    }
                    PlaceBody(m, t);
                    foreach (var other in body.Connections) other.SetActivationState(true);
                }
                else
                {
                    PlaceBody(m, t);
                    body.SetActivationState(true);
                    Sweep(m, body);
                }
            }
            moved.Clear();
        }
        // Kinematic bodies whose transforms moved are pushed there; the ones pushed last step that
        // did not move again stop.
        float inv = 1f / dt;
        foreach (var m in kinematicMoved)
        {
            var body = m.Body!;
            var t = m.Owner.Transform;
            if (t.Version == m.Version) continue;
            m.Version = t.Version;
            m.ChangedStep = stepCount;
            changed.Add(m);
            Quaternion rot = t.Rotation;
            Vector3 target = t.Position + Vector3.Transform(m.Com, rot);
            Vector3 from = body.Position;
            Quaternion fromRot = body.Orientation;
            if (PushesNothing(m))
            {
                body.Position = target;
                body.Orientation = rot;
                continue;
            }
            if (Vector3.DistanceSquared(target, from) > MaxKinematicStep * MaxKinematicStep || MathF.Abs(Quaternion.Dot(fromRot, rot)) < 0.7f)
            {
                // Too far for one step: a teleport, not a shove that would fling whatever it touches.
                PlaceBody(m, t);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                pushing.Remove(m);
                continue;
            }
            body.Velocity = (target - from) * inv;
            body.AngularVelocity = AngularVelocityBetween(fromRot, rot, inv);
            m.KinematicTarget = target;
            m.KinematicTargetRotation = rot;
            pushing.Add(m);
            body.SetActivationState(true);
        }
        kinematicMoved.Clear();
        foreach (var m in pushing)
            if (m.ChangedStep != stepCount) stopped.Add(m);
        foreach (var m in stopped)
        {
            pushing.Remove(m);
            if (m.Body is { } b) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        }
        stopped.Clear();
        // Bodies that fell asleep need no sweep.
        foreach (var r in swept)
            if (r.Body is not { } b || !b.IsActive && r.SweepUntil < stepCount) unswept.Add(r);
        foreach (var r in unswept)
        {
            swept.Remove(r);
            if (r.Body is { } b) b.EnableCcd = false;
        }
        unswept.Clear();
        // Velocities just before the bodies meet, for the collision reports (a body at rest had
        // none); a body woken by a touch gets its sweep back.
        awakeBefore.Clear();
        foreach (var b in sim.RigidBodies.Active)
        {
            if (b.Tag is not BodyRecord r) continue;
            awakeBefore.Add(r);
            if (r.Kind != BodyKind.Dynamic) continue;
            r.PreVelocity = b.Velocity;
            r.PreVelocityStep = stepCount;
            Sweep(r, b);
        }
    }

    /// <summary>Velocity of a body just before this step's contacts (zero for one that was at rest or is static).</summary>
    private Vector3 PreVelocityOf(BodyRecord r, JBody body) => r.Kind switch
    {
        BodyKind.Static => Vector3.Zero,
        BodyKind.Kinematic => body.Velocity,
        _ => r.PreVelocityStep == stepCount ? r.PreVelocity : Vector3.Zero,
    };

    /// <summary>Moves a body to its object's pose now (a teleport); queries see it at once.</summary>
    private void PlaceBody(BodyRecord r, Transform t)
    {
        var body = r.Body!;
        Quaternion rot = t.Rotation;
        body.Position = t.Position + Vector3.Transform(r.Com, rot);
        body.Orientation = rot;
        foreach (var s in body.Shapes) sim.DynamicTree.Update(s);
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in 1 / <paramref name="invDt"/> seconds.</summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) / s * (angle * invDt);
    }

    private static readonly Comparison<BodyRecord> ParentsFirst = static (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    };

    private void AfterStep()
    {
        // Only the bodies the solver kept awake moved; parents are written before their children.
        awake.Clear();
        foreach (var b in sim.RigidBodies.Active)
            if (b.Tag is BodyRecord { Kind: BodyKind.Dynamic } r) awake.Add(r);
        if (awake.Count > 1) awake.Sort(ParentsFirst);
        foreach (var m in awake)
        {
            var body = m.Body!;
            Quaternion rot = body.Orientation;
            Vector3 pos = (Vector3)body.Position - Vector3.Transform(m.Com, rot);
            var t = m.Owner.Transform;
            // The pose the step started from and the one it ended in, for the frames drawn between steps.
            m.Before = (t.Position, t.Rotation);
            m.After = (pos, rot);
            m.WritingBack = true;
            t.SetPositionAndRotation(pos, rot);
            m.WritingBack = false;
        }
        foreach (var m in pushing)
        {
            var body = m.Body!;
            body.Position = m.KinematicTarget;
            body.Orientation = m.KinematicTargetRotation;
        }
        // Versions are taken after every write: a parent's write moves its children too, and a child
        // that the solver did not move itself follows its parent with a teleport on the next step.
        foreach (var m in awake)
        {
            m.Version = m.Owner.Transform.Version;
            if (moved.Count > 0) moved.Remove(m);
        }
    }

    /// <summary>
    /// A kinematic body without shapes, jointed only to bodies that do not move on their own (an
    /// animated bone whose collider waits for the ragdoll): it is put where it is meant to be and
    /// left out of the solver.
    /// </summary>
    private static bool PushesNothing(BodyRecord m)
    {
        if (m.Colliders.Count > 0) return false;
        if (m.Joints is { Count: > 0 } joints)
            foreach (var j in joints)
                if ((j.Own == m ? j.Other : j.Own) is not { Kind: not BodyKind.Dynamic }) return false;
        return true;
    }

    private void TransformChanged(BodyRecord r)
    {
        if (!r.WritingBack && r.Body is not null) moved.Add(r);
    }

    private bool ComputeWants(BodyRecord rec)
    {
        if (HasCollisionHandler(rec.Owner)) return true;
        foreach (var cr in rec.Colliders)
            if (cr.Collider.GameObject != rec.Owner && HasCollisionHandler(cr.Collider.GameObject)) return true;
        return false;
    }

    private static bool HasCollisionHandler(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Behaviour b && HandlerCache.HandlesCollisions(b.GetType())) return true;
        return false;
    }

    public void Dispose()
    {
        if (disposed) return;
        using var entry = Enter();
        disposed = true;
        world.ComponentAdded -= OnComponentAdded;
        world.ComponentRemoved -= OnComponentRemoved;
        world.ActivationChanged -= OnActivationChanged;
        if (world.Physics == this) world.Physics = null;
        // Nothing may reach the freed simulation through a record left behind: a body waiting to be
        // built, a collider's shapes or a joint's constraints (a physics attached to this world later
        // would hand them to its own solver).
        foreach (var go in world.AllObjects)
            foreach (var c in go.Components)
                if (c is Rigidbody rb && rb.driver == this) { rb.driver = null; rb.physicsRecord = null; }
        foreach (var r in records.Values)
        {
            if (r.Rb is { } rb && rb.driver == this) { rb.driver = null; rb.physicsRecord = null; }
            foreach (var cr in r.Colliders) if (cr.Collider.physicsRecord == cr) cr.Collider.physicsRecord = null;
            if (r.Owner.Transform.watcher == r) r.Owner.Transform.watcher = null;
            r.Body = null;
        }
        foreach (var j in joints) if (j.physicsRecord is JointRecord) j.physicsRecord = null;
        records.Clear();
        dirtyObjects.Clear();
        sim.Dispose();
    }

    // ---- bookkeeping types --------------------------------------------------------------

    internal enum BodyKind { Static, Kinematic, Dynamic }

    internal sealed class BodyRecord(GameObject owner, PhysicsWorld physics) : ITransformWatcher
    {
        public readonly GameObject Owner = owner;
        public readonly PhysicsWorld Physics = physics;
        /// <summary>Order of creation: ties between bodies are broken the same way on every run.</summary>
        public int Serial;
        public Rigidbody? Rb;
        public JBody? Body;
        public BodyKind Kind;
        public readonly List<ColliderRecord> Colliders = new();
        /// <summary>Offset of the simulated body's origin (the centre of mass) from the object, in the object's rotated frame.</summary>
        public Vector3 Com;
        public int Version;
        public int Depth;
        /// <summary>The adapter is writing this body's own transform (not a move by game code).</summary>
        public bool WritingBack;
        /// <summary>The body's pose before and after the last step it moved in (its transform's pose).</summary>
        public (Vector3 Position, Quaternion Rotation) Before, After;
        /// <summary>The transform shows a pose between <see cref="Before"/> and <see cref="After"/>, not the solver's.</summary>
        public bool ShowsBetween;
        /// <summary>Whether no other body sits above or below this one, as of the body build numbered <see cref="AloneAt"/>.</summary>
        public bool Alone;
        public int AloneAt = -1;
        /// <summary>The last step in which the body was built, teleported or pushed; overlaps are tested again then.</summary>
        public int ChangedStep;
        public bool WantsCollisions;
        /// <summary>Arbiters of this body that the collision reports watch.</summary>
        public int Watching;
        public Vector3 PreVelocity;
        public int PreVelocityStep;
        public JSymmetricMatrix UnitInertia;
        /// <summary>The step until which the body keeps its continuous-collision sweep even if asleep.</summary>
        public int SweepUntil;
        public float UnitMass;
        public Vector3 KinematicTarget;
        public Quaternion KinematicTargetRotation;
        /// <summary>Bodies joined to this one that must not collide with it.</summary>
        public HashSet<BodyRecord>? Jointed;
        /// <summary>The joints this body is in, as its own or as the connected body.</summary>
        public List<JointRecord>? Joints;
        /// <summary>The trigger overlaps this body is in.</summary>
        public List<Overlap>? Overlaps;

        void ITransformWatcher.TransformChanged(Transform t) => Physics.TransformChanged(this);
    }

    internal sealed class ColliderRecord(Collider collider, BodyRecord body)
    {
        public readonly Collider Collider = collider;
        public readonly BodyRecord Body = body;
        public readonly bool IsTrigger = collider.IsTrigger;
        public readonly List<RigidBodyShape> Shapes = new();
    }

    /// <summary>
    /// A set that iterates in insertion order: bodies are made, and callbacks found, in the same
    /// order on every run, so a replay with a fixed frame time plays out the same. Removal leaves a
    /// hole that later compaction closes, so taking out one of many costs no more than adding it.
    /// </summary>
    internal sealed class OrderedSet<T> : IEnumerable<T> where T : class
    {
        private readonly List<T?> items = new();
        private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

        public int Count => index.Count;

        public bool Add(T item)
        {
            if (!index.TryAdd(item, items.Count)) return false;
            items.Add(item);
            return true;
        }

        public bool Remove(T item)
        {
            if (!index.Remove(item, out int at)) return false;
            items[at] = null;
            if (index.Count == 0) items.Clear();
            else if (items.Count > 32 && index.Count < items.Count / 2) Compact();
            return true;
        }

        public bool Contains(T item) => index.ContainsKey(item);

        public void Clear()
        {
            items.Clear();
            index.Clear();
        }

        public void RemoveWhere(Predicate<T> match)
        {
            for (int i = 0; i < items.Count; i++)
                if (items[i] is { } item && match(item)) { index.Remove(item); items[i] = null; }
            if (index.Count == 0) items.Clear();
            else if (items.Count > 32 && index.Count < items.Count / 2) Compact();
        }

        private void Compact()
        {
            int n = 0;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not { } item) continue;
                items[n] = item;
                index[item] = n++;
            }
            items.RemoveRange(n, items.Count - n);
        }

        public Enumerator GetEnumerator() => new(items);
        IEnumerator<T> IEnumerable<T>.GetEnumerator() { foreach (var i in items) if (i is not null) yield return i; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();

        /// <summary>Walks the items, skipping holes. Items added during the walk are reached; the set must not be compacted meanwhile.</summary>
        public struct Enumerator(List<T?> items)
        {
            private int i = -1;
            public readonly T Current => items[i]!;
            public bool MoveNext()
            {
                while (++i < items.Count) if (items[i] is not null) return true;
                return false;
            }
        }
    }

    /// <summary>
    /// Keeps triggers out of the solver and jointed neighbours from colliding. The solver shows it
    /// every pair whose bounds overlap, once a step, so it also notes the pairs a trigger is in:
    /// those are all the trigger reports need to look at.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner; var cb = b.Owner;
            if (ca is null || cb is null) return true;
            if (ca.IsTrigger || cb.IsTrigger)
            {
                if (ca.Body != cb.Body && ca.Collider != cb.Collider && (ca.Body.Kind != BodyKind.Static || cb.Body.Kind != BodyKind.Static))
                    physics.triggerPairs.Add(((RigidBodyShape)proxyA, (RigidBodyShape)proxyB));
                return false;
            }
            var ja = ca.Body.Jointed;
            return ja is null || !ja.Contains(cb.Body);
        }
    }
}

/// <summary>Which behaviour types override the physics callbacks.</summary>
internal static class HandlerCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> collisions = new();

    public static bool HandlesCollisions(Type t) => collisions.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod("OnCollisionEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, new[] { typeof(Collision) });
        return m is not null && m.DeclaringType != typeof(Behaviour);
    });
}
