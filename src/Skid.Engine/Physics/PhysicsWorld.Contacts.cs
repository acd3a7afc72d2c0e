using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skid.Engine;

public sealed partial class PhysicsWorld
{
    private enum PairEvent : byte { Enter, Stay, Exit, TriggerEnter, TriggerExit }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public Collision ForA = null!, ForB = null!;
        public int Seen;
        public bool IsNew;
    }

    private readonly record struct QueuedEvent(long Key, PairEvent Kind, ContactPair? Contact, Collider A, Collider B);

    private readonly Dictionary<long, ContactPair> _contactPairs = new();
    private readonly Dictionary<long, int> _triggerPairs = new();
    private readonly List<long> _endedKeys = new();
    private readonly List<QueuedEvent> _events = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Component> _receivers = new();
    private int _generation;

    private static readonly Comparison<QueuedEvent> EventOrder = static (x, y) =>
    {
        var c = x.Kind >= PairEvent.TriggerEnter == y.Kind >= PairEvent.TriggerEnter ? 0 : x.Kind >= PairEvent.TriggerEnter ? 1 : -1;
        return c != 0 ? c : x.Key.CompareTo(y.Key);
    };

    private static long PairKey(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    private void GatherContacts()
    {
        _generation++;
        _events.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            foreach (var arbiter in body.Body.Contacts)
            {
                if (!ReferenceEquals(arbiter.Body1, body.Body)) continue;
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var c1 = OwnerOfShape(data.Key.Key1);
                var c2 = OwnerOfShape(data.Key.Key2);
                if (c1 is null || c2 is null) continue;
                if (!ReferenceEquals(c1.Body?.Body, arbiter.Body1)) (c1, c2) = (c2, c1);
                RecordContact(arbiter, ref data, c1, c2);
            }
        }
        _endedKeys.Clear();
        foreach (var (key, pair) in _contactPairs)
        {
            if (pair.Seen == _generation)
            {
                _events.Add(new QueuedEvent(key, pair.IsNew ? PairEvent.Enter : PairEvent.Stay, pair, pair.A, pair.B));
                pair.IsNew = false;
            }
            else
            {
                _events.Add(new QueuedEvent(key, PairEvent.Exit, pair, pair.A, pair.B));
                _endedKeys.Add(key);
            }
        }
        foreach (var key in _endedKeys) _contactPairs.Remove(key);
    }

    private void RecordContact(Arbiter arbiter, ref ContactData data, Collider c1, Collider c2)
    {
        // The pair is stored with the older collider first, so its order does not depend on the engine's.
        var swap = c1.Id > c2.Id;
        var a = swap ? c2 : c1;
        var b = swap ? c1 : c2;
        var key = PairKey(a, b);
        if (!_contactPairs.TryGetValue(key, out var pair))
        {
            pair = new ContactPair { A = a, B = b, ForA = new Collision(a, b), ForB = new Collision(b, a), IsNew = true };
            _contactPairs.Add(key, pair);
        }
        if (pair.Seen != _generation)
        {
            pair.Seen = _generation;
            pair.ForA.Clear();
            pair.ForB.Clear();
        }
        var body1 = c1.Body!;
        var body2 = c2.Body!;
        AddPoint(pair, ref data.Contact0, data.UsageMask & ContactData.MaskContact0, body1, c1, c2, swap);
        AddPoint(pair, ref data.Contact1, data.UsageMask & ContactData.MaskContact1, body1, c1, c2, swap);
        AddPoint(pair, ref data.Contact2, data.UsageMask & ContactData.MaskContact2, body1, c1, c2, swap);
        AddPoint(pair, ref data.Contact3, data.UsageMask & ContactData.MaskContact3, body1, c1, c2, swap);
        if (pair.ForA.ContactCount > 0)
        {
            var p = pair.ForA.GetContact(0).Point;
            var rel = a.Body!.PreStepPointVelocity(p) - b.Body!.PreStepPointVelocity(p);
            pair.ForA.RelativeVelocity = rel;
            pair.ForB.RelativeVelocity = -rel;
        }
        _ = body2;
    }

    private static void AddPoint(ContactPair pair, ref ContactData.Contact contact, uint used, PhysicsBody body1, Collider c1, Collider c2, bool swap)
    {
        if (used == 0) return;
        Vector3 point = body1.Body.Position + contact.RelativePosition1;
        // The engine's normal points from the second body towards the first.
        Vector3 normal = contact.Normal;
        var normalForC1 = normal;
        pair.ForA.NormalImpulse += contact.Impulse;
        pair.ForB.NormalImpulse += contact.Impulse;
        var forC1 = swap ? pair.ForB : pair.ForA;
        var forC2 = swap ? pair.ForA : pair.ForB;
        forC1.Add(new ContactPoint(point, normalForC1, 0, c1, c2));
        forC2.Add(new ContactPoint(point, -normalForC1, 0, c2, c1));
    }

    /// <summary>Trigger overlaps against the current poses, found by exact shape tests.</summary>
    private void GatherTriggers()
    {
        _triggers.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var cs = _bodies[i].Colliders;
            for (var j = 0; j < cs.Count; j++)
                if (cs[j].IsTrigger) _triggers.Add(cs[j]);
        }
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            for (var s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    var other = ShapeOwner.Of(_candidates[k]);
                    if (other is null || other.IsTrigger || ReferenceEquals(other.Body, trigger.Body)) continue;
                    if (!Physics.LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)) continue;
                    var key = PairKey(trigger, other);
                    if (_triggerPairs.TryGetValue(key, out var seen) && seen == _generation) continue;
                    if (!Overlaps(shape, (RigidBodyShape)_candidates[k])) continue;
                    if (!_triggerPairs.ContainsKey(key)) _events.Add(new QueuedEvent(key, PairEvent.TriggerEnter, null, trigger, other));
                    _triggerPairs[key] = _generation;
                }
            }
        }
        _endedKeys.Clear();
        foreach (var (key, seen) in _triggerPairs)
            if (seen != _generation) _endedKeys.Add(key);
        foreach (var key in _endedKeys)
        {
            _triggerPairs.Remove(key);
            var trigger = FindCollider((int)(key >> 32));
            var other = FindCollider((int)(uint)key);
            if (trigger is not null && other is not null) _events.Add(new QueuedEvent(key, PairEvent.TriggerExit, null, trigger, other));
        }
        _events.Sort(EventOrder);
    }

    private Collider? FindCollider(int id)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var cs = _bodies[i].Colliders;
            for (var j = 0; j < cs.Count; j++)
                if (cs[j].Id == id) return cs[j];
        }
        return null;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody!.Data;
        ref var db = ref b.RigidBody!.Data;
        return NarrowPhase.Overlap(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position);
    }

    /// <summary>Pairs of a collider that leaves the world end silently; its exit would reach a dead object.</summary>
    private void ForgetPairsOf(Collider c)
    {
        _endedKeys.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.A == c || pair.B == c) _endedKeys.Add(key);
        foreach (var key in _endedKeys) _contactPairs.Remove(key);
        _endedKeys.Clear();
        foreach (var key in _triggerPairs.Keys)
            if ((int)(key >> 32) == c.Id || (int)(uint)key == c.Id) _endedKeys.Add(key);
        foreach (var key in _endedKeys) _triggerPairs.Remove(key);
        for (var i = _events.Count - 1; i >= 0; i--)
            if (_events[i].A == c || _events[i].B == c) _events.RemoveAt(i);
    }

    /// <summary>Runs the hooks gathered by the last step, in their sorted order.</summary>
    internal void DispatchCallbacks()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case PairEvent.Enter or PairEvent.Stay or PairEvent.Exit:
                    Deliver(e.A, e.Kind, e.Contact!.ForA, null);
                    Deliver(e.B, e.Kind, e.Contact.ForB, null);
                    break;
                default:
                    Deliver(e.A, e.Kind, null, e.B);
                    Deliver(e.B, e.Kind, null, e.A);
                    break;
            }
        }
        _events.Clear();
    }

    private void Deliver(Collider self, PairEvent kind, Collision? collision, Collider? other)
    {
        if (self.IsDestroyed) return;
        DeliverTo(self.SceneObject, kind, collision, other);
        var rb = self.AttachedRigidbody ?? self.Body?.Rigidbody;
        if (rb is not null && !ReferenceEquals(rb.SceneObject, self.SceneObject) && !rb.IsDestroyed) DeliverTo(rb.SceneObject, kind, collision, other);
    }

    private void DeliverTo(SceneObject obj, PairEvent kind, Collision? collision, Collider? other)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        _receivers.Clear();
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].ReceivesPhysicsCallbacks) _receivers.Add(comps[i]);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.LiveEnabled || c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case PairEvent.Enter: c.OnCollisionEnter(collision!); break;
                    case PairEvent.Stay: c.OnCollisionStay(collision!); break;
                    case PairEvent.Exit: c.OnCollisionExit(collision!); break;
                    case PairEvent.TriggerEnter: c.OnTriggerEnter(other!); break;
                    case PairEvent.TriggerExit: c.OnTriggerExit(other!); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, c); }
        }
    }
}
