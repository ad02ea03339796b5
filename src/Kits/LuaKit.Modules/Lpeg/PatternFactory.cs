using System.Runtime.CompilerServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Lpeg;

/// <summary>Makes patterns: reads Lua values as patterns, merges value tables and pushes new pattern userdata.</summary>
/// <remarks>The pattern metatable is upvalue 2 of every function of the module.</remarks>
internal static unsafe class PatternFactory
{
    public static int MetatableIndex => UpvalueIndex(2);

    /// <summary>The pattern at <paramref name="idx"/>, or null when the value there is not one.</summary>
    public static Pattern? AsPattern(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_getmetatable(L, idx) == 0) return null;
        bool ours = lua_rawequal(L, -1, MetatableIndex) != 0;
        lua_settop(L, -2);
        return ours ? LuaStack.ObjectAt(L, idx) as Pattern : null;
    }

    /// <summary>Reads the value at <paramref name="idx"/> as a pattern, as lpeg.P does; may push its value table.</summary>
    public static Operand Get(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case TString:
            {
                var bytes = LuaStack.CheckString(L, idx);
                return new Operand(Literal(bytes));
            }
            case TNumber:
                return new Operand(AnyCount(unchecked((int)lua_tointegerx(L, idx, null))));
            case TBoolean:
                return new Operand(lua_toboolean(L, idx) != 0 ? Node.TrueNode : Node.FalseNode);
            case TTable:
                return GrammarBuilder.Build(L, idx);
            case TFunction:
            {
                int t = NewTable(L, 1);
                lua_pushvalue(L, idx);
                lua_rawseti(L, t, 1);
                return new Operand(Node.RunTime(1, Node.TrueNode), t, 1);
            }
            case TUserData:
            {
                var p = AsPattern(L, idx);
                if (p is null) break;
                if (p.KeyCount == 0) return new Operand(p.Tree);
                lua_getiuservalue(L, idx, 1);
                return new Operand(p.Tree, lua_gettop(L), p.KeyCount);
            }
        }
        throw LuaStack.TypeError(L, idx, "lpeg-pattern");
    }

    /// <summary>Pushes a new pattern userdata and returns 1.</summary>
    public static int Push(IntPtr L, Node tree, int table, int keyCount)
    {
        LuaStack.NewObject(L, new Pattern(tree, keyCount));
        lua_pushvalue(L, MetatableIndex);
        lua_setmetatable(L, -2);
        if (keyCount > 0)
        {
            lua_pushvalue(L, table);
            lua_setiuservalue(L, -2, 1);
        }
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Push(IntPtr L, Node tree, Operand tables) => Push(L, tree, tables.Table, tables.KeyCount);

    /// <summary>The value table of two patterns together; keys of <paramref name="b"/> move up by <paramref name="shift"/>.</summary>
    public static Operand Merge(IntPtr L, Operand a, Operand b, out int shift)
    {
        shift = 0;
        if (b.KeyCount == 0) return a;
        if (a.KeyCount == 0) return b;
        if (lua_rawequal(L, a.Table, b.Table) != 0) return a;
        int t = NewTable(L, a.KeyCount + b.KeyCount);
        CopyInto(L, t, a.Table, a.KeyCount, 0);
        CopyInto(L, t, b.Table, b.KeyCount, a.KeyCount);
        shift = a.KeyCount;
        return new Operand(a.Tree, t, a.KeyCount + b.KeyCount);
    }

    /// <summary>The value table of <paramref name="a"/> with the values at stack <paramref name="first"/>.. appended;
    /// <paramref name="key"/> is the key of the first of them.</summary>
    public static Operand AddValues(IntPtr L, Operand a, int first, int count, out int key)
    {
        int t = NewTable(L, a.KeyCount + count);
        if (a.KeyCount > 0) CopyInto(L, t, a.Table, a.KeyCount, 0);
        for (int i = 0; i < count; i++)
        {
            lua_pushvalue(L, first + i);
            lua_rawseti(L, t, a.KeyCount + 1 + i);
        }
        key = a.KeyCount + 1;
        return new Operand(a.Tree, t, a.KeyCount + count);
    }

    public static Node Literal(ReadOnlySpan<byte> bytes)
    {
        var tree = Node.TrueNode;
        for (int i = bytes.Length - 1; i >= 0; i--) tree = Node.Seq(Node.OfSet(Charset.Of(bytes[i])), tree);
        return tree;
    }

    /// <summary>P(n): n bytes, or for a negative n, fewer than -n bytes left.</summary>
    public static Node AnyCount(int n)
    {
        if (n == int.MinValue) n = int.MinValue + 1;
        int count = n < 0 ? -n : n;
        var tree = Node.TrueNode;
        for (int i = 0; i < count; i++) tree = Node.Seq(Node.AnyNode, tree);
        return n < 0 ? Node.Not(tree) : tree;
    }

    private static int NewTable(IntPtr L, int size)
    {
        lua_createtable(L, size, 0);
        return lua_gettop(L);
    }

    private static void CopyInto(IntPtr L, int to, int from, int count, int shift)
    {
        for (int i = 1; i <= count; i++)
        {
            lua_rawgeti(L, from, i);
            lua_rawseti(L, to, i + shift);
        }
    }
}
