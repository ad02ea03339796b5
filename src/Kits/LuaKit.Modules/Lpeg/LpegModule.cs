/*
 * Registers lpeg's functions and pattern operators with Lua and carries out their calls. Open
 * builds a metatable, a state table and one closure per function; the closures share Entry and
 * differ by the number in their first upvalue, which Dispatch maps to a handler. Handlers that
 * build patterns read operands through PatternFactory, combine their trees with Node and push a
 * new pattern, while Match compiles a tree when needed and runs it on a Matcher. Handlers fail by
 * throwing, and Entry turns the exception into a marker, a level and an error value that the Lua
 * wrapper raises.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Lpeg;

/// <summary>The "lpeg" module: parsing expression grammars compiled to a matching machine of instructions with a
/// backtrack stack, with the functions, operators, captures and messages of LPeg 1.0.</summary>
/// <remarks>Every function is a C entry wrapped in a small Lua function that raises its errors: lpeg's own at the
/// caller's line, errors of Lua functions called by a match as they were raised.</remarks>
internal static unsafe class LpegModule
{
    public const string Version = "1.0.2";
    /// <summary>
    /// Slot of the state table with the backtrack limit: SetMaxStack writes it and Match reads it
    /// anew for each match.
    /// </summary>
    public const int StateMaxStack = 1;
    public const int StateIndexHelper = 2;

    /// <summary>
    /// Only the address matters: as light userdata it equals no value a pattern function could
    /// return by accident, so the wrapper can tell an error from a result.
    /// </summary>
    private static readonly void* s_marker = NativeMemory.Alloc(1);

    /// <summary>
    /// Null before a thread's first match and while a match on that thread is using it.
    /// </summary>
    [ProcessConstant("a per-thread matcher, set up again for each match")]
    [ThreadStatic] private static Matcher? t_matcher;

    /// <summary>
    /// The index of a name is its function number, so the order must agree with the cases of
    /// Dispatch: "match" is 0 and "Ct" is 19.
    /// </summary>
    [ProcessConstant("a fixed table of function names")]
    private static readonly string[] s_functions =
    {
        "match", "type", "version", "setmaxstack", "locale", "P", "R", "S", "V", "B",
        "C", "Carg", "Cb", "Cc", "Cf", "Cg", "Cmt", "Cp", "Cs", "Ct",
    };

    /// <summary>
    /// Numbering continues after s_functions, so "__add" is 20 and "__pow" is 26; reordering either
    /// table means changing Dispatch, and Binary tests 20 and 21 itself.
    /// </summary>
    [ProcessConstant("a fixed table of metamethod names")]
    private static readonly string[] s_metamethods = { "__add", "__mul", "__sub", "__unm", "__len", "__div", "__pow" };

    /// <summary>
    /// Run once with the marker as its argument, this returns the function that wraps an entry. The
    /// call to check is a tail call, so check replaces the wrapper's frame and level 2 points at
    /// the code that called the lpeg function; level 0 adds no position.
    /// </summary>
    private const string WrapperSource = """
local M = ...
local error = error
local function check(r, ...)
  if r == M then
    local level, e = ...
    error(e, level)
  end
  return r, ...
end
return function(f)
  return function(...) return check(f(...)) end
end
""";

    /// <summary>
    /// Plain Lua indexing, which honours __index; as a Lua function it can be run under lua_pcall,
    /// so an error in a metamethod can be caught.
    /// </summary>
    private const string IndexSource = "local t, k = ... return t[k]";

    /// <summary>Opens the module: pushes its table (also the patterns' <c>__index</c>) and returns 1.</summary>
    [LuaNativeModule("lpeg")]
    internal static int Open(IntPtr L)
    {
        lua_checkstack(L, 16);
        lua_createtable(L, 0, 12);
        int mt = lua_gettop(L);
        PushString(L, "lpeg-pattern");
        RawSetField(L, mt, "__name");

        // One state table is shared by the closures made below, so a limit set through one
        // function is seen by the others.
        lua_createtable(L, 2, 0);
        int state = lua_gettop(L);
        lua_pushinteger(L, Matcher.MinStack);
        lua_rawseti(L, state, StateMaxStack);
        LoadChunk(L, IndexSource);
        lua_rawseti(L, state, StateIndexHelper);

        // The chunk has to be called with the marker first; what stays on the stack is the
        // wrapping function that PushFunction needs.
        LoadChunk(L, WrapperSource);
        lua_pushlightuserdata(L, s_marker);
        if (lua_pcall(L, 1, 1, 0) != Ok) throw new InvalidOperationException("lpeg: " + LuaApi.ToString(L, -1));
        int wrap = lua_gettop(L);

        lua_createtable(L, 0, s_functions.Length);
        int module = lua_gettop(L);
        for (int id = 0; id < s_functions.Length; id++)
        {
            PushFunction(L, id, mt, state, wrap);
            RawSetField(L, module, s_functions[id]);
        }
        for (int i = 0; i < s_metamethods.Length; i++)
        {
            PushFunction(L, s_functions.Length + i, mt, state, wrap);
            RawSetField(L, mt, s_metamethods[i]);
        }
        // Collect goes in without the wrapper, as it returns no results for check to inspect.
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Collect, 0);
        RawSetField(L, mt, "__gc");
        // With the module as __index, a pattern finds the functions as methods, as in p:match(s).
        lua_pushvalue(L, module);
        RawSetField(L, mt, "__index");
        lua_pushvalue(L, module);
        return 1;
    }

    /// <summary>
    /// Leaves the compiled chunk on top of the stack without running it.
    /// </summary>
    private static void LoadChunk(IntPtr L, string source)
    {
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(source), "=lpeg") != Ok)
            throw new InvalidOperationException("lpeg: " + LuaApi.ToString(L, -1));
    }

    /// <summary>
    /// Builds the closure with upvalues 1 = function number, 2 = pattern metatable and 3 = state
    /// table, then passes it through wrap; the wrapped function is left on top. The handlers rely
    /// on this upvalue order.
    /// </summary>
    private static void PushFunction(IntPtr L, int id, int mt, int state, int wrap)
    {
        lua_pushvalue(L, wrap);
        lua_pushinteger(L, id);
        lua_pushvalue(L, mt);
        lua_pushvalue(L, state);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Entry, 3);
        if (lua_pcall(L, 1, 1, 0) != Ok) throw new InvalidOperationException("lpeg: " + LuaApi.ToString(L, -1));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Collect(IntPtr L)
    {
        LuaStack.FreeObject(L, 1);
        return 0;
    }

    /// <summary>
    /// No exception may leave this method, because its caller is native code; each failure
    /// therefore becomes three ordinary return values.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Entry(IntPtr L)
    {
        int id = (int)lua_tointegerx(L, UpvalueIndex(1), null);
        try
        {
            return Dispatch(L, id);
        }
        catch (LpegException e)
        {
            return Raise(L, 2, Message(L, id, e));
        }
        catch (LuaErrorPending)
        {
            // The error value is already on top. Pushing marker and 0 gives (value, marker, 0),
            // and rotating by two gives (marker, 0, value), the order check expects; level 0
            // leaves the value unchanged.
            lua_pushlightuserdata(L, s_marker);
            lua_pushinteger(L, 0);
            lua_rotate(L, -3, 2);
            return 3;
        }
        catch (Exception e)
        {
            return Raise(L, 2, $"lpeg: {e.GetType().FullName}: {e.Message}");
        }
    }

    /// <summary>
    /// Emptying the stack first drops whatever the failed handler left behind and makes room for
    /// the three results.
    /// </summary>
    private static int Raise(IntPtr L, int level, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, s_marker);
        lua_pushinteger(L, level);
        PushString(L, message);
        return 3;
    }

    /// <summary>The message of an error; argument errors name the function as its caller called it, like Lua's own.</summary>
    private static string Message(IntPtr L, int id, LpegException e)
    {
        if (e.Argument <= 0) return e.Message;
        int arg = e.Argument;
        // Level 0 is the running C entry; level 1 is the Lua wrapper around it, whose name is the
        // one the caller used.
        var (name, what) = LuaDebugApi.FunctionName(L, 1);
        // In a method call the object is argument 1 but is not written in the parentheses, so
        // numbers move down by one: in p:match(true) the subject is reported as #1, and a fault in
        // p itself as bad self.
        if (what == "method")
        {
            arg--;
            if (arg == 0) return $"calling '{name}' on bad self ({e.Message})";
        }
        // Without a name from the debug call, a function falls back to its table entry, such as
        // "lpeg.match", and an operator to "?".
        name ??= id < s_functions.Length ? "lpeg." + s_functions[id] : "?";
        return $"bad argument #{arg} to '{name}' ({e.Message})";
    }

    /// <summary>
    /// Each handler returns how many values it left on top of the stack, which Entry passes on to
    /// Lua as the result count.
    /// </summary>
    private static int Dispatch(IntPtr L, int id) => id switch
    {
        0 => Match(L),
        1 => TypeOf(L),
        2 => PushVersion(L),
        3 => SetMaxStack(L),
        4 => Locale(L),
        5 => Pattern(L),
        6 => Range(L),
        7 => SetOf(L),
        8 => Variable(L),
        9 => Behind(L),
        10 => Capture(L, CaptureKind.Simple),
        11 => ArgCapture(L),
        12 => BackCapture(L),
        13 => ConstCapture(L),
        14 => FunctionCapture(L, fold: true),
        15 => GroupCapture(L),
        16 => FunctionCapture(L, fold: false),
        17 => PatternFactory.Push(L, Node.Capture(CaptureKind.Position, 0, Node.TrueNode), 0, 0),
        18 => Capture(L, CaptureKind.Subst),
        19 => Capture(L, CaptureKind.Table),
        20 => Binary(L, id),
        21 => Binary(L, id),
        22 => Binary(L, id),
        23 => Unary(L, not: true),
        24 => Unary(L, not: false),
        25 => Divide(L),
        26 => Power(L),
        _ => throw new InvalidOperationException($"lpeg: no function {id}"),
    };

    /// <summary>
    /// Rejects a missing argument only; an explicit nil passes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckAny(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TNone) throw new LpegException("value expected", idx);
    }

    /// <summary>
    /// Arguments are the pattern, the subject, an optional start and then extra values for argument
    /// captures. A value that is not yet a pattern is converted and compiled for this call alone.
    /// </summary>
    private static int Match(IntPtr L)
    {
        int top = lua_gettop(L);
        var pattern = PatternFactory.AsPattern(L, 1);
        Node tree;
        int values;
        if (pattern is not null)
        {
            tree = pattern.Tree;
            values = 0;
        }
        else
        {
            var op = PatternFactory.Get(L, 1);
            tree = op.Tree;
            values = op.Table;
        }
        // A pattern given as another value may have pushed its values table: read the arguments by the original top.
        if (top < 2) throw new LpegException("string expected, got no value", 2);
        var text = LuaStack.CheckString(L, 2);
        int length = text.Length;
        long init = top < 3 ? 1 : LuaStack.OptInteger(L, 3, 1);
        // Turns Lua's 1-based start into an offset between 0 and length. For length 5: 2 gives 1,
        // 9 gives 5, -2 gives 3, 0 gives 5 and -9 gives 0.
        int start = init > 0 ? (init <= length ? (int)init - 1 : length) : (-init <= length ? length + (int)init : 0);
        // Puts the values table, or nil when there is none, at a known index: a pattern keeps it
        // as its user value, a converted operand as a stack slot.
        if (pattern is not null) lua_getiuservalue(L, 1, 1);
        else if (values != 0) lua_pushvalue(L, values);
        else lua_pushnil(L);
        values = lua_gettop(L);
        lua_rawgeti(L, UpvalueIndex(3), StateMaxStack);
        int maxStack = (int)lua_tointegerx(L, -1, null);
        lua_settop(L, -2);
        // Reserves a slot just above the values table, whose index is handed to the reader.
        lua_pushnil(L);
        int dynamic = lua_gettop(L);

        // A pattern keeps its program after the first match, so later matches skip compilation.
        var program = pattern?.Program;
        if (program is null)
        {
            try
            {
                program = Compiler.Compile(tree);
            }
            catch (UnresolvedCallException e)
            {
                // The exception carries the key of the rule's name in the values table, which is
                // looked up to name it in the message.
                lua_rawgeti(L, values, e.Key);
                throw new LpegException($"rule '{LuaStack.Describe(L, -1)}' used outside a grammar");
            }
            if (pattern is not null) pattern.Program = program;
        }

        // Taking the matcher out of the field matters because a match-time function may itself
        // call lpeg.match; the inner call then finds null and makes its own instead of overwriting
        // the stack and captures in use here.
        var matcher = t_matcher ?? new Matcher();
        t_matcher = null;
        try
        {
            fixed (byte* subject = text)
            {
                // Extra arguments start at index 4, so a call with five arguments has two of them.
                // The subject stays at index 2, which keeps Lua from collecting its bytes during
                // the match.
                var reader = new CaptureReader(L, matcher, subject, length, 2, 4, Math.Max(0, top - 3), values, dynamic, UpvalueIndex(3));
                int end = matcher.Run(program, subject, length, start, maxStack, reader);
                if (end < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                return reader.PushAll(end);
            }
        }
        finally
        {
            // Runs after errors too, so the thread keeps a matcher for its next match.
            t_matcher = matcher;
        }
    }

    /// <summary>
    /// Gives nil for a string or number, even though other functions would accept it as a pattern.
    /// </summary>
    private static int TypeOf(IntPtr L)
    {
        CheckAny(L, 1);
        if (PatternFactory.AsPattern(L, 1) is not null) PushString(L, "pattern");
        else lua_pushnil(L);
        return 1;
    }

    private static int PushVersion(IntPtr L)
    {
        PushString(L, Version);
        return 1;
    }

    private static int SetMaxStack(IntPtr L)
    {
        long limit = LuaStack.CheckInteger(L, 1);
        // The upper bound is 134217727. Small values are accepted and stored, but Matcher.Run
        // never applies a limit below MinStack.
        if (limit <= 0 || limit > int.MaxValue / 16) throw new LpegException("out of range", 1);
        lua_pushinteger(L, limit);
        lua_rawseti(L, UpvalueIndex(3), StateMaxStack);
        return 0;
    }

    /// <summary>
    /// Fills the table given, overwriting fields with the class names, or a new one when the
    /// argument is missing or nil.
    /// </summary>
    private static int Locale(IntPtr L)
    {
        if (lua_type(L, 1) is TNone or TNil)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 12);
        }
        else
        {
            if (lua_type(L, 1) != TTable) throw LuaStack.TypeError(L, 1, "table");
            lua_settop(L, 1);
        }
        foreach (var (name, set) in LocaleClasses.All)
        {
            PatternFactory.Push(L, Node.OfSet(set), 0, 0);
            RawSetField(L, 1, name);
        }
        return 1;
    }

    private static int Pattern(IntPtr L)
    {
        CheckAny(L, 1);
        // An existing pattern is returned as the same userdata, not a copy.
        if (PatternFactory.AsPattern(L, 1) is not null)
        {
            lua_settop(L, 1);
            return 1;
        }
        var op = PatternFactory.Get(L, 1);
        return PatternFactory.Push(L, op.Tree, op);
    }

    private static int Range(IntPtr L)
    {
        int top = lua_gettop(L);
        var set = Charset.Empty;
        for (int i = 1; i <= top; i++)
        {
            var range = LuaStack.CheckString(L, i);
            if (range.Length != 2) throw new LpegException("range must have two characters", i);
            // A reversed pair such as "za" adds nothing, and a call without arguments gives a set
            // that matches no byte.
            if (range[0] <= range[1]) set |= Charset.Range(range[0], range[1]);
        }
        return PatternFactory.Push(L, Node.OfSet(set), 0, 0);
    }

    private static int SetOf(IntPtr L)
    {
        var set = Charset.Empty;
        foreach (var b in LuaStack.CheckString(L, 1)) set |= Charset.Of(b);
        return PatternFactory.Push(L, Node.OfSet(set), 0, 0);
    }

    private static int Variable(IntPtr L)
    {
        if (lua_type(L, 1) == TNil) throw new LpegException("non-nil value expected", 1);
        // The rule name goes into a values table and the tree holds only its key; an open call
        // still unresolved at compile time ends in the error Match reports.
        var values = PatternFactory.AddValues(L, new Operand(Node.TrueNode), 1, 1, out int key);
        return PatternFactory.Push(L, Node.OpenCall(key), values);
    }

    /// <summary>
    /// The machine steps back a fixed number of bytes before trying the pattern, so its length must
    /// be known, at most 255, and it may hold no captures.
    /// </summary>
    private static int Behind(IntPtr L)
    {
        var op = PatternFactory.Get(L, 1);
        int n = TreeFacts.FixedLength(op.Tree);
        if (n < 0) throw new LpegException("pattern may not have fixed length", 1);
        if (TreeFacts.HasCaptures(op.Tree)) throw new LpegException("pattern have captures", 1);
        if (n > 255) throw new LpegException("pattern too long to look behind", 1);
        return PatternFactory.Push(L, Node.Behind(op.Tree, n), op);
    }

    private static int Capture(IntPtr L, CaptureKind kind)
    {
        var op = PatternFactory.Get(L, 1);
        return PatternFactory.Push(L, Node.Capture(kind, 0, op.Tree), op);
    }

    private static int ArgCapture(IntPtr L)
    {
        long n = LuaStack.CheckInteger(L, 1);
        if (n <= 0 || n > ushort.MaxValue) throw new LpegException("invalid argument index", 1);
        return PatternFactory.Push(L, Node.Capture(CaptureKind.Arg, 0, Node.TrueNode, (int)n), 0, 0);
    }

    private static int BackCapture(IntPtr L)
    {
        CheckAny(L, 1);
        var values = PatternFactory.AddValues(L, new Operand(Node.TrueNode), 1, 1, out int key);
        return PatternFactory.Push(L, Node.Capture(CaptureKind.Backref, key, Node.TrueNode), values);
    }

    /// <summary>
    /// No values give a pattern that matches without capturing, and one gives a single constant
    /// capture.
    /// </summary>
    private static int ConstCapture(IntPtr L)
    {
        int n = lua_gettop(L);
        if (n == 0) return PatternFactory.Push(L, Node.TrueNode, 0, 0);
        var values = PatternFactory.AddValues(L, new Operand(Node.TrueNode), 1, n, out _);
        if (n == 1) return PatternFactory.Push(L, Node.Capture(CaptureKind.Const, 1, Node.TrueNode), values);
        var tree = Node.TrueNode;
        // Built from the last value back so that they come out in order: three values give c1 (c2
        // (c3 true)), with keys 1 to 3, inside a group without a name.
        for (int i = n; i >= 1; i--) tree = Node.Seq(Node.Capture(CaptureKind.Const, i, Node.TrueNode), tree);
        return PatternFactory.Push(L, Node.Capture(CaptureKind.Group, 0, tree), values);
    }

    private static int FunctionCapture(IntPtr L, bool fold)
    {
        // Counted before Get, which may push a values table and so make index 2 look filled.
        bool given = lua_gettop(L) >= 2;
        var op = PatternFactory.Get(L, 1);
        if (!given) throw new LpegException("function expected, got no value", 2);
        LuaStack.CheckFunction(L, 2);
        var values = PatternFactory.AddValues(L, op, 2, 1, out int key);
        var tree = fold ? Node.Capture(CaptureKind.Fold, key, op.Tree) : Node.RunTime(key, op.Tree);
        return PatternFactory.Push(L, tree, values);
    }

    private static int GroupCapture(IntPtr L)
    {
        // Read before Get for the same reason as in FunctionCapture; key 0 marks a group without a
        // name.
        bool named = lua_type(L, 2) is not (TNone or TNil);
        var op = PatternFactory.Get(L, 1);
        if (!named) return PatternFactory.Push(L, Node.Capture(CaptureKind.Group, 0, op.Tree), op);
        var values = PatternFactory.AddValues(L, op, 2, 1, out int key);
        return PatternFactory.Push(L, Node.Capture(CaptureKind.Group, key, op.Tree), values);
    }

    private static int Binary(IntPtr L, int id)
    {
        if (lua_gettop(L) < 2) throw new LpegException("lpeg-pattern expected, got no value", 2);
        var a = PatternFactory.Get(L, 1);
        var b = PatternFactory.Get(L, 2);
        // Both operands number their values from their own tables, so after merging the right
        // tree's keys are moved by shift to point at the right entries.
        var values = PatternFactory.Merge(L, a, b, out int shift);
        var right = Node.Shift(shift, b.Tree);
        // For two sets, a - b is computed as one set; otherwise it becomes "not b, then a", with
        // the test first so that a is tried only where b fails.
        Node tree = id switch
        {
            20 => Node.Choice(a.Tree, right),
            21 => Node.Seq(a.Tree, right),
            _ => a.Tree.Kind == NodeKind.Set && right.Kind == NodeKind.Set
                ? Node.OfSet(a.Tree.Set - right.Set)
                : Node.Seq(Node.Not(right), a.Tree),
        };
        return PatternFactory.Push(L, tree, values);
    }

    private static int Unary(IntPtr L, bool not)
    {
        var a = PatternFactory.Get(L, 1);
        return PatternFactory.Push(L, not ? Node.Not(a.Tree) : Node.And(a.Tree), a);
    }

    private static int Divide(IntPtr L)
    {
        // The type is taken before Get can push anything; a number selects a capture by index and
        // needs no entry in the values table.
        int type = lua_type(L, 2);
        var a = PatternFactory.Get(L, 1);
        CaptureKind kind;
        switch (type)
        {
            case TNumber:
            {
                long n = lua_tointegerx(L, 2, null);
                if (n < 0 || n > short.MaxValue) throw new LpegException("invalid number", 1);
                return PatternFactory.Push(L, Node.Capture(CaptureKind.Num, 0, a.Tree, (int)n), a);
            }
            case TString: kind = CaptureKind.String; break;
            case TTable: kind = CaptureKind.Query; break;
            case TFunction: kind = CaptureKind.Function; break;
            default: throw new LpegException("invalid replacement value", 2);
        }
        var values = PatternFactory.AddValues(L, a, 2, 1, out int key);
        return PatternFactory.Push(L, Node.Capture(kind, key, a.Tree), values);
    }

    private static int Power(IntPtr L)
    {
        long n = LuaStack.CheckInteger(L, 2);
        var a = PatternFactory.Get(L, 1);
        Node tree;
        // At least n repetitions: p^2 becomes p (p p*). A body that can match nothing is refused,
        // since its loop would never advance.
        if (n >= 0)
        {
            if (TreeFacts.Nullable(a.Tree)) throw new LpegException("loop body may accept empty string");
            tree = Node.Rep(a.Tree);
            for (long i = 0; i < n; i++) tree = Node.Seq(a.Tree, tree);
        }
        else
        {
            // At most -n repetitions, nested from the inside: p^-2 becomes (p (p or true)) or
            // true. There is no loop here, so a body that matches nothing is allowed.
            tree = Node.TrueNode;
            for (long i = 0; i < -n; i++) tree = Node.Choice(Node.Seq(a.Tree, tree), Node.TrueNode);
        }
        return PatternFactory.Push(L, tree, a);
    }
}
