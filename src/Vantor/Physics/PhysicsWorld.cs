using System.Numerics;

namespace Vantor;

/// <summary>
/// The enabled colliders of one kind (3D or 2D) of one engine: a broad-phase tree over their boxes, the queries
/// over it, and the contact pass of each fixed step. Bodies are synced with their transforms before every query
/// and pass, and only when a transform moved since (one stamp says whether any moved at all).
/// <para>
/// Contacts: a pair of colliders on different objects, on layers that may collide, becomes a contact when their
/// enlarged boxes meet (so a crowd on a layer that ignores itself costs no pairs). Each pass tests every contact
/// exactly (a layer of one of them that changed to an ignored one makes it stop touching) and raises at most one
/// event per contact: enter on the first pass they touch, stay on each later pass, exit on the first pass they no longer
/// touch (or when one of them is disabled or destroyed). A pair with a trigger among them raises trigger events, other pairs collision
/// events. Events are raised after the pass, in the order the contacts began, first to the object of the collider
/// created first, then to the other.
/// </para>
/// </summary>
internal sealed class PhysicsWorld(bool is2D)
{
    private readonly AabbTree<PhysicsBody> _tree = new();
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _moved = [];
    private readonly Dictionary<long, Contact> _contactsByKey = [];
    private readonly List<Contact> _contacts = [];
    private readonly List<ContactEvent> _events = [];
    private readonly List<Contact> _ended = [];
    private readonly Stack<Contact> _pool = new();
    // The callbacks of each phase, in the order of ContactPhase.
    private static readonly EngineMessage<Collision>[] Collisions =
        [EngineMessages.CollisionEnter, EngineMessages.CollisionStay, EngineMessages.CollisionExit];
    private static readonly EngineMessage<Collider>[] Triggers =
        [EngineMessages.TriggerEnter, EngineMessages.TriggerStay, EngineMessages.TriggerExit];
    private static readonly EngineMessage<Collision2D>[] Collisions2D =
        [EngineMessages.CollisionEnter2D, EngineMessages.CollisionStay2D, EngineMessages.CollisionExit2D];
    private static readonly EngineMessage<Collider2D>[] Triggers2D =
        [EngineMessages.TriggerEnter2D, EngineMessages.TriggerStay2D, EngineMessages.TriggerExit2D];

    private readonly int[] _ignoredLayers = new int[32];
    private int _syncedStamp = -1;
    private bool _shapesChanged;

    public bool Is2D { get; } = is2D;

    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    public int ContactCount => _contacts.Count;

    internal AabbTree<PhysicsBody> Tree => _tree;

    public void Add(PhysicsBody body)
    {
        if (body.World is not null)
        {
            return;
        }

        body.ShapeDirty = true;
        body.Sync();
        body.World = this;
        body.Index = _bodies.Count;
        _bodies.Add(body);
        body.Proxy = _tree.Add(body, body.Min, body.Max);
        MarkMoved(body);
    }

    /// <summary>Takes the body out; its contacts end in the next pass.</summary>
    public void Remove(PhysicsBody body)
    {
        if (body.World != this)
        {
            return;
        }

        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
        _tree.Remove(body.Proxy);
        body.Proxy = -1;
        body.Index = -1;
        body.World = null;
        body.Moved = false;
    }

    public void ShapeChanged() => _shapesChanged = true;

