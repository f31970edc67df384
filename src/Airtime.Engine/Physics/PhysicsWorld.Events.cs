using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Airtime.Engine;

// Trigger enter/exit and collision enter, found after the step and handed to behaviours.
public sealed partial class PhysicsWorld
{
    /// <summary>A contact that stops for this many steps has ended; resting contacts flicker.</summary>
    private const int ContactGraceSteps = 3;

    private readonly Dictionary<Arbiter, WatchedPair> watched = new();
    private readonly Dictionary<(Collider, Collider), Touch> touching = new();
    private readonly List<(Collider, Collider)> touchingStale = new();
    private readonly List<Arbiter> arbiterBuffer = new();
    /// <summary>Shape pairs with a trigger that the broad phase saw this step (filled while the solver runs).</summary>
    private readonly List<(RigidBodyShape, RigidBodyShape)> triggerPairs = new();
    private readonly Dictionary<(Collider, Collider), Overlap> overlapping = new();
    /// <summary>Overlaps of bodies rebuilt or taken out since the last step: each is confirmed or ended.</summary>
    private readonly List<Overlap> recheck = new();
    /// <summary>Bodies built, teleported or pushed since the trigger reports last looked.</summary>
    private readonly OrderedSet<BodyRecord> changed = new();
    /// <summary>Bodies the solver had awake as the step began.</summary>
    private readonly List<BodyRecord> awakeBefore = new();
    private readonly List<Overlap> overlapBuffer = new();
    private readonly List<PendingCallback> pending = new();
    private int stepCount;

    private readonly record struct PendingCallback(Collider Receiver, Collider Other, byte Kind, Collision? Collision);
    private const byte TriggerEnter = 0, TriggerExit = 1, CollisionEnter = 2;

    /// <summary>An arbiter whose contacts the collision reports follow.</summary>
    private sealed class WatchedPair(Arbiter arbiter)
    {
        public readonly Arbiter Arbiter = arbiter;
        /// <summary>Set while both bodies sleep and the pair was touching: the touch lasts, at no cost a step.</summary>
        public Touch? Resting;
    }

    /// <summary>A trigger collider and another collider whose shapes overlap; known to the bodies of both.</summary>
    internal sealed class Overlap((Collider, Collider) key)
    {
        public readonly (Collider, Collider) Key = key;
        /// <summary>The last step in which the overlap was seen or confirmed.</summary>
        public int Step;
        public BodyRecord? BodyA, BodyB;
    }

    /// <summary>When two colliders last touched; kept alive without updates while a pair of them sleeps.</summary>
    private sealed class Touch
    {
        public int LastStep;
        public int RestingPairs;
    }

    private void OnBeginCollide(Arbiter a)
    {
        if (a.Body1.Tag is BodyRecord { WantsCollisions: true } || a.Body2.Tag is BodyRecord { WantsCollisions: true })
        {
            if (!watched.TryAdd(a, new WatchedPair(a))) return;
            if (a.Body1.Tag is BodyRecord r1) r1.Watching++;
            if (a.Body2.Tag is BodyRecord r2) r2.Watching++;
        }
    }

    private void OnEndCollide(Arbiter a)
    {
        if (watched.Remove(a, out var pair)) Unwatch(pair);
    }

    private void Unwatch(WatchedPair pair)
    {
        if (pair.Arbiter.Body1.Tag is BodyRecord r1) r1.Watching--;
        if (pair.Arbiter.Body2.Tag is BodyRecord r2) r2.Watching--;
        if (pair.Resting is { } t) { t.RestingPairs--; t.LastStep = stepCount; pair.Resting = null; }
    }

    private void ForgetArbiters(BodyRecord rec)
    {
        if (rec.Watching == 0 || rec.Body is not { } body) return;
        arbiterBuffer.Clear();
        foreach (var (a, _) in watched)
            if (a.Body1 == body || a.Body2 == body) arbiterBuffer.Add(a);
        foreach (var a in arbiterBuffer)
            if (watched.Remove(a, out var pair)) Unwatch(pair);
        arbiterBuffer.Clear();
    }

