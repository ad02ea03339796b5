namespace LuaKit.Modules.Lpeg;

/// <summary>What can be known of a pattern tree before matching: whether it can match the empty string, fail, has a
/// fixed length, makes captures, which bytes can start it and whether it can fail only at its first byte.</summary>
/// <remarks>Facts of calls are those of the called rule, cached in the rule node; a rule asked again while its own fact
/// is being worked out (left recursion, checked elsewhere) gets the cautious answer.</remarks>
internal static class TreeFacts
{
    private const byte Unknown = 0, No = 1, Yes = 2, Busy = 3;

    /// <summary>Whether the pattern can succeed without consuming input (open calls count as consuming).</summary>
    public static bool Nullable(Node n) => Holds(n, nullable: true);

    /// <summary>Whether the pattern never fails.</summary>
    public static bool NoFail(Node n) => Holds(n, nullable: false);

    // Both facts hold for a sequence when they hold for both parts, for a choice when they hold for either, for a call
    // as for its rule; they part only at predicates and run-time captures.
    private static bool Holds(Node n, bool nullable)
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
                case NodeKind.Rep:
                    return true;
                case NodeKind.Not:
                case NodeKind.Behind:
                    // They consume nothing but can fail.
                    return nullable;
                case NodeKind.And:
                    if (nullable) return true;
                    n = n.A!;
                    continue;
                case NodeKind.RunTime:
                    // Its function can always reject the match.
                    if (!nullable) return false;
                    n = n.A!;
                    continue;
                case NodeKind.Seq:
                    if (!Holds(n.A!, nullable)) return false;
                    n = n.B!;
                    continue;
                case NodeKind.Choice:
                    if (Holds(n.A!, nullable)) return true;
                    n = n.B!;
                    continue;
                case NodeKind.Call:
                    return OfRule(n.Target!, nullable ? RuleFact.Nullable : RuleFact.NoFail);
                case NodeKind.Grammar:
                    n = n.Rules![0];
                    continue;
                default:
                    n = n.A!;
                    continue;
            }
        }
    }

    /// <summary>The number of bytes every match consumes, or -1 when it varies.</summary>
    public static int FixedLength(Node n)
    {
        switch (n.Kind)
        {
            case NodeKind.Set: return 1;
            case NodeKind.True:
            case NodeKind.False:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Behind:
                return 0;
            case NodeKind.Rep:
            case NodeKind.OpenCall:
            case NodeKind.RunTime:
                return -1;
            case NodeKind.Seq:
            {
                int total = 0;
                for (; n.Kind == NodeKind.Seq; n = n.B!)
                {
                    int a = FixedLength(n.A!);
                    if (a < 0) return -1;
                    total += a;
                }
                int b = FixedLength(n);
                return b < 0 ? -1 : total + b;
            }
            case NodeKind.Choice:
            {
                int a = FixedLength(n.A!);
                if (a < 0) return -1;
                return FixedLength(n.B!) == a ? a : -1;
            }
            case NodeKind.Call:
            {
                var r = n.Target!;
                if (r.FixedLengthMemo == int.MinValue + 1) return -1;
                if (r.FixedLengthMemo != int.MinValue) return r.FixedLengthMemo;
                r.FixedLengthMemo = int.MinValue + 1;
                int len = FixedLength(r.A!);
                r.FixedLengthMemo = len;
                return len;
            }
            case NodeKind.Grammar:
                return FixedLength(n.Rules![0]);
            default:
                return FixedLength(n.A!);
        }
    }

    /// <summary>Whether matching the pattern can make captures.</summary>
    public static bool HasCaptures(Node n) => HasCaptures(n, NoWalk);

    private const int NoWalk = 0;
    [ProcessConstant("a walk counter: only that it changes between walks matters")]
    private static int s_lastWalk;

    // Captures reached through calls: a plain walk that marks the rules it has seen with its own number, since a cached
    // answer of a rule that is still being walked would be wrong for the rules that call it. A walk started inside
    // another (a nested grammar) marks only the nested grammar's rules, which are cached before the outer walk goes on.
    private static bool HasCaptures(Node n, int walk)
    {
        while (true)
        {
            switch (n.Kind)
            {
                case NodeKind.Capture:
                case NodeKind.RunTime:
                    return true;
                case NodeKind.Set:
                case NodeKind.True:
                case NodeKind.False:
                case NodeKind.OpenCall:
                    return false;
                case NodeKind.Seq:
                case NodeKind.Choice:
                    if (HasCaptures(n.A!, walk)) return true;
                    n = n.B!;
                    continue;
                case NodeKind.Call:
                {
                    var r = n.Target!;
                    if (r.CapturesMemo != Unknown) return r.CapturesMemo == Yes;
                    if (walk == NoWalk) walk = NewWalk();
                    if (r.SeenByWalk == walk) return false;
                    r.SeenByWalk = walk;
                    n = r.A!;
                    continue;
                }
                case NodeKind.Grammar:
                {
                    // Every rule of a grammar is reached from its first one or is never used; ask them all once.
                    var rules = n.Rules!;
                    if (rules[0].CapturesMemo == Unknown)
                    {
                        bool any = false;
                        foreach (var r in rules)
                        {
                            int own = NewWalk();
                            r.SeenByWalk = own;
                            any |= HasCaptures(r.A!, own);
                        }
                        foreach (var r in rules) r.CapturesMemo = any ? Yes : No;
                    }
                    return rules[0].CapturesMemo == Yes;
                }
                default:
                    n = n.A!;
                    continue;
            }
        }
    }

    private static int NewWalk()
    {
        int walk;
        do walk = Interlocked.Increment(ref s_lastWalk);
        while (walk == NoWalk);
        return walk;
    }

    /// <summary>Whether the pattern can fail only by failing its first byte test (so a test of its first bytes decides it).</summary>
    public static bool HeadFail(Node n)
    {
        while (true)
        {
            switch (n.Kind)
            {
                case NodeKind.Set:
                case NodeKind.False:
                    return true;
                case NodeKind.Seq:
                    if (!NoFail(n.B!)) return false;
                    n = n.A!;
                    continue;
                case NodeKind.Choice:
                    if (!HeadFail(n.A!)) return false;
                    n = n.B!;
                    continue;
                case NodeKind.Capture:
                case NodeKind.Rule:
                case NodeKind.Shift:
                    n = n.A!;
                    continue;
                case NodeKind.Call:
                    return OfRule(n.Target!, RuleFact.HeadFail);
                case NodeKind.Grammar:
                    n = n.Rules![0];
                    continue;
                default:
                    return false;
            }
        }
    }

    /// <summary>The bytes that can start a match, and whether the pattern may match without consuming (then any byte,
    /// or the end of the subject, may follow and the set alone decides nothing).</summary>
    /// <remarks>An out parameter, not a tuple: a tuple of a module struct is a generic instantiation that a fresh
    /// process would have to compile before its first match.</remarks>
    public static Charset First(Node n, out bool empty)
    {
        switch (n.Kind)
        {
            case NodeKind.Set: empty = false; return n.Set;
            case NodeKind.False: empty = false; return Charset.Empty;
            case NodeKind.True:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Behind:
                empty = true;
                return Charset.Empty;
            case NodeKind.OpenCall:
            case NodeKind.RunTime:
                empty = true;
                return Charset.Full;
            case NodeKind.Rep:
                empty = true;
                return First(n.A!, out _);
            case NodeKind.Seq:
            case NodeKind.Choice:
            {
                // Cached: the compiler asks again for every alternative of a long choice.
                if (n.FirstMemo == Yes) { empty = n.FirstEmpty; return n.FirstSet; }
                var a = First(n.A!, out bool ae);
                Charset set;
                if (n.Kind == NodeKind.Seq && !ae) { set = a; empty = false; }
                else
                {
                    var b = First(n.B!, out bool be);
                    set = a | b;
                    empty = n.Kind == NodeKind.Seq ? be : ae || be;
                }
                n.FirstSet = set;
                n.FirstEmpty = empty;
                n.FirstMemo = Yes;
                return set;
            }
            case NodeKind.Call:
            {
                var r = n.Target!;
                if (r.FirstMemo == Busy) { empty = true; return Charset.Full; }
                if (r.FirstMemo == Unknown)
                {
                    r.FirstMemo = Busy;
                    r.FirstSet = First(r.A!, out r.FirstEmpty);
                    r.FirstMemo = Yes;
                }
                empty = r.FirstEmpty;
                return r.FirstSet;
            }
            case NodeKind.Grammar:
                return First(n.Rules![0], out empty);
            default:
                return First(n.A!, out empty);
        }
    }

    private enum RuleFact : byte { Nullable, NoFail, HeadFail }

    /// <summary>A fact of a rule's body, cached in the rule; no while it is being worked out.</summary>
    private static bool OfRule(Node rule, RuleFact fact)
    {
        ref byte memo = ref rule.HeadFailMemo;
        if (fact == RuleFact.Nullable) memo = ref rule.NullableMemo;
        else if (fact == RuleFact.NoFail) memo = ref rule.NoFailMemo;
        if (memo == Busy) return false;
        if (memo != Unknown) return memo == Yes;
        memo = Busy;
        bool result = fact switch
        {
            RuleFact.Nullable => Nullable(rule.A!),
            RuleFact.NoFail => NoFail(rule.A!),
            _ => HeadFail(rule.A!),
        };
        memo = result ? Yes : No;
        return result;
    }
}
