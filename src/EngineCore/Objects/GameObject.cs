namespace EngineCore;

/// <summary>A scene object: a named, activatable holder of components in a transform hierarchy.</summary>
/// <remarks>Main thread only. A new object joins the active scene as a root.</remarks>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>Makes an active root object in the active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = SceneManager.SceneForNewObjects();
        Scene.AddRoot(this);
    }

    /// <summary>Makes an active root object with components of the given types added in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    /// <summary>The object's transform, always its first component.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Whether the object was marked to survive scene loads.</summary>
    public bool SurvivesSceneLoads => Transform.Root.GameObject.Scene.IsSurvivorScene;

    internal bool IsBeingDestroyed { get; private set; }

    /// <summary>The components in order; the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object, running enable or disable steps of its components and descendants.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation (and enable, when active) steps run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; its creation (and enable, when active) steps run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object {Name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        return AddCreated(component, null);
    }

    /// <summary>Adds a component after <paramref name="configure"/> set its stored fields, then runs its creation steps.</summary>
    internal Component AddCreated(Component component, Action<Component>? configure)
    {
        component.Attach(this);
        _components.Add(component);
        configure?.Invoke(component);
        if (component is ScriptComponent script) Lifecycle.OnAdded(script);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, in component order.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The first component of the given type, in component order.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/>, in component order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return [.. list];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an active object of the loaded scenes by name, or by a path of names from a root ("A/B").</summary>
    public static GameObject? Find(string nameOrPath) => SceneManager.FindActiveObject(nameOrPath);

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    internal void MarkSurviveLoads()
    {
        var root = Transform.Root.GameObject;
        if (root.Scene.IsSurvivorScene) return;
        root.MoveToScene(SceneManager.SurvivorScene);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void OnParentChanged(bool wasRoot)
    {
        var parent = Transform.Parent;
        if (wasRoot && parent is not null) Scene.RemoveRoot(this);
        if (parent is not null)
        {
            if (parent.GameObject.Scene != Scene) SetSceneRecursive(parent.GameObject.Scene);
        }
        else if (!wasRoot)
        {
            Scene.AddRoot(this);
        }
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) Lifecycle.OnObjectActivated(this);
        else Lifecycle.OnObjectDeactivated(this);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActiveInHierarchy();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private protected override void OnDestroying()
    {
        IsBeingDestroyed = true;
        // Children go first, so a parent's destruction step never sees a half-destroyed child.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        foreach (var c in _components.ToArray())
        {
            if (c is not EngineCore.Transform) c.DestroyNow();
        }
        var parent = Transform.Parent;
        if (parent is null) Scene.RemoveRoot(this);
        else parent.DetachChildForDestroy(Transform);
        Transform.DestroyNow();
        _activeInHierarchy = false;
    }
}
