namespace LuaKit;

/// <summary>Marks a LuaKit.Modules method <c>static int Open(IntPtr L)</c> as the opener of the native module of that name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class LuaNativeModuleAttribute : Attribute
{
    public LuaNativeModuleAttribute(string name) => Name = name;

    /// <summary>The name that <c>require</c> opens the module by.</summary>
    public string Name { get; }
}
