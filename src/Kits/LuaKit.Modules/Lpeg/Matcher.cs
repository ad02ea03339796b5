using System.Runtime.CompilerServices;

namespace LuaKit.Modules.Lpeg;

/// <summary>The matching machine: runs a compiled pattern over a subject with a backtrack stack and a capture list.</summary>
internal sealed unsafe class Matcher
{
    /// <summary>The backtrack stack never counts fewer entries than this, whatever the limit set.</summary>
    public const int MinStack = 400;

    private struct Entry
    {
        public int Ip;
        /// <summary>The subject position to go back to, or -1 for a rule's return address.</summary>
        public int S;
        public int Cap;
    }

    private Entry[] _stack = new Entry[32];

    /// <summary>The capture list of the last match, up to <see cref="CapTop"/>.</summary>
    public Capture[] Caps = new Capture[32];

    public int CapTop;

    /// <summary>Matches from <paramref name="init"/>; returns the end position, or -1 when the pattern fails.
    /// <paramref name="runTime"/> decides match-time captures.</summary>
    /// <exception cref="LpegException">The backtrack stack outgrew its limit.</exception>
    public int Run(Program program, byte* subject, int length, int init, int maxStack, CaptureReader runTime)
    {
        int limit = Math.Max(MinStack, maxStack);
        // A stack grown under a higher limit would hide a lower one.
        if (_stack.Length > limit - 1) _stack = new Entry[32];
        var stack = _stack;
        int sp = 0, s = init, ip = 0, captop = 0;
        fixed (Instruction* code = program.Code)
        fixed (ulong* sets = program.Sets)
        {
            while (true)
            {
                Instruction* i = code + ip;
                switch (i->Op)
                {
                    case Opcode.End:
                        CapTop = captop;
                        return s;
                    case Opcode.Any:
                        if (s < length) { s++; ip++; continue; }
                        goto fail;
                    case Opcode.Char:
                        if (s < length && subject[s] == i->Arg) { s++; ip++; continue; }
                        goto fail;
                    case Opcode.Set:
                        if (s < length && InSet(sets, i->Arg, subject[s])) { s++; ip++; continue; }
                        goto fail;
                    case Opcode.TestAny:
                        ip = s < length ? ip + 1 : i->Target;
                        continue;
                    case Opcode.TestChar:
                        ip = s < length && subject[s] == i->Arg ? ip + 1 : i->Target;
                        continue;
                    case Opcode.TestSet:
                        ip = s < length && InSet(sets, i->Arg, subject[s]) ? ip + 1 : i->Target;
                        continue;
                    case Opcode.Span:
                    {
                        ulong* set = sets + i->Arg;
                        while (s < length && InSet(set, subject[s])) s++;
                        ip++;
                        continue;
                    }
                    case Opcode.Behind:
                        if (i->Arg > s) goto fail;
                        s -= i->Arg;
                        ip++;
                        continue;
                    case Opcode.Ret:
                        ip = stack[--sp].Ip;
                        continue;
                    case Opcode.Choice:
                        if (sp == stack.Length) stack = Grow(sp, limit, maxStack);
                        stack[sp++] = new Entry { Ip = i->Target, S = s, Cap = captop };
                        ip++;
                        continue;
                    case Opcode.Call:
                        if (sp == stack.Length) stack = Grow(sp, limit, maxStack);
                        stack[sp++] = new Entry { Ip = ip + 1, S = -1 };
                        ip = i->Target;
                        continue;
                    case Opcode.Jmp:
                        ip = i->Target;
                        continue;
                    case Opcode.Commit:
                        sp--;
                        ip = i->Target;
                        continue;
                    case Opcode.PartialCommit:
                        stack[sp - 1].S = s;
                        stack[sp - 1].Cap = captop;
                        ip = i->Target;
                        continue;
                    case Opcode.BackCommit:
                        sp--;
                        s = stack[sp].S;
                        captop = stack[sp].Cap;
                        ip = i->Target;
                        continue;
                    case Opcode.FailTwice:
                        sp--;
                        goto fail;
                    case Opcode.Fail:
                        goto fail;
                    case Opcode.FullCapture:
                        if (captop == Caps.Length) GrowCaptures();
                        Caps[captop++] = new Capture { S = s - i->Aux, Len = i->Aux, Kind = i->Kind, Key = i->Arg };
                        ip++;
                        continue;
                    case Opcode.OpenCapture:
                        if (captop == Caps.Length) GrowCaptures();
                        Caps[captop++] = new Capture { S = s, Len = -1, Kind = i->Kind, Key = i->Arg };
                        ip++;
                        continue;
                    case Opcode.CloseCapture:
                    {
                        ref var last = ref Caps[captop - 1];
                        if (last.IsOpen && last.Kind != CaptureKind.Close)
                        {
                            // Nothing nested: the opening becomes a full capture.
                            last.Len = s - last.S;
                        }
                        else
                        {
                            if (captop == Caps.Length) GrowCaptures();
                            Caps[captop++] = new Capture { S = s, Len = 0, Kind = CaptureKind.Close };
                        }
                        ip++;
                        continue;
                    }
                    case Opcode.CloseRunTime:
                    {
                        int open = FindOpen(captop);
                        CapTop = captop;
                        _stack = stack;
                        int ns = runTime.RunTime(this, open, s);
                        stack = _stack;
                        captop = CapTop;
                        if (ns < 0) goto fail;
                        s = ns;
                        ip++;
                        continue;
                    }
                }
            fail:
                do
                {
                    if (sp == 0)
                    {
                        _stack = stack;
                        CapTop = 0;
                        return -1;
                    }
                    sp--;
                } while (stack[sp].S == -1);
                s = stack[sp].S;
                ip = stack[sp].Ip;
                captop = stack[sp].Cap;
            }
        }
    }

    /// <summary>The index of the still open capture that the capture list up to <paramref name="top"/> ends inside.</summary>
    private int FindOpen(int top)
    {
        int depth = 0;
        for (int k = top - 1; ; k--)
        {
            if (Caps[k].Kind == CaptureKind.Close) depth++;
            else if (Caps[k].IsOpen)
            {
                if (depth == 0) return k;
                depth--;
            }
        }
    }

    private Entry[] Grow(int count, int limit, int maxStack)
    {
        // One entry of the limit stays for the bottom of the stack, as the original machine counts it.
        if (count >= limit - 1) throw new LpegException($"backtrack stack overflow (current limit is {maxStack})");
        var bigger = new Entry[Math.Min(_stack.Length * 2, limit - 1)];
        Array.Copy(_stack, bigger, _stack.Length);
        _stack = bigger;
        return _stack;
    }

    // Array.Copy rather than Array.Resize<T>: a generic instantiation over a module struct is compiled at first use.
    private void GrowCaptures()
    {
        var bigger = new Capture[Caps.Length * 2];
        Array.Copy(Caps, bigger, Caps.Length);
        Caps = bigger;
    }

    // Forced inline: the machine's loop is too large for the inliner to take them on its own, precompiled or not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InSet(ulong* sets, int index, byte c) => ((sets[index + (c >> 6)] >> (c & 63)) & 1) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InSet(ulong* set, byte c) => ((set[c >> 6] >> (c & 63)) & 1) != 0;
}
