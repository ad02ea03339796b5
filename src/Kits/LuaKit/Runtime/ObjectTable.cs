namespace LuaKit.Runtime;

/// <summary>The C# objects that Lua userdata stand for, by handle, and the handle of each object for identity.</summary>
internal sealed class ObjectTable
{
    private object?[] _objects = new object?[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count => _handles.Count;

    public object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    /// <summary>The handle that the live userdata of <paramref name="obj"/> uses, if any.</summary>
    public bool TryGetHandle(object obj, out int handle) => _handles.TryGetValue(obj, out handle);

    /// <summary>Gives <paramref name="obj"/> a new handle and makes it the object's current one.</summary>
    public int Add(object obj)
    {
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[h] = obj;
        _handles[obj] = h;
        return h;
    }

    /// <summary>Frees a handle whose userdata was collected; the object keeps a newer handle if it has one.</summary>
    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_objects.Length) return;
        var obj = _objects[handle];
        if (obj is null) return;
        _objects[handle] = null;
        if (_handles.TryGetValue(obj, out var current) && current == handle) _handles.Remove(obj);
        _free.Push(handle);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _handles.Clear();
        _free.Clear();
        _next = 1;
    }
}
