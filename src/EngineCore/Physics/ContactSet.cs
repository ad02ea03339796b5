namespace EngineCore;

/// <summary>The colliders of one kind (2D or 3D) and their running contacts.</summary>
/// <remarks>The kinds share the sweep, the contact bookkeeping and the delivery order; a subclass supplies only
/// its collider's properties, its collision record and its callbacks.</remarks>
internal abstract class ContactSet<TCollider, TShape, TPoint, TCollision>
    where TCollider : ScriptComponent
    where TShape : struct, IContactShape<TShape, TPoint>
    where TCollision : class
{
    private sealed class Contact(TCollider a, TCollider b, bool trigger)
    {
        public readonly TCollider A = a;
        public readonly TCollider B = b;
        public readonly bool Trigger = trigger;
        public readonly List<TPoint> Points = [];
        public TCollision? ForA;
        public TCollision? ForB;
        public int Seen;
    }

    private readonly List<TCollider> _colliders = [];
    private readonly Dictionary<(int, int), Contact> _contacts = [];
    private readonly List<Contact> _order = [];
    private readonly List<Contact> _enters = [];
    private readonly List<Contact> _stays = [];
    private readonly List<Contact> _exits = [];
    private readonly List<TPoint> _scratch = [];
    private Entry[] _entries = [];
    private int _step;

    private struct Entry
    {
        public TCollider Collider;
        public TShape Shape;
        public ScriptComponent? Body;
        public bool Kinematic;
    }

    /// <summary>The collider's shape in world space for this step.</summary>
    protected abstract TShape WorldShape(TCollider c);

    protected abstract bool IsTrigger(TCollider c);

    /// <summary>The rigid body the collider moves with, or null; <paramref name="kinematic"/> tells whether it is kinematic.</summary>
    protected abstract ScriptComponent? Body(TCollider c, out bool kinematic);

    /// <summary>The record one side of a collision receives about the other.</summary>
    protected abstract TCollision NewCollision(TCollider other, IReadOnlyList<TPoint> points);

    protected abstract void Trigger(ScriptComponent s, TCollider other, ContactPhase phase);

    protected abstract void Collide(ScriptComponent s, TCollision record, ContactPhase phase);

    public void Add(TCollider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    public void Remove(TCollider c) => _colliders.Remove(c);

    public void Reset()
    {
        _colliders.Clear();
        _contacts.Clear();
        _order.Clear();
    }

    public void Step()
    {
        if (_colliders.Count == 0 && _order.Count == 0) return;
        _step++;
        var n = _colliders.Count;
        if (_entries.Length < n) _entries = new Entry[Math.Max(n, _entries.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            var body = Body(c, out var kinematic);
            _entries[i] = new Entry { Collider = c, Shape = WorldShape(c), Body = body, Kinematic = kinematic };
        }
        Array.Sort(_entries, 0, n, EntryOrder.Instance);
        for (var i = 0; i < n; i++)
        {
            ref var a = ref _entries[i];
            for (var j = i + 1; j < n && _entries[j].Shape.MinX < a.Shape.MaxX; j++)
            {
                ref var b = ref _entries[j];
                var trigger = IsTrigger(a.Collider) || IsTrigger(b.Collider);
                if (!PhysicsWorld.Reports(trigger, a.Body, a.Kinematic, b.Body, b.Kinematic)) continue;
                _scratch.Clear();
                if (!TShape.Overlap(a.Shape, b.Shape, _scratch)) continue;
                var (first, second) = a.Collider.InstanceId < b.Collider.InstanceId ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
                var key = (first.InstanceId, second.InstanceId);
                if (!_contacts.TryGetValue(key, out var contact) || contact.Trigger != trigger)
                {
                    if (contact is not null) { contact.Seen = -1; }
                    contact = new Contact(first, second, trigger);
                    _contacts[key] = contact;
                    _order.Add(contact);
                    _enters.Add(contact);
                }
                else
                {
                    _stays.Add(contact);
                }
                contact.Seen = _step;
                contact.Points.Clear();
                contact.Points.AddRange(_scratch);
            }
        }
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            var c = _order[i];
            if (c.Seen == _step) continue;
            _order.RemoveAt(i);
            if (_contacts.TryGetValue((c.A.InstanceId, c.B.InstanceId), out var current) && current == c) _contacts.Remove((c.A.InstanceId, c.B.InstanceId));
            _exits.Insert(0, c);
        }
        Array.Clear(_entries, 0, n);
        try
        {
            foreach (var c in _exits) Deliver(c, ContactPhase.Exit);
            foreach (var c in _enters) Deliver(c, ContactPhase.Enter);
            foreach (var c in _stays) Deliver(c, ContactPhase.Stay);
        }
        finally
        {
            _exits.Clear();
            _enters.Clear();
            _stays.Clear();
        }
    }

    private void Deliver(Contact c, ContactPhase phase)
    {
        if (c.Trigger)
        {
            SendTrigger(c.A, c.B, phase);
            SendTrigger(c.B, c.A, phase);
            return;
        }
        c.ForA ??= NewCollision(c.B, c.Points);
        c.ForB ??= NewCollision(c.A, c.Points);
        SendCollision(c.A, c.ForA, phase);
        SendCollision(c.B, c.ForB, phase);
    }

    private void SendTrigger(TCollider receiver, TCollider other, ContactPhase phase)
    {
        if (receiver.IsDestroyed) return;
        var body = Body(receiver, out _);
        ContactDelivery.Deliver(receiver.GameObject, body?.GameObject, s => Trigger(s, other, phase));
    }

    private void SendCollision(TCollider receiver, TCollision record, ContactPhase phase)
    {
        if (receiver.IsDestroyed) return;
        var body = Body(receiver, out _);
        ContactDelivery.Deliver(receiver.GameObject, body?.GameObject, s => Collide(s, record, phase));
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(Entry x, Entry y) => x.Shape.MinX.CompareTo(y.Shape.MinX);
    }
}
