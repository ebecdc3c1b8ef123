/*
 * Turns Jitter's contacts into enter, stay and exit events for triggers and collisions, and keeps
 * the filters that decide which pairs meet at all. During a step, the narrow-phase filter queues
 * trigger overlaps under a lock, while the collide callbacks record each arbiter under its
 * collider pair. After the step, ProcessContacts compares these records with the previous step's
 * state, queues events and then delivers them to listening components. Whatever makes Jitter drop
 * contacts must forget the matching arbiters here first, or they would linger until the next
 * collision pass. Ignored and jointed pairs are stored in both orders, so a lookup works whichever
 * side comes first.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityPatrol.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Surfaces this far apart, or pushing, count as touching (Jitter keeps contacts a little past separation).</summary>
    private const float TouchSlop = 0.01f;

    /// <summary>
    /// Holds (a, b) and (b, a) for each ignored pair. The broad-phase filter reads it without a
    /// lock, so it must not change while a step is running.
    /// </summary>
    private readonly HashSet<(Collider, Collider)> _ignoredPairs = new();
    /// <summary>
    /// Number of ignored partners per collider. Keyed by collider rather than binding, so the count
    /// outlives a binding and ApplyIgnores can put it on the next one.
    /// </summary>
    private readonly Dictionary<Collider, int> _ignoreCounts = new();
    private readonly HashSet<(RigidBody, RigidBody)> _jointPairs = new();

    private readonly object _triggerLock = new();
    /// <summary>
    /// Raw overlaps of one step, guarded by _triggerLock. The same pair can appear several times,
    /// once per reported contact; ProcessTriggers folds the duplicates together.
    /// </summary>
    private readonly List<(ColliderBinding Trigger, ColliderBinding Other)> _triggerHits = new();
    private readonly Dictionary<(Collider, Collider), TriggerPair> _triggerPairs = new();
    /// <summary>
    /// Same pairs as _triggerPairs, kept as a list so that ProcessTriggers can walk by index and
    /// remove while walking. Entries must be added to and removed from both together.
    /// </summary>
    private readonly List<TriggerPair> _triggerList = new();

    private readonly Dictionary<Arbiter, ArbiterInfo> _arbiters = new();
    /// <summary>
    /// Scratch list for arbiters to forget. It lets callers collect while they enumerate _arbiters,
    /// which must not be changed during enumeration; ForgetStale empties it.
    /// </summary>
    private readonly List<ArbiterInfo> _staleArbiters = new();
    /// <summary>
    /// Keyed by the pair as Order returns it, so both directions find one entry. _collisionList
    /// holds the same pairs for walking by index.
    /// </summary>
    private readonly Dictionary<(Collider, Collider), CollisionPair> _collisionPairs = new();
    private readonly List<CollisionPair> _collisionList = new();

    private readonly List<ContactEvent> _events = new();
    private readonly List<Component> _receiverBuffer = new();
    private readonly List<SceneObject> _receiverObjects = new(4);

    private sealed class TriggerPair
    {
        public required Collider Trigger;
        public required Collider Other;
        public bool SeenThisStep;
        /// <summary>
        /// True only until the pair's first pass through ProcessTriggers, which keeps a Stay from
        /// being raised in the same step as the Enter.
        /// </summary>
        public bool IsNew;
    }

    private sealed class ArbiterInfo
    {
        public required Arbiter Arbiter;
        /// <summary>
        /// The key at registration time. Jitter may reuse an arbiter object for another pair, and a
        /// differing key is how that shows.
        /// </summary>
        public required ArbiterKey Key;
        public required RigidBody Body1;
        public required ColliderBinding Binding1;
        public required ColliderBinding Binding2;
        public required CollisionPair Pair;
    }

    /// <summary>
    /// Contact state of two colliders, which may span several arbiters, one per pair of touching
    /// shapes. It outlives its last arbiter until ProcessCollisions has reported the exit.
    /// </summary>
    private sealed class CollisionPair
    {
        public required Collider A;
        public required Collider B;
        public required BodyEntry BodyA;
        public required BodyEntry BodyB;
        public readonly List<ArbiterInfo> Arbiters = new(2);
        public bool Entered;
        /// <summary>
        /// Created on first need and refilled on later steps, so a receiver that keeps the object
        /// will see its contents change.
        /// </summary>
        public Collision? ForA;
        public Collision? ForB;
    }

    private enum ContactKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>
    /// The bodies are captured when the event is queued, so delivery doesn't depend on the collider
    /// still being bound. A null body means only the collider's own object is notified.
    /// </summary>
    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B, BodyEntry? BodyA, BodyEntry? BodyB, Collision? ForA, Collision? ForB);

    // ---------------------------------------------------------------- filters (worker threads)

    /// <summary>Layers, trigger pairs, ignored pairs and jointed bodies, before shapes are tested.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Returning true lets the pair go on to shape tests, so proxies that carry no binding
            // are not filtered here.
            if (proxyA is not IBoundShape sa || proxyB is not IBoundShape sb) return true;
            var a = sa.Binding;
            var b = sb.Binding;
            // Shapes of one compound body never collide with each other, and removed bindings are
            // skipped.
            if (a.Removed || b.Removed || a.Body == b.Body) return false;
            if (a.IsTrigger && b.IsTrigger) return false;
            if (!Layers.Collide(a.Layer, b.Layer)) return false;
            // The counts are a cheap test before hashing: a pair can only be in the set if both
            // sides have at least one ignored partner. The joint test below works the same way.
            if (a.IgnoreCount > 0 && b.IgnoreCount > 0 && world._ignoredPairs.Contains((a.Collider, b.Collider))) return false;
            if (a.Body.JointFilterCount > 0 && b.Body.JointFilterCount > 0 && world._jointPairs.Contains((a.Body.J, b.Body.J))) return false;
            return true;
        }
    }

    /// <summary>Triggers record their overlap and push nothing; solid pairs go through the mesh-edge filter.</summary>
    private sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IBoundShape sa && shapeB is IBoundShape sb && (sa.Binding.IsTrigger || sb.Binding.IsTrigger))
            {
                // Jitter can report shapes that are close but still apart, with negative
                // penetration. Those don't count as being inside: -0.005 is left out, 0 is
                // recorded.
                if (penetration >= 0f)
                {
                    // Puts the trigger first. LayerFilter has already rejected two triggers, so
                    // the other side is solid, and the order gives ProcessTriggers one key per
                    // pair.
                    var pair = sa.Binding.IsTrigger ? (sa.Binding, sb.Binding) : (sb.Binding, sa.Binding);
                    lock (world._triggerLock) world._triggerHits.Add(pair);
                }
                // Rejecting the contact is what keeps a trigger from pushing: no arbiter is made,
                // so trigger pairs don't reach the collision events.
                return false;
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ---------------------------------------------------------------- ignoring pairs

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        bool present = _ignoredPairs.Contains((a, b));
        // Repeating a request must not touch the counts. Ignoring the same pair twice counts once,
        // so a single call with false undoes it.
        if (ignore == present) return;
        int delta = ignore ? 1 : -1;
        if (ignore)
        {
            _ignoredPairs.Add((a, b));
            _ignoredPairs.Add((b, a));
        }
        else
        {
            _ignoredPairs.Remove((a, b));
            _ignoredPairs.Remove((b, a));
        }
        // Each collider counts its partners: with a ignoring b and c, a has 2 while b and c have 1
        // each. The count is copied to the live binding because the filter reads it there.
        foreach (var c in new[] { a, b })
        {
            int count = _ignoreCounts.GetValueOrDefault(c) + delta;
            if (count <= 0) _ignoreCounts.Remove(c);
            else _ignoreCounts[c] = count;
            if (c.Binding is { } binding) binding.IgnoreCount = Math.Max(0, count);
        }
        // Jitter keeps an existing contact alive even once the pair is filtered out.
        if (ignore && a.Binding is { } ba && b.Binding is { } bb) RemoveArbitersBetween(ba, bb);
    }

    private void ForgetIgnores(Collider collider)
    {
        if (!_ignoreCounts.ContainsKey(collider)) return;
        // Matching on Item1 alone finds each partner once, since both orders are stored. The copy
        // is needed because SetIgnored removes from the set being searched.
        foreach (var (a, b) in _ignoredPairs.Where(p => p.Item1 == collider).ToArray()) SetIgnored(a, b, false);
        _ignoreCounts.Remove(collider);
    }

    internal bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Contains((a, b));

    private void ApplyIgnores(ColliderBinding binding) => binding.IgnoreCount = _ignoreCounts.GetValueOrDefault(binding.Collider);

    internal void SetJointPair(BodyEntry a, BodyEntry b, bool filtered)
    {
        if (filtered)
        {
            // Add returns false for a pair already filtered, which leaves both counts as they are.
            // The counts must match the set, as LayerFilter skips the lookup when either is zero.
            if (!_jointPairs.Add((a.J, b.J))) return;
            _jointPairs.Add((b.J, a.J));
            a.JointFilterCount++;
            b.JointFilterCount++;
            // Contacts that exist when the filter is turned on would otherwise keep pushing the
            // jointed bodies apart, so they are removed for each combination of colliders.
            foreach (var x in a.Bindings)
            {
                foreach (var y in b.Bindings) RemoveArbitersBetween(x, y);
            }
        }
        else if (_jointPairs.Remove((a.J, b.J)))
        {
            _jointPairs.Remove((b.J, a.J));
            a.JointFilterCount--;
            b.JointFilterCount--;
        }
    }

    /// <summary>Re-filters a body's contacts after a layer change of one of its colliders' objects.</summary>
    private void LayerChanged(BodyEntry entry)
    {
        foreach (var binding in entry.Bindings) binding.Layer = binding.Collider.Object.Layer;
        // Walks a copy because J.Remove changes the body's contact set. With the old contacts
        // gone, a pair that may still collide has to pass the filter again under its new layer.
        foreach (var arbiter in entry.J.Contacts.ToArray())
        {
            DropArbiter(arbiter);
            J.Remove(arbiter);
        }
    }

    /// <summary>Lets go of contacts between layers that no longer collide.</summary>
    internal void LayerMatrixChanged()
    {
        foreach (var info in _arbiters.Values)
        {
            if (!Layers.Collide(info.Binding1.Layer, info.Binding2.Layer)) _staleArbiters.Add(info);
        }
        // ForgetStale clears the shared list, so the arbiters are copied first. Records are
        // dropped before Jitter's own removal, so an end notice would find nothing left to do.
        var stale = _staleArbiters.ToArray();
        ForgetStale();
        foreach (var info in stale) J.Remove(info.Arbiter);
    }

    private void RemoveArbitersBetween(ColliderBinding a, ColliderBinding b)
    {
        foreach (var arbiter in a.Body.J.Contacts.ToArray())
        {
            var key = arbiter.Handle.Data.Key;
            // The key names two shapes in an order unrelated to a and b, so both assignments are
            // tried. Other colliders of the same bodies keep their contacts.
            bool match = (a.ContainsShape(key.Key1) && b.ContainsShape(key.Key2)) || (a.ContainsShape(key.Key2) && b.ContainsShape(key.Key1));
            if (!match) continue;
            DropArbiter(arbiter);
            J.Remove(arbiter);
        }
    }

    // ---------------------------------------------------------------- bookkeeping on removal

    /// <summary>Jitter drops contacts of removed shapes and bodies without telling: forget them first.</summary>
    private void BindingRemoved(ColliderBinding binding)
    {
        if (binding.Shapes.Count == 0 || J.IsDisposed) return;
        foreach (var arbiter in binding.Body.J.Contacts)
        {
            if (!_arbiters.TryGetValue(arbiter, out var info)) continue;
            if (info.Binding1 == binding || info.Binding2 == binding) _staleArbiters.Add(info);
        }
        ForgetStale();
    }

    private void BodyRemoved(BodyEntry entry)
    {
        if (J.IsDisposed) return;
        // No copy is needed here: DropArbiter changes only this class's records, not the body's
        // contact set.
        foreach (var arbiter in entry.J.Contacts) DropArbiter(arbiter);
    }

    /// <summary>Forgets a body's contacts before a change of motion type, which makes Jitter drop them silently.</summary>
    internal void MotionTypeChanging(BodyEntry entry)
    {
        foreach (var arbiter in entry.J.Contacts) DropArbiter(arbiter);
    }

    private void DropArbiter(Arbiter arbiter)
    {
        if (_arbiters.TryGetValue(arbiter, out var info)) _staleArbiters.Add(info);
        ForgetStale();
    }

    private void ForgetStale()
    {
        foreach (var info in _staleArbiters)
        {
            // Removes the entry only if it still belongs to this record, since the arbiter may
            // have been registered again for another pair in the meantime.
            if (_arbiters.TryGetValue(info.Arbiter, out var current) && current == info) _arbiters.Remove(info.Arbiter);
            // The collision pair itself stays, even with no arbiters left, so that the next
            // ProcessCollisions can still raise its exit.
            info.Pair.Arbiters.Remove(info);
        }
        _staleArbiters.Clear();
    }

    /// <summary>
    /// Drops the tracked contacts without raising exits. Ignored and jointed pairs are settings
    /// rather than contact state and stay in place.
    /// </summary>
    private void ClearContactState()
    {
        _arbiters.Clear();
        _collisionPairs.Clear();
        _collisionList.Clear();
        _triggerPairs.Clear();
        _triggerList.Clear();
        lock (_triggerLock) _triggerHits.Clear();
    }

    // ---------------------------------------------------------------- arbiters (main thread, inside the step)

    internal void SubscribeContacts(RigidBody body)
    {
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (_arbiters.TryGetValue(arbiter, out var existing))
        {
            if (existing.Key.Equals(key)) return; // raised once per body
            _staleArbiters.Add(existing); // a recycled arbiter: its old pair ended unseen
            ForgetStale();
        }
        // Only contacts between two bodies of this engine are tracked; without a BodyEntry on both
        // sides there is no collider to report.
        if (arbiter.Body1.Tag is not BodyEntry e1 || arbiter.Body2.Tag is not BodyEntry e2) return;
        var b1 = FindShapeBinding(e1, key);
        // b1 must belong to Body1 and b2 to Body2: Measure relies on this to decide which way the
        // normal points.
        var b2 = FindShapeBinding(e2, key);
        if (b1 is null || b2 is null) return;

        // Per-pair surface: the bodies' single friction cannot tell one collider's material from another's.
        var m1 = b1.Material;
        var m2 = b2.Material;
        ref var data = ref arbiter.Handle.Data;
        data.Friction = MathF.Max(0f, PhysicsMaterial.Combine(m1.DynamicFriction, m1.FrictionCombine, m2.DynamicFriction, m2.FrictionCombine));
        // Restitution is held within 0 to 1, so a combined value of 1.3 acts as 1 and a bounce
        // can't add energy.
        data.Restitution = Math.Clamp(PhysicsMaterial.Combine(m1.Bounciness, m1.BounceCombine, m2.Bounciness, m2.BounceCombine), 0f, 1f);

        var pairKey = Order(b1.Collider, b2.Collider);
        if (!_collisionPairs.TryGetValue(pairKey, out var pair))
        {
            // Ordering may swap the colliders, so the bodies are swapped with them. If b2's
            // collider has the lower id, A is b2's collider and BodyA is e2.
            bool firstIsA = pairKey.Item1 == b1.Collider;
            pair = new CollisionPair
            {
                A = pairKey.Item1,
                B = pairKey.Item2,
                BodyA = firstIsA ? e1 : e2,
                BodyB = firstIsA ? e2 : e1,
            };
            _collisionPairs.Add(pairKey, pair);
            _collisionList.Add(pair);
        }
        var info = new ArbiterInfo { Arbiter = arbiter, Key = key, Body1 = arbiter.Body1, Binding1 = b1, Binding2 = b2, Pair = pair };
        _arbiters[arbiter] = info;
        pair.Arbiters.Add(info);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        // An arbiter that was already forgotten, for instance by an earlier notice for the same
        // contact, has no record and is ignored.
        if (!_arbiters.TryGetValue(arbiter, out var info)) return;
        _arbiters.Remove(arbiter);
        info.Pair.Arbiters.Remove(info);
    }

    private static ColliderBinding? FindShapeBinding(BodyEntry entry, ArbiterKey key)
    {
        // With one collider the answer is clear without searching its shapes. Otherwise either key
        // may be this body's shape, so both are tested.
        if (entry.Bindings.Count == 1) return entry.Bindings[0];
        foreach (var b in entry.Bindings)
        {
            if (b.ContainsShape(key.Key1) || b.ContainsShape(key.Key2)) return b;
        }
        return null;
    }

    /// <summary>
    /// Sorts by InstanceId so that a contact reported as (7, 3) and one reported as (3, 7) share
    /// the key (3, 7).
    /// </summary>
    private static (Collider, Collider) Order(Collider a, Collider b)
    {
        int ha = a.InstanceId, hb = b.InstanceId;
        return ha <= hb ? (a, b) : (b, a);
    }

    // ---------------------------------------------------------------- after the step

    private void ProcessContacts()
    {
        // Both passes only queue events. Delivery waits until they are done, so callbacks can't
        // change the lists while they are being walked.
        ProcessTriggers();
        ProcessCollisions();
        if (_events.Count > 0) DispatchEvents();
    }

    /// <summary>
    /// Compares this step's hits with the known pairs. A pair hit in steps 1 and 2 but not in 3
    /// gives Enter, Stay and then Exit, provided one of the bodies is awake in step 3.
    /// </summary>
    private void ProcessTriggers()
    {
        lock (_triggerLock)
        {
            foreach (var (trigger, other) in _triggerHits)
            {
                // A binding can be removed after its overlap was recorded; such a hit must not
                // start a new pair.
                if (trigger.Removed || other.Removed) continue;
                var key = (trigger.Collider, other.Collider);
                if (_triggerPairs.TryGetValue(key, out var pair))
                {
                    pair.SeenThisStep = true;
                    continue;
                }
                pair = new TriggerPair { Trigger = trigger.Collider, Other = other.Collider, SeenThisStep = true, IsNew = true };
                _triggerPairs.Add(key, pair);
                _triggerList.Add(pair);
                _events.Add(new ContactEvent(ContactKind.TriggerEnter, pair.Trigger, pair.Other, trigger.Body, other.Body, null, null));
            }
            _triggerHits.Clear();
        }
        for (int i = 0; i < _triggerList.Count; i++)
        {
            var pair = _triggerList[i];
            bool seen = pair.SeenThisStep;
            // Reset for the next step; only a new hit sets it again.
            pair.SeenThisStep = false;
            var tb = pair.Trigger.Binding;
            var ob = pair.Other.Binding;
            // A collider without a binding can't be resting inside, so its pair ends at once,
            // whether or not the other body sleeps.
            bool bound = tb is not null && ob is not null;
            if (seen)
            {
                if (!pair.IsNew) _events.Add(new ContactEvent(ContactKind.TriggerStay, pair.Trigger, pair.Other, tb?.Body, ob?.Body, null, null));
                pair.IsNew = false;
                continue;
            }
            // Jitter tests no pair of two resting bodies: a sleeping body stays inside without reports.
            if (bound && !Awake(tb!.Body) && !Awake(ob!.Body)) continue;
            _events.Add(new ContactEvent(ContactKind.TriggerExit, pair.Trigger, pair.Other, tb?.Body, ob?.Body, null, null));
            _triggerPairs.Remove((pair.Trigger, pair.Other));
            // Stepping i back makes the loop visit the entry that moved into this slot.
            _triggerList.RemoveAt(i--);
        }
    }

    private void ProcessCollisions()
    {
        // Drop arbiters Jitter removed without an end notice.
        foreach (var info in _arbiters.Values)
        {
            // Membership is tested first, so the handle's data is read only for an arbiter that is
            // still attached to its body. The key test catches one reused for another pair.
            if (!info.Body1.Contacts.Contains(info.Arbiter) || !info.Arbiter.Handle.Data.Key.Equals(info.Key)) _staleArbiters.Add(info);
        }
        ForgetStale();

        for (int i = 0; i < _collisionList.Count; i++)
        {
            var pair = _collisionList[i];
            bool listeners = HasContactListener(pair.A, pair.BodyA) || HasContactListener(pair.B, pair.BodyB);
            // Must run before the events are queued, because it fills the ForA and ForB reports
            // they carry.
            bool touching = Measure(pair, listeners);
            bool awake = Awake(pair.BodyA) || Awake(pair.BodyB);
            if (touching && !pair.Entered)
            {
                // Set even without listeners. A listener added while the pair is touching
                // therefore gets Stay from then on, with no Enter.
                pair.Entered = true;
                if (listeners) _events.Add(new ContactEvent(ContactKind.CollisionEnter, pair.A, pair.B, pair.BodyA, pair.BodyB, pair.ForA, pair.ForB));
            }
            else if (touching)
            {
                if (listeners && awake) _events.Add(new ContactEvent(ContactKind.CollisionStay, pair.A, pair.B, pair.BodyA, pair.BodyB, pair.ForA, pair.ForB));
            }
            else if (pair.Entered && (pair.Arbiters.Count == 0 || awake))
            {
                pair.Entered = false;
                if (listeners)
                {
                    ClearCollision(pair);
                    _events.Add(new ContactEvent(ContactKind.CollisionExit, pair.A, pair.B, pair.BodyA, pair.BodyB, pair.ForA, pair.ForB));
                }
            }
            // An entered pair is kept until its exit has been handled. A pair with arbiters that
            // isn't touching also stays, since it may touch in a later step.
            if (pair.Arbiters.Count == 0 && !pair.Entered)
            {
                _collisionPairs.Remove((pair.A, pair.B));
                _collisionList.RemoveAt(i--);
            }
        }
    }

    /// <summary>Whether the pair touches; with listeners, fills both sides' collision reports.</summary>
    private bool Measure(CollisionPair pair, bool fill)
    {
        if (fill)
        {
            pair.ForA ??= new Collision(pair.A, pair.B);
            pair.ForB ??= new Collision(pair.B, pair.A);
            pair.ForA.ContactList.Clear();
            pair.ForB.ContactList.Clear();
        }
        bool touching = false;
        Vector3 impulseOnA = Vector3.Zero;
        Vector3 pointSum = Vector3.Zero;
        int points = 0;
        foreach (var info in pair.Arbiters)
        {
            var arbiter = info.Arbiter;
            ref var data = ref arbiter.Handle.Data;
            var body1 = arbiter.Body1;
            var body2 = arbiter.Body2;
            bool aIsBody1 = info.Binding1.Collider == pair.A;
            var p1Origin = body1.Position.ToV();
            var p2Origin = body2.Position.ToV();
            // Each of the low four bits marks one contact slot in use: a mask of 0101 means slots
            // 0 and 2 are read and the other two are skipped.
            uint mask = data.UsageMask & ContactData.MaskContactAll;
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref data, k);
                var n = c.Normal.ToV();
                var p1 = p1Origin + c.RelativePosition1.ToV();
                var p2 = p2Origin + c.RelativePosition2.ToV();
                // Positive when the surfaces are apart along the normal, negative when they
                // overlap. At 0.02 the point is skipped unless it carries an impulse; at 0.005 it
                // counts as touching.
                float separation = Vector3.Dot(p2 - p1, n);
                float impulse = c.Impulse;
                if (impulse <= 0f && separation > TouchSlop) continue;
                touching = true;
                // Without listeners one touching point answers the question, so the remaining
                // points and arbiters are not examined.
                if (!fill) break;
                var point = (p1 + p2) * 0.5f;
                // Jitter's normal points from body 1 to body 2; each side sees the other's surface facing it.
                var normalTowardA = aIsBody1 ? -n : n;
                // Sums over all points of all arbiters: four points of impulse 2 with the same
                // normal give 8 along it for A, and the opposite for B.
                impulseOnA += normalTowardA * MathF.Max(impulse, 0f);
                pointSum += point;
                points++;
                pair.ForA!.ContactList.Add(new ContactPoint(point, normalTowardA, separation, impulse, pair.A, pair.B));
                pair.ForB!.ContactList.Add(new ContactPoint(point, -normalTowardA, separation, impulse, pair.B, pair.A));
            }
            if (touching && !fill) return true;
        }
        if (fill && points > 0)
        {
            // The relative velocity is taken at the average contact point, as seen from B:
            // positive along a direction means A was moving that way relative to B.
            var at = pointSum / points;
            var relative = PointVelocityBeforeStep(pair.BodyA, at) - PointVelocityBeforeStep(pair.BodyB, at);
            var forA = pair.ForA!;
            var forB = pair.ForB!;
            forA.Impulse = impulseOnA;
            forB.Impulse = -impulseOnA;
            forA.RelativeVelocity = relative;
            forB.RelativeVelocity = -relative;
            forA.Rigidbody = pair.BodyB.Component;
            forB.Rigidbody = pair.BodyA.Component;
        }
        return touching;
    }

    /// <summary>
    /// IsValid is tested first because a pair can outlive its body, and a removed body's state must
    /// not be read.
    /// </summary>
    private static bool Awake(BodyEntry entry) => entry.J.IsValid && entry.J.IsActive;

    private static ref ContactData.Contact ContactAt(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>
    /// Prepares the exit reports: no contact points and zero impulse. Creates them if needed, so
    /// that both sides have a report to deliver.
    /// </summary>
    private static void ClearCollision(CollisionPair pair)
    {
        pair.ForA ??= new Collision(pair.A, pair.B) { Rigidbody = pair.BodyB.Component };
        pair.ForB ??= new Collision(pair.B, pair.A) { Rigidbody = pair.BodyA.Component };
        pair.ForA.ContactList.Clear();
        pair.ForB.ContactList.Clear();
        pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
    }

    /// <summary>
    /// Velocity of a point on a moving, turning body: v + w × r. With v zero, w = (0, 2, 0) and the
    /// point 1 along x from the center, the result is (0, 0, -2). Pre-step values are used because
    /// the live ones already include the solver's response to the impact.
    /// </summary>
    private static Vector3 PointVelocityBeforeStep(BodyEntry entry, Vector3 point)
    {
        if (entry.Type == BodyType.Static) return Vector3.Zero;
        return entry.PreStepVelocity + Vector3.Cross(entry.PreStepAngularVelocity, point - entry.PreStepCenter);
    }

    // ---------------------------------------------------------------- delivery (main thread, after the step)

    private void DispatchEvents()
    {
        // Callbacks may add events (a body woken, a collider disabled): those wait for the next step.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case ContactKind.TriggerEnter:
                case ContactKind.TriggerStay:
                case ContactKind.TriggerExit:
                    // Both sides are told, each receiving the other's collider, so a script may
                    // sit on the trigger or on what enters it.
                    DeliverTrigger(e.Kind, e.A, e.BodyA, e.B);
                    DeliverTrigger(e.Kind, e.B, e.BodyB, e.A);
                    break;
                default:
                    if (e.ForA is not null) DeliverCollision(e.Kind, e.A, e.BodyA, e.ForA);
                    if (e.ForB is not null) DeliverCollision(e.Kind, e.B, e.BodyB, e.ForB);
                    break;
            }
        }
    }

    private void DeliverTrigger(ContactKind kind, Collider self, BodyEntry? body, Collider other)
    {
        CollectReceivers(self, body);
        foreach (var c in _receiverBuffer)
        {
            // Checked right before each call, since an earlier callback in the same round may have
            // disabled this component.
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == ContactKind.TriggerEnter) c.InvokeTriggerEntered(other);
                else if (kind == ContactKind.TriggerStay) c.InvokeTriggerStayed(other);
                else c.InvokeTriggerExited(other);
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing callback doesn't keep the others from
                // getting the event.
                Log.Exception(ex, $"{c.GetType().Name} on '{c.Object?.Name}'");
            }
        }
        _receiverBuffer.Clear();
    }

    private void DeliverCollision(ContactKind kind, Collider self, BodyEntry? body, Collision collision)
    {
        CollectReceivers(self, body);
        foreach (var c in _receiverBuffer)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == ContactKind.CollisionEnter) c.InvokeCollisionEntered(collision);
                else if (kind == ContactKind.CollisionStay) c.InvokeCollisionStayed(collision);
                else c.InvokeCollisionExited(collision);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name} on '{c.Object?.Name}'");
            }
        }
        _receiverBuffer.Clear();
    }

    /// <summary>Components of the collider's object and, for a compound child, of its body's object.</summary>
    private void CollectReceivers(Collider self, BodyEntry? body)
    {
        _receiverBuffer.Clear();
        if (self.Object is null) return;
        AddListeners(self.Object);
        var bodyObject = body?.Owner;
        // The body's object is added only when it differs from the collider's, or its components
        // would be called twice for one event.
        if (bodyObject is not null && bodyObject != self.Object) AddListeners(bodyObject);
    }

    private void AddListeners(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (ListensForContacts(c.GetType())) _receiverBuffer.Add(c);
        }
    }

    /// <summary>
    /// Looks at the same objects as CollectReceivers, so reports are built only when someone would
    /// receive them. The two must be changed together.
    /// </summary>
    private static bool HasContactListener(Collider collider, BodyEntry body)
    {
        var obj = collider.Object;
        if (obj is null) return false;
        if (HasListenerOn(obj)) return true;
        return body.Owner != obj && HasListenerOn(body.Owner);
    }

    private static bool HasListenerOn(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (ListensForContacts(c.GetType())) return true;
        }
        return false;
    }

    /// <summary>
    /// Caches the reflection result per component type, as the question is asked for pairs on every
    /// step.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> ListenerTypes = new();

    private static readonly string[] ContactCallbacks =
    [
        "OnTriggerEntered", "OnTriggerStayed", "OnTriggerExited",
        "OnCollisionEntered", "OnCollisionStayed", "OnCollisionExited",
    ];

    /// <summary>
    /// One answer covers all six callbacks: a type that overrides just OnTriggerEntered also counts
    /// as a listener for collisions.
    /// </summary>
    private static bool ListensForContacts(Type type) => ListenerTypes.GetOrAdd(type, static t =>
    {
        foreach (var name in ContactCallbacks)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // True only for a real override of Component's method, also one inherited from a
                // class in between. A new method that merely shares the name has itself as base
                // definition and doesn't count.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) return true;
            }
        }
        return false;
    });
}
