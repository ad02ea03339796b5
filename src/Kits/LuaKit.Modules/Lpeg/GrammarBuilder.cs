/*
 * Turns a Lua rule table into one Grammar node in stages that depend on each other. Build first
 * collects the keys on the Lua stack with the initial rule at index 0, then creates an empty Rule
 * node per key and a Lua map from key to index. Resolve uses that map to replace open calls with
 * direct references to those nodes while the bodies are filled in. Only then can
 * CheckLeftRecursion follow calls from rule to rule and CheckLoops inspect each body. Bad grammars
 * are reported as LpegException.
 */
using System.Runtime.CompilerServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Lpeg;

/// <summary>Makes a grammar from a Lua table of rules: finds the initial rule, resolves the calls of rules by name and
/// refuses left recursion and loops whose body can match the empty string, with the original's messages.</summary>
internal static unsafe class GrammarBuilder
{
    /// <summary>The rules on the way to a node, innermost first.</summary>
    private sealed class Passed
    {
        private readonly Node _rule;
        /// <summary>
        /// Links are never changed after construction, so several branches of a walk can extend the
        /// same path without seeing each other's rules.
        /// </summary>
        private readonly Passed? _next;

        public Passed(Node rule, Passed? next)
        {
            _rule = rule;
            _next = next;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Contains(Node rule)
        {
            for (var p = this; p is not null; p = p._next) if (ReferenceEquals(p._rule, rule)) return true;
            return false;
        }
    }

    /// <summary>Builds the grammar of the table at <paramref name="t"/>; leaves working values on the stack.</summary>
    public static Operand Build(IntPtr L, int t)
    {
        // Stack indices of the rules' keys, the initial rule's first.
        var keys = new int[16];
        int count = 0;
        // Entry 1 is either the initial rule itself or a string naming it. In both cases the key
        // of the initial rule ends up on top of the stack. The index t must be absolute, because
        // it is used again after further pushes.
        lua_rawgeti(L, t, 1);
        bool named = lua_type(L, -1) == TString;
        if (named)
        {
            lua_pushvalue(L, -1);
            int found = lua_rawget(L, t);
            lua_settop(L, -2);
            if (found == TNil) throw new LpegException("grammar has no initial rule");
        }
        else if (lua_type(L, -1) == TNil) throw new LpegException("grammar has no initial rule");
        else
        {
            lua_settop(L, -2);
            lua_pushinteger(L, 1);
        }
        int initial = lua_gettop(L);
        keys[count++] = initial;

        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // Drops the value and keeps the key, which lua_next needs on top to continue. The
            // initial rule is already in keys, and when entry 1 is only a name it is no rule, so
            // both are skipped.
            lua_settop(L, -2);
            if (lua_rawequal(L, -1, initial) != 0 || (named && IsOne(L, -1))) continue;
            if (lua_checkstack(L, 8) == 0) throw new LpegException("grammar has too many rules");
            lua_pushvalue(L, -1);
            lua_rotate(L, -2, 1);
            if (count == keys.Length)
            {
                var bigger = new int[count * 2];
                Array.Copy(keys, bigger, count);
                keys = bigger;
            }
            // Two copies of the key are on the stack: the next lua_next consumes the upper one,
            // and the lower one stays at this recorded index.
            keys[count++] = lua_gettop(L) - 1;
        }

        // The rules' values, each checked to be a pattern.
        var values = new int[count];
        var rules = new Node[count];
        lua_checkstack(L, count * 2 + 8);
        for (int i = 0; i < count; i++)
        {
            lua_pushvalue(L, keys[i]);
            lua_rawget(L, t);
            values[i] = lua_gettop(L);
            var name = LuaStack.Describe(L, keys[i]);
            if (PatternFactory.AsPattern(L, -1) is null)
                throw new LpegException(i == 0 ? $"initial rule '{name}' is not a pattern" : $"rule '{name}' is not a pattern");
            // Nodes exist before any body is resolved, so a rule can call itself or one that comes
            // later; A is filled in below.
            rules[i] = Node.Rule(name);
        }

        lua_createtable(L, 0, count);
        int map = lua_gettop(L);
        for (int i = 0; i < count; i++)
        {
            lua_pushvalue(L, keys[i]);
            lua_pushinteger(L, i);
            lua_rawset(L, map);
        }

        var all = new Operand(Node.TrueNode);
        for (int i = 0; i < count; i++)
        {
            var own = PatternFactory.Get(L, values[i]);
            // Each rule's keys count from the start of its own value table, so Resolve reads
            // own.Table with offset 0. The Shift node then adds the rule's shift to the keys in
            // its body, to suit the merged table.
            all = PatternFactory.Merge(L, all, own, out int shift);
            var body = Resolve(L, own.Tree, 0, own.Table, map, rules);
            rules[i].A = Node.Shift(shift, body);
        }