    private static (Collider, Collider) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private void CollectCollisions()
    {
        foreach (var (a, pair) in watched)
        {
            if (!a.Body1.IsActive && !a.Body2.IsActive)
            {
                // A resting pair that fell asleep is still touching; the solver just stopped looking at it.
                if (pair.Resting is null)
                {
                    ref var rd = ref a.Handle.Data;
                    if (shapeOwners.TryGetValue(rd.Key.Key1, out var s1) && shapeOwners.TryGetValue(rd.Key.Key2, out var s2)
                        && touching.TryGetValue(Key(s1.Collider, s2.Collider), out var t))
                    {
                        pair.Resting = t;
                        t.RestingPairs++;
                    }
                }
                continue;
            }
            if (pair.Resting is { } woke)
            {
                // Awake again: the touch lasted until now.
                woke.RestingPairs--;
                woke.LastStep = Math.Max(woke.LastStep, stepCount - 1);
                pair.Resting = null;
            }
            ref var cd = ref a.Handle.Data;
            int touchingSlot = -1;
            // Low bits: contacts alive now; high bits: contacts the last solve used (one may have just separated).
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if ((used & ContactData.MaskContact0) != 0 && cd.Contact0.Impulse > 0f) touchingSlot = 0;
            else if ((used & ContactData.MaskContact1) != 0 && cd.Contact1.Impulse > 0f) touchingSlot = 1;
            else if ((used & ContactData.MaskContact2) != 0 && cd.Contact2.Impulse > 0f) touchingSlot = 2;
            else if ((used & ContactData.MaskContact3) != 0 && cd.Contact3.Impulse > 0f) touchingSlot = 3;
            if (touchingSlot < 0) continue;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            // Make c1 the collider on the arbiter's first body.
            if (c1.Body.Body != a.Body1) (c1, c2) = (c2, c1);
            var key = Key(c1.Collider, c2.Collider);
            bool fresh;
            if (touching.TryGetValue(key, out var touch))
                fresh = stepCount - touch.LastStep > ContactGraceSteps;
            else
            {
                fresh = true;
                touching[key] = touch = new Touch();
            }
            touch.LastStep = stepCount;
            if (!fresh) continue;

            var contacts = new List<ContactPoint>(4);
            JVector p1 = a.Body1.Position;
            AddContact(contacts, used, ContactData.MaskContact0, cd.Contact0, p1);
            AddContact(contacts, used, ContactData.MaskContact1, cd.Contact1, p1);
            AddContact(contacts, used, ContactData.MaskContact2, cd.Contact2, p1);
            AddContact(contacts, used, ContactData.MaskContact3, cd.Contact3, p1);
            Vector3 v1 = PreVelocityOf(c1.Body, a.Body1);
            Vector3 v2 = PreVelocityOf(c2.Body, a.Body2);

            // The solver's normal points towards the second body.
            pending.Add(new PendingCallback(c2.Collider, c1.Collider, CollisionEnter, new Collision
            {
                Collider = c1.Collider, RelativeVelocity = v1 - v2, Contacts = contacts,
            }));
            var flipped = new List<ContactPoint>(contacts.Count);
            foreach (var cp in contacts) flipped.Add(cp with { Normal = -cp.Normal });
            pending.Add(new PendingCallback(c1.Collider, c2.Collider, CollisionEnter, new Collision
            {
                Collider = c2.Collider, RelativeVelocity = v2 - v1, Contacts = flipped,
            }));
        }
        if ((stepCount & 63) == 0 && touching.Count > 0)
        {
            foreach (var (k, t) in touching) if (t.RestingPairs == 0 && stepCount - t.LastStep > ContactGraceSteps) touchingStale.Add(k);
            foreach (var k in touchingStale) touching.Remove(k);
            touchingStale.Clear();
        }
    }

    private static void AddContact(List<ContactPoint> into, uint used, uint mask, in ContactData.Contact c, JVector body1Position)
    {
        if ((used & mask) == 0) return;
        Vector3 point = (Vector3)body1Position + (Vector3)c.RelativePosition1;
        into.Add(new ContactPoint(point, c.Normal));
    }

    /// <summary>
    /// Trigger overlaps, at the cost of what moved. The broad phase shows every pair with an awake
    /// side, and every pair on the step it first appears (a shape built or moved, even scenery that
    /// never wakes); a pair whose bodies both rest keeps its answer without a shape test. An overlap
    /// of a body that was awake, moved or rebuilt and that the broad phase did not show again is
    /// tested once more, and ends if the shapes have parted. Resting overlaps cost nothing a step.
    /// </summary>
    private void CollectTriggers()
    {
        int step = stepCount;
        foreach (var (shapeA, shapeB) in triggerPairs)
        {
            var ca = ((IColliderShape)shapeA).Owner!;
            var cb = ((IColliderShape)shapeB).Owner!;
            var key = Key(ca.Collider, cb.Collider);
            overlapping.TryGetValue(key, out var known);
            if (known?.Step == step) continue;
            var bodyA = ca.Body.Body!;
            var bodyB = cb.Body.Body!;
            if (known is not null && Resting(ca.Body, bodyA) && Resting(cb.Body, bodyB))
            {
                known.Step = step;
                continue;
            }
            JQuaternion qa = bodyA.Orientation, qb = bodyB.Orientation;
            JVector pa = bodyA.Position, pb = bodyB.Position;
            if (!NarrowPhase.Overlap(shapeA, shapeB, qa, qb, pa, pb)) continue;
            if (known is null)
            {
                known = new Overlap(key);
                overlapping[key] = known;
                pending.Add(new PendingCallback(key.Item1, key.Item2, TriggerEnter, null));
                pending.Add(new PendingCallback(key.Item2, key.Item1, TriggerEnter, null));
            }
            Link(known, ca.Body, cb.Body);
            known.Step = step;
        }
        triggerPairs.Clear();
        if (overlapping.Count > 0)
        {
            foreach (var r in awakeBefore) ConfirmOverlapsOf(r);
            foreach (var b in sim.RigidBodies.Active) if (b.Tag is BodyRecord r) ConfirmOverlapsOf(r);
            foreach (var r in changed) ConfirmOverlapsOf(r);
            foreach (var o in recheck) if (o.Step != step) Confirm(o);
        }
        recheck.Clear();
        changed.Clear();
    }

