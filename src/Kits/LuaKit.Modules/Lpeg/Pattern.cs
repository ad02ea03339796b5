namespace LuaKit.Modules.Lpeg;

/// <summary>What a pattern userdata holds: its tree, how many values its value table has, and its code once compiled.</summary>
internal sealed class Pattern
{
    public Pattern(Node tree, int keyCount)
    {
        Tree = tree;
        KeyCount = keyCount;
    }

    public Node Tree { get; }

    /// <summary>The number of entries of the pattern's value table (its user value); 0 when it has none.</summary>
    public int KeyCount { get; }

    public Program? Program { get; set; }
}
