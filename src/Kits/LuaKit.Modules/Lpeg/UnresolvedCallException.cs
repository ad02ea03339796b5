namespace LuaKit.Modules.Lpeg;

/// <summary>A pattern being compiled calls a rule outside any grammar; <see cref="Key"/> is the rule's key in the
/// pattern's value table, which only the caller can turn into the name of the message.</summary>
internal sealed class UnresolvedCallException : Exception
{
    public UnresolvedCallException(int key) : base("rule used outside a grammar") => Key = key;

    public int Key { get; }
}
