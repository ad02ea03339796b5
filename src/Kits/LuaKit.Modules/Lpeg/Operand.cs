namespace LuaKit.Modules.Lpeg;

/// <summary>A pattern argument while a new pattern is being made: its tree and its value table on the Lua stack.</summary>
internal readonly struct Operand
{
    public Operand(Node tree, int table = 0, int keyCount = 0)
    {
        Tree = tree;
        Table = keyCount == 0 ? 0 : table;
        KeyCount = keyCount;
    }

    public Node Tree { get; }

    /// <summary>The absolute stack index of the value table, or 0 when the pattern has no values.</summary>
    public int Table { get; }

    public int KeyCount { get; }
}