        // Must wait until every body is set, since the walk enters rule.A through calls. Each path
        // starts with the rule itself, so a direct self-call is caught too.
        for (int i = 0; i < rules.Length; i++) CheckLeftRecursion(rules[i].A!, new Passed(rules[i], null));
        foreach (var rule in rules) CheckLoops(rule.A!, rule.Name!);
        return new Operand(Node.Grammar(rules), all.Table, all.KeyCount);
    }

    private static bool IsOne(IntPtr L, int idx) => lua_type(L, idx) == TNumber && lua_isinteger(L, idx) != 0 && lua_tointegerx(L, idx, null) == 1;

    private static unsafe Node Resolve(IntPtr L, Node n, int offset, int table, int map, Node[] rules)
    {
        // Subtrees without open calls are reused as they are. Elsewhere offset sums the Shift
        // amounts passed on the way down: an open call with Key 2 under a Shift of 3 reads entry 5
        // of the table.
        if (!n.HasOpenCall) return n;
        switch (n.Kind)
        {
            case NodeKind.OpenCall:
            {
                lua_rawgeti(L, table, n.Key + offset);
                lua_pushvalue(L, -1);
                // Replaces the copied key with its rule index, or nil when no rule has that key;
                // the original key stays beneath for the error message.
                lua_rawget(L, map);
                if (lua_type(L, -1) == TNil)
                    throw new LpegException($"rule '{LuaStack.Describe(L, -2)}' undefined in given grammar");
                int index = (int)lua_tointegerx(L, -1, null);
                lua_settop(L, -3);
                return Node.Call(rules[index]);
            }
            case NodeKind.Shift:
                return n.With(Resolve(L, n.A!, offset + n.N, table, map, rules), null);
            default:
                return n.With(n.A is null ? null : Resolve(L, n.A, offset, table, map, rules),
                    n.B is null ? null : Resolve(L, n.B, offset, table, map, rules));
        }
    }

    /// <summary>Walks what a rule can reach without consuming input; reaching a rule already on the way is left recursion.
    /// Returns whether <paramref name="n"/> can match the empty string.</summary>
    private static bool CheckLeftRecursion(Node n, Passed passed)
    {
        while (true)
        {
            switch (n.Kind)
            {
                case NodeKind.Set:
                case NodeKind.False:
                case NodeKind.OpenCall:
                    return false;
                case NodeKind.True:
                    return true;
                case NodeKind.Not:
                case NodeKind.And:
                case NodeKind.Rep:
                case NodeKind.Behind:
                    // The body starts at the same input position, so it is walked for left
                    // recursion, but its result is ignored: these nodes can succeed without
                    // consuming anything.
                    CheckLeftRecursion(n.A!, passed);
                    return true;
                case NodeKind.Seq:
                    // When the first part must consume input, the second is not reached at the
                    // starting position. So S = 'a' S passes, while S = S 'a' is refused.
                    if (!CheckLeftRecursion(n.A!, passed)) return false;
                    n = n.B!;
                    continue;
                case NodeKind.Choice:
                {
                    // Both sides are evaluated before the || so that a nullable first alternative
                    // does not hide left recursion in the second.
                    bool a = CheckLeftRecursion(n.A!, passed);
                    bool b = CheckLeftRecursion(n.B!, passed);
                    return a || b;
                }
                case NodeKind.Call:
                {
                    var rule = n.Target!;
                    if (passed.Contains(rule)) throw new LpegException($"rule '{rule.Name}' may be left recursive");
                    passed = new Passed(rule, passed);
                    n = rule.A!;
                    continue;
                }
                case NodeKind.Grammar:
                    // Build checks a grammar's rules before creating its node, so only its
                    // nullability matters here.
                    return TreeFacts.Nullable(n);
                default:
                    n = n.A!;
                    continue;
            }
        }
    }

    private static void CheckLoops(Node n, string rule)
    {
        while (true)
        {
            switch (n.Kind)
            {
                case NodeKind.Rep:
                    // A body that matches the empty string could repeat without advancing, as with
                    // a Rep directly inside another Rep.
                    if (TreeFacts.Nullable(n.A!)) throw new LpegException($"empty loop in rule '{rule}'");
                    n = n.A!;
                    continue;
                case NodeKind.Seq:
                case NodeKind.Choice:
                    CheckLoops(n.A!, rule);
                    n = n.B!;
                    continue;
                case NodeKind.Set:
                case NodeKind.True:
                case NodeKind.False:
                // Calls are not followed: Build runs this check on each rule's body separately,
                // and following them could go round a recursive grammar without end.
                case NodeKind.Call:
                case NodeKind.OpenCall:
                case NodeKind.Grammar:
                    return;
                default:
                    n = n.A!;
                    continue;
            }
        }
    }
}
