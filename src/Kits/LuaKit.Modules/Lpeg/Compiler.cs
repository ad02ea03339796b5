using System.Runtime.CompilerServices;

namespace LuaKit.Modules.Lpeg;

/// <summary>Turns a pattern tree into instructions of the matching machine.</summary>
/// <remarks>Choices and loops whose first bytes are known are guarded by byte tests, so the machine pushes backtrack
/// entries only where a match can really go back; rule calls in tail position become jumps.</remarks>
internal sealed class Compiler
{
    // Plain arrays only: every generic collection or delegate here would be types and methods that a fresh process binds
    // before its first match.
    private Instruction[] _code = new Instruction[64];
    private int _count;
    private readonly CharsetTable _sets = new();
    // Calls to patch once every rule has its address: where each is and which rule it calls.
    private int[] _callSites = new int[16];
    private Node[] _callRules = new Node[16];
    private int _callCount;

    /// <summary>Compiles <paramref name="tree"/>.</summary>
    /// <exception cref="UnresolvedCallException">The tree calls a rule outside any grammar.</exception>
    public static Program Compile(Node tree)
    {
        var c = new Compiler();
        c.Gen(tree, 0);
        c.Emit(Opcode.End);
        // Every called rule belongs to a grammar generated above, so its address is this program's.
        for (int k = 0; k < c._callCount; k++) c.Patch(c._callSites[k], c._callRules[k].Address);
        c.OptimizeTailCalls();
        var code = new Instruction[c._count];
        Array.Copy(c._code, code, c._count);
        return new Program(code, c._sets.ToArray());
    }

    private int Here => _count;

    private int Emit(Opcode op, int arg = 0, CaptureKind kind = CaptureKind.Close, int aux = 0)
    {
        if (_count == _code.Length)
        {
            var bigger = new Instruction[_count * 2];
            Array.Copy(_code, bigger, _count);
            _code = bigger;
        }
        _code[_count] = new Instruction { Op = op, Arg = arg, Kind = kind, Aux = aux, Target = -1 };
        return _count++;
    }

    private void Patch(int at, int target)
    {
        if (at < 0) return;
        _code[at].Target = target;
    }

    private int SetIndex(Charset set) => _sets.IndexOf(set);

    private void AddCall(int site, Node rule)
    {
        if (_callCount == _callSites.Length)
        {
            var sites = new int[_callCount * 2];
            var rules = new Node[_callCount * 2];
            Array.Copy(_callSites, sites, _callCount);
            Array.Copy(_callRules, rules, _callCount);
            _callSites = sites;
            _callRules = rules;
        }
        _callSites[_callCount] = site;
        _callRules[_callCount] = rule;
        _callCount++;
    }

    // Small helpers are inlined: each method a first match calls is one more binding at run time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EmitSet(Charset set)
    {
        if (set.IsFull) Emit(Opcode.Any);
        else if (set.IsEmpty) Emit(Opcode.Fail);
        else if (set.Count == 1) Emit(Opcode.Char, set.Single);
        else Emit(Opcode.Set, SetIndex(set));
    }

    /// <summary>Emits a test that jumps (to be patched) unless the next byte is in <paramref name="set"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EmitTest(Charset set)
    {
        if (set.IsFull) return Emit(Opcode.TestAny);
        if (set.Count == 1) return Emit(Opcode.TestChar, set.Single);
        return Emit(Opcode.TestSet, SetIndex(set));
    }

    private void Gen(Node n, int offset)
    {
        // Long literals are long chains of sequences: walk them without recursion, turning (a b) c into a (b c).
        while (n.Kind == NodeKind.Seq)
        {
            if (n.A!.Kind == NodeKind.Seq)
            {
                n = Node.Seq(n.A.A!, Node.Seq(n.A.B!, n.B!));
                continue;
            }
            Gen(n.A, offset);
            n = n.B!;
        }
        GenOne(n, offset);
    }

    private void GenOne(Node n, int offset)
    {
        switch (n.Kind)
        {
            case NodeKind.Set:
                EmitSet(n.Set);
                break;
            case NodeKind.True:
                break;
            case NodeKind.False:
                Emit(Opcode.Fail);
                break;
            case NodeKind.Choice:
                GenChoice(n.A!, n.B!, offset);
                break;
            case NodeKind.Rep:
                GenRep(n.A!, offset);
                break;
            case NodeKind.Not:
                GenNot(n.A!, offset);
                break;
            case NodeKind.And:
            {
                int choice = Emit(Opcode.Choice);
                Gen(n.A!, offset);
                int back = Emit(Opcode.BackCommit);
                Patch(choice, Here);
                Emit(Opcode.Fail);
                Patch(back, Here);
                break;
            }
            case NodeKind.Behind:
                if (n.N > 0) Emit(Opcode.Behind, n.N);
                Gen(n.A!, offset);
                break;
            case NodeKind.Capture:
                GenCapture(n, offset);
                break;
            case NodeKind.RunTime:
                Emit(Opcode.OpenCapture, n.Key + offset, CaptureKind.RunTime);
                Gen(n.A!, offset);
                Emit(Opcode.CloseRunTime);
                break;
            case NodeKind.Shift:
                Gen(n.A!, offset + n.N);
                break;
            case NodeKind.Rule:
                Gen(n.A!, offset);
                break;
            case NodeKind.Call:
                AddCall(Emit(Opcode.Call), n.Target!);
                break;
            case NodeKind.Grammar:
                GenGrammar(n, offset);
                break;
            case NodeKind.OpenCall:
                throw new UnresolvedCallException(n.Key + offset);
        }
    }

