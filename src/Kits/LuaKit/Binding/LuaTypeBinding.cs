namespace LuaKit.Binding;

/// <summary>What Lua can reach of one C# type: methods, properties and fields, constructors, indexer and operators.</summary>
/// <remarks>Generated code builds these with function pointers to <c>[UnmanagedCallersOnly]</c> entry points; the
/// reflection path builds them with managed delegates. Every entry follows the <see cref="Interop.LuaCallbacks"/> error rule.
/// Instance entries get the receiver as argument 1; static getters and setters get the type's table as argument 1.</remarks>
public sealed unsafe class LuaTypeBinding
{
    internal readonly List<LuaEntry> Methods = new();
    internal readonly List<LuaEntry> StaticMethods = new();
    internal readonly List<LuaEntry> Getters = new();
    internal readonly List<LuaEntry> Setters = new();
    internal readonly List<LuaEntry> StaticGetters = new();
    internal readonly List<LuaEntry> StaticSetters = new();
    internal readonly List<LuaEntry> Metamethods = new();
    internal LuaEntry? Constructor;
    internal LuaEntry? IndexGet { get; set; }
    internal LuaEntry? IndexSet { get; set; }

    public LuaTypeBinding(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type = type;
        Name = LuaBindings.LuaName(type);
    }

    /// <summary>The bound type.</summary>
    public Type Type { get; }

    /// <summary>The type's name as Lua errors show it ("EngineCore.GameObject").</summary>
    public string Name { get; }

    /// <summary>An instance method (<c>obj:Name(...)</c>); argument 1 is the receiver. <paramref name="results"/> is the
    /// number of values it returns when it succeeds, or -1 when that varies.</summary>
    public LuaTypeBinding Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results = -1) { Methods.Add(Entry(name, fn, results)); return this; }

    /// <summary>A static method (<c>CS.Ns.Type.Name(...)</c>), returning <paramref name="results"/> values (-1: varies).</summary>
    public LuaTypeBinding StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results = -1) { StaticMethods.Add(Entry(name, fn, results)); return this; }

    /// <summary>An instance property or field read (<c>obj.Name</c>): argument 1 is the receiver, one result.</summary>
    public LuaTypeBinding Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Getters.Add(Entry(name, fn)); return this; }

    /// <summary>An instance property or field write (<c>obj.Name = v</c>): arguments are the receiver and the value.</summary>
    public LuaTypeBinding Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { Setters.Add(Entry(name, fn)); return this; }

    /// <summary>A static property or field read (<c>CS.Ns.Type.Name</c>).</summary>
    public LuaTypeBinding StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { StaticGetters.Add(Entry(name, fn)); return this; }

    /// <summary>A static property or field write; argument 2 is the value.</summary>
    public LuaTypeBinding StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { StaticSetters.Add(Entry(name, fn)); return this; }

    /// <summary>The constructors, called as <c>CS.Ns.Type(...)</c>; argument 1 is the type's table. They return the new
    /// object and any out values: <paramref name="results"/> in all (-1: varies).</summary>
    public LuaTypeBinding Ctor(delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results = 1) { Constructor = Entry(".ctor", fn, results); return this; }

    /// <summary>The indexer read <c>obj[key]</c> for keys that are no member name: receiver and key, one result.</summary>
    public LuaTypeBinding IndexerGet(delegate* unmanaged[Cdecl]<IntPtr, int> fn) { IndexGet = Entry("[]", fn); return this; }

    /// <summary>The indexer write <c>obj[key] = v</c>: receiver, key and value.</summary>
    public LuaTypeBinding IndexerSet(delegate* unmanaged[Cdecl]<IntPtr, int> fn) { IndexSet = Entry("[]=", fn); return this; }

    /// <summary>A metamethod such as "__add", "__eq", "__lt" or "__unm" (operators of the type), returning
    /// <paramref name="results"/> values (-1: varies).</summary>
    public LuaTypeBinding Metamethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results = -1) { Metamethods.Add(Entry(name, fn, results)); return this; }

    internal LuaTypeBinding Managed(List<LuaEntry> list, string name, KeraLua.LuaFunction fn)
    {
        list.Add(new LuaEntry(name, IntPtr.Zero, fn, $"{Name}.{name}"));
        return this;
    }

    private LuaEntry Entry(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results = -1) => new(name, (IntPtr)fn, null, $"{Name}.{name}", results);
}
