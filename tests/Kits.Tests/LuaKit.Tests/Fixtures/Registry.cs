namespace LuaKit.TestTypes;

/// <summary>A generic base in the shape of the framework's service bases: it has no binding of its own, so each
/// derived class binds what it inherits from it.</summary>
public abstract class Registry<T> : Shape where T : Registry<T>, new()
{
    private static T? s_instance;

    public static T Instance => s_instance ??= new T();

    public static int Opened;

    public List<object> Items { get; } = new();

    public string Name { get; set; } = "Registry.Name";

    public virtual string Describe() => "Registry.Describe";

    public string Kind(int x) => "Registry.Kind(int)";

    public string Take(int x) => "Registry.Take(int)";

    public string Hit(double x) => "Registry.Hit(double)";

    public event Action<object>? Added;

    public void addItem(object item)
    {
        Items.Add(item);
        Added?.Invoke(item);
    }

    public object this[int i] => Items[i];
}