    private void GenCapture(Node n, int offset)
    {
        int arg = n.Cap is CaptureKind.Num or CaptureKind.Arg ? n.N : n.Key == 0 ? 0 : n.Key + offset;
        int len;
        if (!TreeFacts.HasCaptures(n.A!) && (len = TreeFacts.FixedLength(n.A!)) >= 0)
        {
            Gen(n.A!, offset);
            Emit(Opcode.FullCapture, arg, n.Cap, len);
            return;
        }
        Emit(Opcode.OpenCapture, arg, n.Cap);
        Gen(n.A!, offset);
        Emit(Opcode.CloseCapture);
    }

    private void GenChoice(Node a, Node b, int offset)
    {
        // (a1 / a2) / b is a1 / (a2 / b): one backtrack entry at a time, however many alternatives were added up.
        while (a.Kind == NodeKind.Choice)
        {
            b = Node.Choice(a.B!, b);
            a = a.A!;
        }
        var firstA = TreeFacts.First(a, out bool emptyA);
        bool headFail = !emptyA && TreeFacts.HeadFail(a);
        bool disjoint = false;
        if (!headFail && !emptyA)
        {
            var firstB = TreeFacts.First(b, out bool emptyB);
            disjoint = !emptyB && !firstA.Overlaps(firstB);
        }
        if (headFail || disjoint)
        {
            // Once the first byte is right, b could not match here: no alternative to keep.
            int test = EmitTest(firstA);
            Gen(a, offset);
            int jmp = b.Kind == NodeKind.True ? -1 : Emit(Opcode.Jmp);
            Patch(test, Here);
            Gen(b, offset);
            Patch(jmp, Here);
            return;
        }
        int guard = emptyA ? -1 : EmitTest(firstA);
        int choice = Emit(Opcode.Choice);
        Gen(a, offset);
        int commit = Emit(Opcode.Commit);
        Patch(choice, Here);
        Patch(guard, Here);
        Gen(b, offset);
        Patch(commit, Here);
    }

    private void GenRep(Node a, int offset)
    {
        if (a.Kind == NodeKind.Set)
        {
            Emit(Opcode.Span, SetIndex(a.Set));
            return;
        }
        var first = TreeFacts.First(a, out bool empty);
        if (!empty && TreeFacts.HeadFail(a))
        {
            int top = Here;
            int test = EmitTest(first);
            Gen(a, offset);
            Emit(Opcode.Jmp);
            Patch(Here - 1, top);
            Patch(test, Here);
            return;
        }
        int guard = empty ? -1 : EmitTest(first);
        int choice = Emit(Opcode.Choice);
        int body = Here;
        Gen(a, offset);
        Emit(Opcode.PartialCommit);
        Patch(Here - 1, body);
        Patch(choice, Here);
        Patch(guard, Here);
    }

    private void GenNot(Node a, int offset)
    {
        var first = TreeFacts.First(a, out bool empty);
        if (!empty && TreeFacts.HeadFail(a))
        {
            // Past a right first byte such a pattern cannot fail: the byte test alone decides.
            int test = EmitTest(first);
            Emit(Opcode.Fail);
            Patch(test, Here);
            return;
        }
        int choice = Emit(Opcode.Choice);
        Gen(a, offset);
        Emit(Opcode.FailTwice);
        Patch(choice, Here);
    }

    private void GenGrammar(Node g, int offset)
    {
        // Cached capture facts for every rule before their bodies are compiled.
        TreeFacts.HasCaptures(g);
        var rules = g.Rules!;
        AddCall(Emit(Opcode.Call), rules[0]);
        int jmp = Emit(Opcode.Jmp);
        foreach (var rule in rules)
        {
            rule.Address = Here;
            Gen(rule.A!, offset);
            Emit(Opcode.Ret);
        }
        Patch(jmp, Here);
    }

    private void OptimizeTailCalls()
    {
        var code = _code;
        for (int i = 0; i < _count; i++)
        {
            if (code[i].Op != Opcode.Call) continue;
            int next = i + 1;
            for (int hops = 0; hops < 8 && code[next].Op == Opcode.Jmp; hops++) next = code[next].Target;
            if (code[next].Op == Opcode.Ret) code[i].Op = Opcode.Jmp;
        }
    }
}
