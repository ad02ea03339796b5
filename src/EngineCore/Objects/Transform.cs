namespace EngineCore;

/// <summary>An object's place in the hierarchy: parent, children and position.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value);
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct children in order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The topmost transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Position in the world: the parent's world position plus the local position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.Position + _localPosition;
        set => _localPosition = _parent is null ? value : value - _parent.Position;
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation relative to the parent, in degrees about each axis.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by name or by a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in t._children)
            {
                if (child.GameObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Moves this object under a new parent (null makes it a root), keeping its world position.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent {GameObject.Name} under its own descendant {parent!.GameObject.Name}.");
        }
        var world = Position;
        _parent?._children.Remove(this);
        var wasRoot = _parent is null;
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition) Position = world;
        GameObject.OnParentChanged(wasRoot);
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);
}
