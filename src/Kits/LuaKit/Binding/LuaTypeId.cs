namespace LuaKit.Binding;

/// <summary>The process-wide id of <typeparamref name="T"/>, read by generated code without a lookup.</summary>
public static class LuaTypeId<T>
{
    public static readonly int Id = LuaBindings.IdOf(typeof(T));
}
