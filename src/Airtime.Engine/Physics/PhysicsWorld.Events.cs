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

    private readonly OrderedSet<Arbiter> watched = new();
    private readonly Dictionary<(Collider, Collider), int> touching = new();
    private readonly List<(Collider, Collider)> touchingStale = new();
    private HashSet<(Collider, Collider)> overlaps = new(), overlapsBefore = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<PendingCallback> pending = new();
    private int stepCount;

    private readonly record struct PendingCallback(Collider Receiver, Collider Other, byte Kind, Collision? Collision);
    private const byte TriggerEnter = 0, TriggerExit = 1, CollisionEnter = 2;

    private void OnBeginCollide(Arbiter a)
    {
        if (a.Body1.Tag is BodyRecord { WantsCollisions: true } || a.Body2.Tag is BodyRecord { WantsCollisions: true }) watched.Add(a);
    }

    private void OnEndCollide(Arbiter a) => watched.Remove(a);

    private void ForgetArbiters(JBody body)
    {
        if (watched.Count == 0) return;
        watched.RemoveWhere(a => a.Body1 == body || a.Body2 == body);
    }

    private static (Collider, Collider) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private void CollectCollisions()
    {
        foreach (var a in watched)
        {
            ref var cd = ref a.Handle.Data;
            if (!a.Body1.IsActive && !a.Body2.IsActive)
            {
                // A resting pair that fell asleep is still touching; the solver just stopped looking at it.
                if (shapeOwners.TryGetValue(cd.Key.Key1, out var s1) && shapeOwners.TryGetValue(cd.Key.Key2, out var s2))
                {
                    var restingKey = Key(s1.Collider, s2.Collider);
                    if (touching.ContainsKey(restingKey)) touching[restingKey] = stepCount;
                }
                continue;
            }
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
            bool fresh = !touching.TryGetValue(key, out int last) || stepCount - last > ContactGraceSteps;
            touching[key] = stepCount;
            if (!fresh) continue;

            var contacts = new List<ContactPoint>(4);
            JVector p1 = a.Body1.Position;
            AddContact(contacts, used, ContactData.MaskContact0, cd.Contact0, p1);
            AddContact(contacts, used, ContactData.MaskContact1, cd.Contact1, p1);
            AddContact(contacts, used, ContactData.MaskContact2, cd.Contact2, p1);
            AddContact(contacts, used, ContactData.MaskContact3, cd.Contact3, p1);
            Vector3 v1 = c1.Body.Kind == BodyKind.Static ? Vector3.Zero : c1.Body.PreVelocity;
            Vector3 v2 = c2.Body.Kind == BodyKind.Static ? Vector3.Zero : c2.Body.PreVelocity;
            if (c1.Body.Kind == BodyKind.Kinematic) v1 = a.Body1.Velocity;
            if (c2.Body.Kind == BodyKind.Kinematic) v2 = a.Body2.Velocity;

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
            foreach (var (k, last) in touching) if (stepCount - last > ContactGraceSteps) touchingStale.Add(k);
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

    private void CollectTriggers()
    {
        (overlaps, overlapsBefore) = (overlapsBefore, overlaps);
        overlaps.Clear();
        for (int i = 0; i < triggerShapes.Count; i++)
        {
            var (shape, tr) = triggerShapes[i];
            var tBody = tr.Body.Body!;
            candidates.Clear();
            JBoundingBox box = shape.WorldBoundingBox;
            sim.DynamicTree.Query(candidates, box);
            foreach (var proxy in candidates)
            {
                if (proxy is not RigidBodyShape other || other == shape || other is not IColliderShape { Owner: { } or }) continue;
                if (or.Body == tr.Body || or.Collider == tr.Collider) continue;
                if (tr.Body.Kind == BodyKind.Static && or.Body.Kind == BodyKind.Static) continue;
                var key = Key(tr.Collider, or.Collider);
                if (overlaps.Contains(key)) continue;
                var oBody = or.Body.Body!;
                JQuaternion qa = tBody.Orientation, qb = oBody.Orientation;
                JVector pa = tBody.Position, pb = oBody.Position;
                if (!NarrowPhase.Overlap(shape, other, qa, qb, pa, pb)) continue;
                overlaps.Add(key);
            }
        }
        foreach (var key in overlaps)
            if (!overlapsBefore.Contains(key))
            {
                pending.Add(new PendingCallback(key.Item1, key.Item2, TriggerEnter, null));
                pending.Add(new PendingCallback(key.Item2, key.Item1, TriggerEnter, null));
            }
        foreach (var key in overlapsBefore)
            if (!overlaps.Contains(key))
            {
                pending.Add(new PendingCallback(key.Item1, key.Item2, TriggerExit, null));
                pending.Add(new PendingCallback(key.Item2, key.Item1, TriggerExit, null));
            }
    }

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
