namespace EngineCore;

/// <summary>The 3D colliders and their running contacts.</summary>
internal sealed class ContactSet3D
{
    private sealed class Contact(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Trigger = trigger;
        public readonly List<Vector3> Points = [];
        public Collision? ForA;
        public Collision? ForB;
        public int Seen;
    }

    private readonly List<Collider> _colliders = [];
    private readonly Dictionary<(int, int), Contact> _contacts = [];
    private readonly List<Contact> _order = [];
    private readonly List<Contact> _enters = [];
    private readonly List<Contact> _stays = [];
    private readonly List<Contact> _exits = [];
    private readonly List<Vector3> _scratch = [];
    private Entry[] _entries = [];
    private int _step;

    private struct Entry
    {
        public Collider Collider;
        public Shape3D Shape;
        public Rigidbody? Body;
    }

    public void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    public void Remove(Collider c) => _colliders.Remove(c);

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
            _entries[i] = new Entry { Collider = c, Shape = c.WorldShape(), Body = c.AttachedRigidbody };
        }
        Array.Sort(_entries, 0, n, EntryOrder.Instance);
        for (var i = 0; i < n; i++)
        {
            ref var a = ref _entries[i];
            for (var j = i + 1; j < n && _entries[j].Shape.MinX < a.Shape.MaxX; j++)
            {
                ref var b = ref _entries[j];
                var trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
                if (!PhysicsWorld.Reports(trigger, a.Body, a.Body?.IsKinematic ?? false, b.Body, b.Body?.IsKinematic ?? false)) continue;
                _scratch.Clear();
                if (!Shape3D.Overlap(a.Shape, b.Shape, _scratch)) continue;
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

    private static void Deliver(Contact c, ContactPhase phase)
    {
        if (c.Trigger)
        {
            Send(c.A, c.B, phase, static (s, other, p) => Trigger(s, other, p));
            Send(c.B, c.A, phase, static (s, other, p) => Trigger(s, other, p));
            return;
        }
        c.ForA ??= new Collision(c.B, c.Points);
        c.ForB ??= new Collision(c.A, c.Points);
        SendCollision(c.A, c.ForA, phase);
        SendCollision(c.B, c.ForB, phase);
    }

    private static void Trigger(ScriptComponent s, Collider other, ContactPhase phase)
    {
        switch (phase)
        {
            case ContactPhase.Enter: s.OnTriggerEnter(other); break;
            case ContactPhase.Stay: s.OnTriggerStay(other); break;
            default: s.OnTriggerExit(other); break;
        }
    }

    private static void Send(Collider receiver, Collider other, ContactPhase phase, Action<ScriptComponent, Collider, ContactPhase> call)
    {
        if (receiver.IsDestroyed) return;
        var body = receiver.AttachedRigidbody;
        ContactDelivery.Deliver(receiver.GameObject, body?.GameObject, s => call(s, other, phase));
    }

    private static void SendCollision(Collider receiver, Collision record, ContactPhase phase)
    {
        if (receiver.IsDestroyed) return;
        var body = receiver.AttachedRigidbody;
        ContactDelivery.Deliver(receiver.GameObject, body?.GameObject, phase switch
        {
            ContactPhase.Enter => s => s.OnCollisionEnter(record),
            ContactPhase.Stay => s => s.OnCollisionStay(record),
            _ => s => s.OnCollisionExit(record),
        });
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(Entry x, Entry y) => x.Shape.MinX.CompareTo(y.Shape.MinX);
    }
}