    private void ConfirmOverlapsOf(BodyRecord r)
    {
        if (r.Overlaps is not { Count: > 0 } mine) return;
        overlapBuffer.Clear();
        foreach (var o in mine) if (o.Step != stepCount) overlapBuffer.Add(o);
        foreach (var o in overlapBuffer) Confirm(o);
        overlapBuffer.Clear();
    }

    /// <summary>An overlap the broad phase did not show this step: kept if the shapes still overlap, else it ends.</summary>
    private void Confirm(Overlap o)
    {
        // Already confirmed or ended this step by way of its other body.
        if (o.Step == stepCount || !overlapping.TryGetValue(o.Key, out var current) || current != o) return;
        if (o.Key.Item1.physicsRecord is ColliderRecord a && o.Key.Item2.physicsRecord is ColliderRecord b
            && a.Body.Body is { } bodyA && b.Body.Body is { } bodyB && Touches(a, bodyA, b, bodyB))
        {
            Link(o, a.Body, b.Body);
            o.Step = stepCount;
            return;
        }
        overlapping.Remove(o.Key);
        o.BodyA?.Overlaps?.Remove(o);
        o.BodyB?.Overlaps?.Remove(o);
        o.BodyA = o.BodyB = null;
        pending.Add(new PendingCallback(o.Key.Item1, o.Key.Item2, TriggerExit, null));
        pending.Add(new PendingCallback(o.Key.Item2, o.Key.Item1, TriggerExit, null));
    }

    private static bool Touches(ColliderRecord a, JBody bodyA, ColliderRecord b, JBody bodyB)
    {
        JQuaternion qa = bodyA.Orientation, qb = bodyB.Orientation;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        foreach (var sa in a.Shapes)
            foreach (var sb in b.Shapes)
                if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb)) return true;
        return false;
    }

    /// <summary>Tells both bodies of an overlap about it (again, when one of them was replaced).</summary>
    private static void Link(Overlap o, BodyRecord a, BodyRecord b)
    {
        if (o.BodyA == a && o.BodyB == b) return;
        o.BodyA?.Overlaps?.Remove(o);
        o.BodyB?.Overlaps?.Remove(o);
        (o.BodyA = a).Overlaps ??= new();
        (o.BodyB = b).Overlaps ??= new();
        a.Overlaps!.Add(o);
        b.Overlaps!.Add(o);
    }

    /// <summary>Neither awake nor moved or rebuilt this step: its overlaps cannot have changed.</summary>
    private bool Resting(BodyRecord r, JBody body) => r.ChangedStep < stepCount && (r.Kind == BodyKind.Static || !body.IsActive);

    private readonly List<Component> dispatchBuffer = new();

    private void Dispatch()
    {
        if (pending.Count == 0) return;
        // Sets above iterate in no fixed order; behaviours hear of contacts in a stable one.
        pending.Sort(static (a, b) =>
        {
            int c = a.Receiver.InstanceId.CompareTo(b.Receiver.InstanceId);
            if (c == 0) c = a.Other.InstanceId.CompareTo(b.Other.InstanceId);
            return c != 0 ? c : a.Kind.CompareTo(b.Kind);
        });
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var p in batch)
        {
            var receiver = p.Receiver;
            if (receiver.IsDestroyed || !receiver.GameObject.ActiveInHierarchy) continue;
            var go = receiver.GameObject;
            Deliver(go, p);
            var bodyObject = receiver.AttachedRigidbody?.GameObject;
            if (bodyObject is not null && bodyObject != go) Deliver(bodyObject, p);
        }
    }

    // Like common engines, disabled behaviours hear of contacts too (so one can switch itself on).
    private void Deliver(GameObject go, PendingCallback p)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        dispatchBuffer.Clear();
        dispatchBuffer.AddRange(go.Components);
        foreach (var c in dispatchBuffer)
        {
            if (c is not Behaviour b || b.IsDestroyed || !b.awoken) continue;
            switch (p.Kind)
            {
                case TriggerEnter: world.Guard(b, x => x.OnTriggerEnter(p.Other), "OnTriggerEnter"); break;
                case TriggerExit: world.Guard(b, x => x.OnTriggerExit(p.Other), "OnTriggerExit"); break;
                default: world.Guard(b, x => x.OnCollisionEnter(p.Collision!), "OnCollisionEnter"); break;
            }
        }
        dispatchBuffer.Clear();
    }
}
