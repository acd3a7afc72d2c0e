using System.Runtime.CompilerServices;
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

    /// <summary>Room for the pairs of a busy race from the start, so that a step rarely has to grow it.</summary>
    private const int PairCapacity = 64;

    private readonly Dictionary<long, ContactPair> _contactPairs = new(PairCapacity);
    /// <summary>Pairs that ended, kept for new ones: a car brushing along a barrier or over the road's
    /// triangles starts new pairs all the time.</summary>
    private readonly Stack<ContactPair> _freePairs = new(PairCapacity);
    private readonly Dictionary<long, int> _triggerPairs = new(PairCapacity);
    private readonly List<long> _endedKeys = new(PairCapacity);
    private readonly List<QueuedEvent> _events = new(2 * PairCapacity);
    private readonly List<Collider> _triggers = new();
    /// <summary>A static trigger over a static collider; <see cref="Inside"/> while their layers collide.</summary>
    private readonly record struct StaticTriggerPair(Collider Trigger, Collider Other, bool Inside);
    private readonly List<StaticTriggerPair> _staticTriggerPairs = new();
    private readonly Dictionary<long, StaticTriggerPair> _previousStaticInside = new();
    private readonly HashSet<long> _staticPairKeys = new();
    private int _staticTriggerPairsVersion = -1;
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
        // The engine's own list of contacts, awake and asleep: walking the bodies instead would visit every
        // static body of a track, and a body's list of contacts leaves out some of those with static bodies.
        var contacts = _world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            var touching = TouchingSlots(ref data);
            if (touching == 0) continue;
            var c1 = OwnerOfShape(data.Key.Key1);
            var c2 = OwnerOfShape(data.Key.Key2);
            if (c1?.Body is null || c2?.Body is null) continue;
            if (!Unsafe.AreSame(ref data.Body1.Data, ref c1.Body.Body.Data)) (c1, c2) = (c2, c1);
            RecordContact(ref data, touching, c1, c2);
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
        // An ended pair's exit is still to be dispatched; the pair is taken again only by the next step's gather.
        foreach (var key in _endedKeys)
            if (_contactPairs.Remove(key, out var ended)) _freePairs.Push(ended);
    }

    private static ContactPair NewPair(Collider a, Collider b) => new() { ForA = new Collision(a, b), ForB = new Collision(b, a) };

    /// <summary>Fills the pool of free pairs once, so that the contacts of a race allocate nothing.</summary>
    private void FillPairPool()
    {
        for (var i = 0; i < PairCapacity / 2; i++) _freePairs.Push(new ContactPair { ForA = new Collision(), ForB = new Collision() });
    }

    /// <summary>
    /// The contact slots that touch: valid after the step, or pushed apart by the solver during it (a car that
    /// glances off a wall has left it by the end of the step that turned it, and that is the hit). A slot the
    /// solver only kept as a possible contact, with no impulse, does not count.
    /// </summary>
    private static uint TouchingSlots(ref ContactData data)
    {
        var mask = data.UsageMask;
        var valid = mask & ContactData.MaskContactAll;
        var solved = (mask >> 4) & ContactData.MaskContactAll;
        if ((solved & ContactData.MaskContact0) != 0 && data.Contact0.Impulse > 0) valid |= ContactData.MaskContact0;
        if ((solved & ContactData.MaskContact1) != 0 && data.Contact1.Impulse > 0) valid |= ContactData.MaskContact1;
        if ((solved & ContactData.MaskContact2) != 0 && data.Contact2.Impulse > 0) valid |= ContactData.MaskContact2;
        if ((solved & ContactData.MaskContact3) != 0 && data.Contact3.Impulse > 0) valid |= ContactData.MaskContact3;
        return valid;
    }

    private void RecordContact(ref ContactData data, uint touching, Collider c1, Collider c2)
    {
        // The pair is stored with the older collider first, so its order does not depend on the engine's.
        var swap = c1.Id > c2.Id;
        var a = swap ? c2 : c1;
        var b = swap ? c1 : c2;
        var key = PairKey(a, b);
        if (!_contactPairs.TryGetValue(key, out var pair))
        {
            if (_freePairs.TryPop(out pair))
            {
                pair.ForA.Reset(a, b);
                pair.ForB.Reset(b, a);
            }
            else pair = NewPair(a, b);
            pair.A = a;
            pair.B = b;
            pair.IsNew = true;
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
        AddPoint(pair, ref data.Contact0, touching & ContactData.MaskContact0, body1, c1, c2, swap);
        AddPoint(pair, ref data.Contact1, touching & ContactData.MaskContact1, body1, c1, c2, swap);
        AddPoint(pair, ref data.Contact2, touching & ContactData.MaskContact2, body1, c1, c2, swap);
        AddPoint(pair, ref data.Contact3, touching & ContactData.MaskContact3, body1, c1, c2, swap);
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

    /// <summary>
    /// Trigger overlaps against the current poses, found by exact shape tests. A trigger on a moving body is
    /// tested against everything near it; a static trigger against the moving bodies' shapes one by one, while
    /// its overlaps with static colliders (found through the broad-phase tree, which also holds every track
    /// triangle) are kept until the static world changes.
    /// </summary>
    private void GatherTriggers()
    {
        if (_staticTriggerPairsVersion != _staticVersion) FindStaticTriggerPairs();
        for (var i = 0; i < _staticTriggerPairs.Count; i++)
        {
            var pair = _staticTriggerPairs[i];
            var inside = Layers.Collide(pair.Trigger.SceneObject.Layer, pair.Other.SceneObject.Layer);
            if (inside == pair.Inside) continue;
            var key = PairKey(pair.Trigger, pair.Other);
            _events.Add(new QueuedEvent(key, inside ? PairEvent.TriggerEnter : PairEvent.TriggerExit, null, pair.Trigger, pair.Other));
            _staticTriggerPairs[i] = pair with { Inside = inside };
        }
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var moving = trigger.Body!.Rigidbody is not null;
            for (var s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var box = shape.WorldBoundingBox;
                if (moving)
                {
                    _candidates.Clear();
                    _world.DynamicTree.Query(_candidates, in box);
                    for (var k = 0; k < _candidates.Count; k++)
                        if (ShapeOwner.Of(_candidates[k]) is { } near) TryTriggerPair(trigger, shape, near, (RigidBodyShape)_candidates[k]);
                    continue;
                }
                for (var k = 0; k < _movingShapes.Count; k++)
                {
                    var other = _movingShapes[k];
                    var otherBox = other.WorldBoundingBox;
                    if (BoxesTouch(in box, in otherBox)) TryTriggerPair(trigger, shape, other.Owner, other);
                }
            }
        }
        _endedKeys.Clear();
        foreach (var (key, seen) in _triggerPairs)
            if (seen != _generation) _endedKeys.Add(key);
        foreach (var key in _endedKeys)
        {
            _triggerPairs.Remove(key);
            var trigger = _colliders.GetValueOrDefault((int)(key >> 32));
            var other = _colliders.GetValueOrDefault((int)(uint)key);
            if (trigger is not null && other is not null) _events.Add(new QueuedEvent(key, PairEvent.TriggerExit, null, trigger, other));
        }
        _events.Sort(EventOrder);
    }

    private static bool BoxesTouch(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// The static triggers' overlaps with static colliders, found again after a change of the static world:
    /// a pair that is new enters, a pair that has gone exits. Between changes the pairs cost nothing; only a
    /// change of the layer matrix is checked each step.
    /// </summary>
    private void FindStaticTriggerPairs()
    {
        _staticTriggerPairsVersion = _staticVersion;
        _previousStaticInside.Clear();
        foreach (var old in _staticTriggerPairs) _previousStaticInside[PairKey(old.Trigger, old.Other)] = old;
        _staticTriggerPairs.Clear();
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            if (trigger.Body!.Rigidbody is not null) continue;
            for (var s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    var other = ShapeOwner.Of(_candidates[k]);
                    if (other is null || other.IsTrigger || other.Body!.Rigidbody is not null || ReferenceEquals(other.Body, trigger.Body)) continue;
                    var key = PairKey(trigger, other);
                    if (_staticPairKeys.Contains(key) || !Overlaps(shape, (RigidBodyShape)_candidates[k])) continue;
                    _staticPairKeys.Add(key);
                    var inside = _previousStaticInside.Remove(key, out var before) && before.Inside;
                    var collide = Layers.Collide(trigger.SceneObject.Layer, other.SceneObject.Layer);
                    if (collide != inside) _events.Add(new QueuedEvent(key, collide ? PairEvent.TriggerEnter : PairEvent.TriggerExit, null, trigger, other));
                    _staticTriggerPairs.Add(new StaticTriggerPair(trigger, other, collide));
                }
            }
        }
        _staticPairKeys.Clear();
        foreach (var (key, old) in _previousStaticInside)
            if (old.Inside) _events.Add(new QueuedEvent(key, PairEvent.TriggerExit, null, old.Trigger, old.Other));
        _previousStaticInside.Clear();
    }

    private void TryTriggerPair(Collider trigger, RigidBodyShape shape, Collider other, RigidBodyShape otherShape)
    {
        if (other.IsTrigger || ReferenceEquals(other.Body, trigger.Body)) return;
        if (!Layers.Collide(trigger.SceneObject.Layer, other.SceneObject.Layer)) return;
        if (_triggerPairs.TryGetValue(PairKey(trigger, other), out var seen) && seen == _generation) return;
        if (Overlaps(shape, otherShape)) MarkTriggerPair(trigger, other);
    }

    private void MarkTriggerPair(Collider trigger, Collider other)
    {
        var key = PairKey(trigger, other);
        if (!_triggerPairs.ContainsKey(key)) _events.Add(new QueuedEvent(key, PairEvent.TriggerEnter, null, trigger, other));
        _triggerPairs[key] = _generation;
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
        foreach (var key in _endedKeys)
            if (_contactPairs.Remove(key, out var ended)) _freePairs.Push(ended);
        _endedKeys.Clear();
        foreach (var key in _triggerPairs.Keys)
            if ((int)(key >> 32) == c.Id || (int)(uint)key == c.Id) _endedKeys.Add(key);
        foreach (var key in _endedKeys) _triggerPairs.Remove(key);
        _staticTriggerPairs.RemoveAll(p => p.Trigger == c || p.Other == c);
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
