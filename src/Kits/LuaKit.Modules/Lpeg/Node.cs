using System.Runtime.CompilerServices;

namespace LuaKit.Modules.Lpeg;

/// <summary>A node of a pattern tree. Trees are shared between patterns and never change once built, except that a
/// grammar's rule bodies are set while the grammar is made.</summary>
/// <remarks>Lua values that a node needs (constants, functions, names) sit in the pattern's value table; <see cref="Key"/>
/// is their 1-based index there, counted from the offset of the enclosing <see cref="NodeKind.Shift"/> nodes.</remarks>
internal sealed class Node
{
    public readonly NodeKind Kind;
    public Charset Set;
    /// <summary>Look-behind length, capture number, argument index or key offset.</summary>
    public int N;
    public int Key;
    public CaptureKind Cap;
    public Node? A, B;
    public Node[]? Rules;
    public Node? Target;
    /// <summary>A rule's name as error messages show it.</summary>
    public string? Name;
    public readonly bool HasOpenCall;

    // Facts of a rule, cached once computed (0 unknown, 1 no, 2 yes, 3 being computed).
    internal byte NullableMemo, NoFailMemo, HeadFailMemo, CapturesMemo, FirstMemo;
    internal int FixedLengthMemo = int.MinValue;
    internal Charset FirstSet;
    internal bool FirstEmpty;

    // Marks of a rule instead of sets and maps keyed by nodes (whose generic types a fresh process would load first):
    // the number of the capture walk that last reached it, and its address in the program being compiled.
    internal int SeenByWalk;
    internal int Address;

    private Node(NodeKind kind, Node? a = null, Node? b = null)
    {
        Kind = kind;
        A = a;
        B = b;
        HasOpenCall = kind == NodeKind.OpenCall || (kind != NodeKind.Grammar && ((a?.HasOpenCall ?? false) || (b?.HasOpenCall ?? false)));
    }

    [ProcessConstant("a shared leaf of pattern trees, never changed once made")]
    public static readonly Node TrueNode = new(NodeKind.True);
    [ProcessConstant("a shared leaf of pattern trees, never changed once made")]
    public static readonly Node FalseNode = new(NodeKind.False);
    [ProcessConstant("a shared leaf of pattern trees, never changed once made")]
    public static readonly Node AnyNode = OfSet(Charset.Full);

    public static Node OfSet(Charset set) => new(NodeKind.Set) { Set = set };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Node Seq(Node a, Node b)
    {
        if (a.Kind == NodeKind.True) return b;
        if (b.Kind == NodeKind.True) return a;
        return new Node(NodeKind.Seq, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Node Choice(Node a, Node b)
    {
        if (a.Kind == NodeKind.Set && b.Kind == NodeKind.Set) return OfSet(a.Set | b.Set);
        return new Node(NodeKind.Choice, a, b);
    }

    public static Node Rep(Node a) => new(NodeKind.Rep, a);
    public static Node Not(Node a) => new(NodeKind.Not, a);
    public static Node And(Node a) => new(NodeKind.And, a);
    public static Node Behind(Node a, int n) => new(NodeKind.Behind, a) { N = n };
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Node Capture(CaptureKind cap, int key, Node a, int n = 0) => new(NodeKind.Capture, a) { Cap = cap, Key = key, N = n };
    public static Node RunTime(int key, Node a) => new(NodeKind.RunTime, a) { Key = key };
    public static Node OpenCall(int key) => new(NodeKind.OpenCall) { Key = key };
    public static Node Call(Node rule) => new(NodeKind.Call) { Target = rule };
    public static Node Rule(string name) => new(NodeKind.Rule) { Name = name };
    public static Node Grammar(Node[] rules) => new(NodeKind.Grammar) { Rules = rules };
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Node Shift(int offset, Node a) => offset == 0 || !HasKeys(a) ? a : new Node(NodeKind.Shift, a) { N = offset };

    /// <summary>A copy of this node with other children (for resolving open calls).</summary>
    public Node With(Node? a, Node? b) => new(Kind, a, b)
    {
        Set = Set, N = N, Key = Key, Cap = Cap, Rules = Rules, Target = Target, Name = Name,
    };

    /// <summary>Whether the tree refers to values by key at all (only then does it need shifting).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasKeys(Node n) => n.Kind switch
    {
        NodeKind.Set or NodeKind.True or NodeKind.False or NodeKind.Call => false,
        NodeKind.Grammar => true,
        _ => true,
    };
}