    /// <summary>A body of this world built its shape again: its box moves in the tree.</summary>
    public void BodyChanged(PhysicsBody body)
    {
        if (_tree.Move(body.Proxy, body.Min, body.Max))
        {
            MarkMoved(body);
        }
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1 << layer2;
            _ignoredLayers[layer2] |= 1 << layer1;
        }
        else if (GetIgnoreLayerCollision(layer1, layer2))
        {
            _ignoredLayers[layer1] &= ~(1 << layer2);
            _ignoredLayers[layer2] &= ~(1 << layer1);

            // Pairs of these layers were never made: every body looks for its pairs again in the next pass.
            foreach (var body in _bodies)
            {
                MarkMoved(body);
            }
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignoredLayers[layer1] & (1 << layer2)) != 0;
    }

    /// <summary>Brings every body in line with its transform and settings.</summary>
    public void Sync()
    {
        if (!_shapesChanged && Transform.ChangeStamp == _syncedStamp)
        {
            return;
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Sync();
        }

        _syncedStamp = Transform.ChangeStamp;
        _shapesChanged = false;
    }

    /// <summary>One contact pass: new contacts from bodies that moved, every contact tested, the events raised.</summary>
    public void Step()
    {
        Sync();
        FindNewContacts();
        UpdateContacts();
        RaiseEvents();
    }

    /// <summary>The closest body the ray enters within the distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out BodyHit hit)
    {
        Sync();
        var visitor = new ClosestRay(origin, direction, layerMask, HitsTriggers(triggers));
        _tree.Raycast(origin, direction, maxDistance, ref visitor);
        hit = visitor.Best;
        return hit.Body is not null;
    }

    /// <summary>Every body the ray enters within the distance, nearest first, added to <paramref name="results"/>.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, List<BodyHit> results)
    {
        Sync();
        var visitor = new AllRay(origin, direction, layerMask, HitsTriggers(triggers), results);
        _tree.Raycast(origin, direction, maxDistance, ref visitor);
        SortByDistance(results);
    }

    /// <summary>The first body that <paramref name="moving"/> touches when swept along the unit direction.</summary>
    public bool Sweep(in ConvexShape moving, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out BodyHit hit)
    {
        Sync();
        moving.GetBounds(out var min, out var max);
        var visitor = new ClosestSweep(moving, direction, layerMask, HitsTriggers(triggers));
        _tree.Raycast((min + max) * 0.5f, direction, maxDistance, ref visitor, (max - min) * 0.5f);
        hit = visitor.Best;
        return hit.Body is not null;
    }

    /// <summary>The first body that holds the point.</summary>
    public PhysicsBody? OverlapPoint(Vector3 point, int layerMask, QueryTriggerInteraction triggers)
    {
        Sync();
        var visitor = new PointOverlap(point, layerMask, HitsTriggers(triggers));
        _tree.Query(point, point, ref visitor);
        return visitor.Found;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31u)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }

    private static bool Accepts(PhysicsBody body, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << body.Layer)) != 0 && (hitTriggers || !body.IsTrigger);

    private static long Key(PhysicsBody a, PhysicsBody b) => ((long)a.Owner.InstanceId << 32) | (uint)b.Owner.InstanceId;

    private static void SortByDistance(List<BodyHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var hit = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > hit.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = hit;
        }
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private bool MayCollide(PhysicsBody a, PhysicsBody b) => (_ignoredLayers[a.Layer] & (1 << b.Layer)) == 0;

    private void MarkMoved(PhysicsBody body)
    {
        if (!body.Moved)
        {
            body.Moved = true;
            _moved.Add(body);
        }
    }

    private void FindNewContacts()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var body = _moved[i];
            if (body.World != this || !body.Moved)
            {
                continue;
            }

            _tree.GetFatBox(body.Proxy, out var min, out var max);
            var finder = new PairFinder(this, body);
            _tree.Query(min, max, ref finder);
            body.Moved = false;
        }

        _moved.Clear();
    }

    private void TryBegin(PhysicsBody body, PhysicsBody other)
    {
        if (other == body || other.Owner.SceneObject == body.Owner.SceneObject || !MayCollide(body, other))
        {
            return;
        }

        var (a, b) = body.Owner.InstanceId < other.Owner.InstanceId ? (body, other) : (other, body);
        long key = Key(a, b);
        if (_contactsByKey.ContainsKey(key))
        {
            return;
        }

        var contact = _pool.Count > 0 ? _pool.Pop() : new Contact();
        contact.Begin(a, b, key, Is2D);
        _contactsByKey.Add(key, contact);
        _contacts.Add(contact);
    }

    // Tests every contact in the order they began, keeps those whose boxes still meet, and queues their events.
    private void UpdateContacts()
    {
        int kept = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var contact = _contacts[i];
            var a = contact.A!;
            var b = contact.B!;
            bool alive = a.World == this && b.World == this;
            bool boxesMeet = alive && FatBoxesMeet(a, b);
            bool touching = boxesMeet && MayCollide(a, b) && ShapeQueries.Overlap(a.Shape, b.Shape);
            if (touching && !contact.Touching)
            {
                contact.Touching = true;
                contact.Trigger = a.IsTrigger || b.IsTrigger;
                _events.Add(new ContactEvent(contact, ContactPhase.Enter));
            }
            else if (touching)
            {
                _events.Add(new ContactEvent(contact, ContactPhase.Stay));
            }
            else if (contact.Touching)
            {
                contact.Touching = false;
                _events.Add(new ContactEvent(contact, ContactPhase.Exit));
            }

            if (boxesMeet)
            {
                _contacts[kept++] = contact;
            }
            else
            {
                _contactsByKey.Remove(contact.Key);
                _ended.Add(contact);
            }
        }

        _contacts.RemoveRange(kept, _contacts.Count - kept);
    }

    private bool FatBoxesMeet(PhysicsBody a, PhysicsBody b)
    {
        _tree.GetFatBox(a.Proxy, out var minA, out var maxA);
        _tree.GetFatBox(b.Proxy, out var minB, out var maxB);
        return minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y
               && minA.Z <= maxB.Z && maxA.Z >= minB.Z;
    }

    private void RaiseEvents()
    {
        // Callbacks may move, add or remove colliders; the events and the ended contacts are kept until all ran.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Raise(e.Contact, e.Phase, e.Contact.A!, e.Contact.B!, forA: true);
            Raise(e.Contact, e.Phase, e.Contact.B!, e.Contact.A!, forA: false);
        }

        _events.Clear();
        for (int i = 0; i < _ended.Count; i++)
        {
            _ended[i].End();
            _pool.Push(_ended[i]);
        }

        _ended.Clear();
    }

    private void Raise(Contact contact, ContactPhase phase, PhysicsBody self, PhysicsBody other, bool forA)
    {
        var owner = self.Owner;
        if (owner.IsDestroyed)
        {
            return;
        }

        var target = owner.SceneObject;
        int index = (int)phase;
        if (Is2D && contact.Trigger)
        {
            EngineMessages.Send(target, Triggers2D[index], (Collider2D)other.Owner);
        }
        else if (Is2D)
        {
            EngineMessages.Send(target, Collisions2D[index], forA ? contact.RecordForA2D! : contact.RecordForB2D!);
        }
        else if (contact.Trigger)
        {
            EngineMessages.Send(target, Triggers[index], (Collider)other.Owner);
        }
        else
        {
            EngineMessages.Send(target, Collisions[index], forA ? contact.RecordForA! : contact.RecordForB!);
        }
    }

    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct ContactEvent(Contact Contact, ContactPhase Phase);

    /// <summary>A pair whose enlarged boxes meet; the collision records each side receives are kept with it.</summary>
    private sealed class Contact
    {
        public PhysicsBody? A;
        public PhysicsBody? B;
        public long Key;
        public bool Touching;
        public bool Trigger;
        public Collision? RecordForA;
        public Collision? RecordForB;
        public Collision2D? RecordForA2D;
        public Collision2D? RecordForB2D;

        public void Begin(PhysicsBody a, PhysicsBody b, long key, bool is2D)
        {
            (A, B, Key, Touching, Trigger) = (a, b, key, false, false);
            if (is2D)
            {
                (RecordForA2D ??= new Collision2D()).Set((Collider2D)b.Owner);
                (RecordForB2D ??= new Collision2D()).Set((Collider2D)a.Owner);
            }
            else
            {
                (RecordForA ??= new Collision()).Set((Collider)b.Owner);
                (RecordForB ??= new Collision()).Set((Collider)a.Owner);
            }
        }

        public void End() => (A, B) = (null, null);
    }

    private struct PairFinder(PhysicsWorld world, PhysicsBody body) : IAabbVisitor<PhysicsBody>
    {
        public readonly bool Visit(PhysicsBody other)
        {
            world.TryBegin(body, other);
            return true;
        }
    }

    private struct ClosestRay(Vector3 origin, Vector3 direction, int layerMask, bool hitTriggers) : IRayVisitor<PhysicsBody>
    {
        public BodyHit Best;

        public float Visit(PhysicsBody body, float maxDistance)
        {
            if (!Accepts(body, layerMask, hitTriggers)
                || !ShapeQueries.Raycast(body.Shape, origin, direction, maxDistance, out float distance, out var normal))
            {
                return maxDistance;
            }

            Best = new BodyHit(body, origin + direction * distance, normal, distance);
            return distance;
        }
    }

    private readonly struct AllRay(Vector3 origin, Vector3 direction, int layerMask, bool hitTriggers, List<BodyHit> results)
        : IRayVisitor<PhysicsBody>
    {
        public float Visit(PhysicsBody body, float maxDistance)
        {
            if (Accepts(body, layerMask, hitTriggers)
                && ShapeQueries.Raycast(body.Shape, origin, direction, maxDistance, out float distance, out var normal))
            {
                results.Add(new BodyHit(body, origin + direction * distance, normal, distance));
            }

            return maxDistance;
        }
    }

    private struct ClosestSweep(ConvexShape moving, Vector3 direction, int layerMask, bool hitTriggers) : IRayVisitor<PhysicsBody>
    {
        public BodyHit Best;

        public float Visit(PhysicsBody body, float maxDistance)
        {
            if (!Accepts(body, layerMask, hitTriggers)
                || !ShapeQueries.Sweep(moving, direction, maxDistance, body.Shape, out float distance, out var point, out var normal))
            {
                return maxDistance;
            }

            Best = new BodyHit(body, point, normal, distance);
            return distance;
        }
    }

    private struct PointOverlap(Vector3 point, int layerMask, bool hitTriggers) : IAabbVisitor<PhysicsBody>
    {
        public PhysicsBody? Found;

        public bool Visit(PhysicsBody body)
        {
            if (Accepts(body, layerMask, hitTriggers) && body.Shape.Contains(point))
            {
                Found = body;
                return false;
            }

            return true;
        }
    }
}

/// <summary>What a world query found: the body, the point, the surface normal and the distance along the query.</summary>
internal readonly record struct BodyHit(PhysicsBody? Body, Vector3 Point, Vector3 Normal, float Distance);
