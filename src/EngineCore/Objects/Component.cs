namespace EngineCore;

/// <summary>A part attached to a <see cref="GameObject"/>; every component belongs to exactly one object.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"The component {GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of the given type on the same object.</summary>
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    /// <summary>Every component of type <typeparamref name="T"/> on the same object, in component order.</summary>
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on the object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    private protected override void OnDestroying()
    {
        if (this is Transform && _gameObject is { IsDestroyed: false, IsBeingDestroyed: false })
            throw new InvalidOperationException("A transform cannot be destroyed apart from its object; destroy the object instead.");
        BeforeDetach();
        _gameObject?.RemoveComponent(this);
    }

    /// <summary>Runs the component's own destruction steps while it is still attached.</summary>
    private protected virtual void BeforeDetach() { }
}
