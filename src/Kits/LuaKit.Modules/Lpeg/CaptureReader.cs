/*
 * Converts the flat capture list of a pattern match into Lua values. The matching machine calls
 * RunTime whenever a match-time capture closes, and PushAll turns the remaining list into results
 * after a successful match. Both go through PushCapture, which handles one entry by kind, recurses
 * into nested captures and moves the cursor k past everything it consumed. RunTime replaces the
 * entries it consumed with a single Values entry whose results sit in a Lua table, and a later
 * PushCapture reads them from there, so one reader must serve the whole match. Stack indexes given
 * to the constructor must stay valid throughout.
 */
using System.Buffers;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Lpeg;

/// <summary>Turns a match's capture list into Lua values on the stack, and runs match-time captures while matching.</summary>
/// <remarks>Stack slots of a match: the subject, the extra arguments, the pattern's value table and a table for the
/// values that match-time captures returned (made when first needed).</remarks>
internal sealed unsafe class CaptureReader
{
    /// <summary>
    /// A format names its parts with one digit, %0 to %9, so a part beyond the tenth could not be
    /// named.
    /// </summary>
    private const int MaxStringCaptures = 10;

    private readonly IntPtr L;
    private readonly Matcher _matcher;
    /// <summary>
    /// Capture positions are zero-based byte offsets from here; Lua receives them plus one.
    /// </summary>
    private readonly byte* _subject;
    private readonly int _length;
    private readonly int _subjectIndex;
    /// <summary>
    /// Stack index of the first extra argument. An Arg capture counts from 1, so argument 2 sits at
    /// _argBase + 1.
    /// </summary>
    private readonly int _argBase;
    private readonly int _argCount;
    /// <summary>
    /// Stack index of the pattern's value table, which holds the constants, functions, names and
    /// format strings that capture keys refer to.
    /// </summary>
    private readonly int _values;
    /// <summary>
    /// Stack index of the slot for match-time results. It holds a table only after RunTime has
    /// stored the first one.
    /// </summary>
    private readonly int _dynamic;
    private readonly int _state;
    /// <summary>
    /// How many match-time values have been stored so far. It only grows, so each Values entry owns
    /// its own range of the table.
    /// </summary>
    private int _dynamicCount;

    /// <summary>
    /// Something a string capture can name: either a range of the subject (IsText) or the list
    /// index of a capture to be evaluated when the format mentions it.
    /// </summary>
    private struct StringPart
    {
        public bool IsText;
        public int Start, End, Index;
    }

    public CaptureReader(IntPtr l, Matcher matcher, byte* subject, int length, int subjectIndex, int argBase, int argCount,
        int values, int dynamic, int state)
    {
        L = l;
        _matcher = matcher;
        _subject = subject;
        _length = length;
        _subjectIndex = subjectIndex;
        _argBase = argBase;
        _argCount = argCount;
        _values = values;
        _dynamic = dynamic;
        _state = state;
    }

    /// <summary>
    /// This is the matcher's own array, so the Values entry that RunTime writes is what the matcher
    /// and later reads see.
    /// </summary>
    private Capture[] Caps => _matcher.Caps;

    /// <summary>Pushes the values of every capture of a successful match ending at <paramref name="end"/>; returns how many.</summary>
    public int PushAll(int end)
    {
        int n = 0, k = 0, top = _matcher.CapTop;
        while (k < top) n += PushCapture(ref k);
        // A match without values returns the position after it, counted from 1: an end offset of 3
        // gives 4.
        if (n == 0)
        {
            lua_pushinteger(L, end + 1);
            n = 1;
        }
        return n;
    }

    /// <summary>Runs the function of the match-time capture opened at <paramref name="open"/>, the machine being at
    /// <paramref name="s"/>: the new position, or -1 to fail.</summary>
    public int RunTime(Matcher matcher, int open, int s)
    {
        var oc = Caps[open];
        int captop = matcher.CapTop;
        // Everything above this level belongs to the call and is dropped on both return paths.
        int top = lua_gettop(L);
        lua_checkstack(L, 8);
        lua_rawgeti(L, _values, oc.Key);
        lua_pushvalue(L, _subjectIndex);
        lua_pushinteger(L, s + 1);
        int n = 0;
        // The capture has no Close entry yet, so the nested ones run up to the top of the list and
        // PushNested can't be used.
        for (int k = open + 1; k < captop;) n += PushCapture(ref k);
        // With no nested values, the function gets the text matched since the capture opened
        // instead.
        if (n == 0)
        {
            LuaStack.PushBytes(L, _subject + oc.S, s - oc.S);
            n = 1;
        }
        LuaStack.Call(L, n + 2, MultRet);
        int results = lua_gettop(L) - top;
        // Takes the opening and its nested captures off the list; their values have already been
        // consumed as arguments.
        matcher.CapTop = open;
        // No result, nil or false makes the match fail at this point.
        if (results == 0 || lua_toboolean(L, top + 1) == 0)
        {
            lua_settop(L, top);
            return -1;
        }
        int ns = s;
        if (lua_type(L, top + 1) != TBoolean)
        {
            int isnum;
            long pos = lua_tointegerx(L, top + 1, &isnum);
            // The position counts from 1 and may not go back. With s = 4 and a subject of 10
            // bytes, 5 to 11 are accepted and become offsets 4 to 10; a plain true keeps s.
            if (isnum == 0 || pos <= s || pos > _length + 1)
                throw new LpegException("invalid position returned by match-time capture");
            ns = (int)pos - 1;
        }
        // Results after the first are the capture's values. They are kept in a table because the
        // Lua stack is reset before matching goes on.
        if (results > 1)
        {
            if (lua_type(L, _dynamic) != TTable)
            {
                lua_createtable(L, results, 0);
                lua_replace(L, _dynamic);
            }
            for (int i = 1; i < results; i++)
            {
                lua_pushvalue(L, top + 1 + i);
                lua_rawseti(L, _dynamic, _dynamicCount + i);
            }
            // Reuses the slot of the opening. If 3 values were stored before and the function
            // returned 2 extra ones, Key is 4 and Count 2, and _dynamicCount becomes 5.
            Caps[open] = new Capture { Kind = CaptureKind.Values, S = oc.S, Len = ns - oc.S, Key = _dynamicCount + 1, Count = results - 1 };
            _dynamicCount += results - 1;
            matcher.CapTop = open + 1;
        }
        lua_settop(L, top);
        return ns;
    }

    /// <summary>
    /// Pushes the values of the capture at k, returns their number, which may be 0, and leaves k
    /// after the capture and all it encloses. Callers loop on that, so each case has to move k,
    /// either itself or through a helper.
    /// </summary>
    private int PushCapture(ref int k)
    {
        if (lua_checkstack(L, 4) == 0) throw new LpegException("stack overflow (too many captures)");
        var c = Caps[k];
        switch (c.Kind)
        {
            case CaptureKind.Position:
                lua_pushinteger(L, c.S + 1);
                k = Next(k);
                return 1;
            case CaptureKind.Const:
                lua_rawgeti(L, _values, c.Key);
                k = Next(k);
                return 1;
            case CaptureKind.Arg:
                if (c.Key > _argCount) throw new LpegException($"reference to absent extra argument #{c.Key}");
                lua_pushvalue(L, _argBase + c.Key - 1);
                k = Next(k);
                return 1;
            case CaptureKind.Simple:
            {
                int n = PushNested(ref k, true);
                // The whole match was pushed last but must come first: nested a, b and match
                // become match, a, b.
                lua_rotate(L, -n, 1);
                return n;
            }
            case CaptureKind.Group:
                // A nonzero key marks a named group. It yields nothing in place; only a back
                // reference or an enclosing table capture reads it.
                if (c.Key != 0)
                {
                    k = Next(k);
                    return 0;
                }
                return PushNested(ref k, false);
            case CaptureKind.Backref:
            {
                // The group is evaluated again through its own cursor, while k just steps over the
                // back reference.
                int group = FindGroup(k);
                k = Next(k);
                return PushNested(ref group, false);
            }
            case CaptureKind.Table:
                return PushTable(ref k);
            case CaptureKind.Function:
            {
                int top = lua_gettop(L);
                lua_rawgeti(L, _values, c.Key);
                int n = PushNested(ref k, false);
                LuaStack.Call(L, n, MultRet);
                return lua_gettop(L) - top;
            }
            case CaptureKind.Query:
                return PushQuery(ref k);
            case CaptureKind.Num:
            {
                // Key 0 asks for no values at all.
                if (c.Key == 0)
                {
                    k = Next(k);
                    return 0;
                }
                int n = PushNested(ref k, false);
                if (n < c.Key) throw new LpegException($"no capture '{c.Key}'");
                // Keeps only value number Key. With n = 3 and Key = 2, index -2 is copied, the
                // copy replaces the first of the three, and lua_settop(-3) then leaves that one.
                lua_pushvalue(L, -(n - c.Key + 1));
                lua_replace(L, -(n + 1));
                lua_settop(L, -n);
                return 1;
            }
            case CaptureKind.String:
                return PushString(ref k);
            case CaptureKind.Subst:
                return PushSubst(ref k);
            case CaptureKind.Fold:
                return PushFold(ref k);
            case CaptureKind.Values:
                // Count depends on how many results a script function returned, so the general
                // check for 4 slots is not enough.
                lua_checkstack(L, c.Count + 4);
                for (int i = 0; i < c.Count; i++) lua_rawgeti(L, _dynamic, c.Key + i);
                k++;
                return c.Count;
            default:
                k = Next(k);
                return 0;
        }
    }

    /// <summary>The index after the capture at <paramref name="k"/> and everything nested in it.</summary>
    private int Next(int k)
    {
        // A full capture has no Close entry. For an open one, nested openings are counted so that
        // the loop stops at the Close that matches.
        if (!Caps[k].IsOpen) return k + 1;
        int depth = 0;
        for (k++; ; k++)
        {
            if (Caps[k].Kind == CaptureKind.Close)
            {
                if (depth == 0) return k + 1;
                depth--;
            }
            else if (Caps[k].IsOpen) depth++;
        }
    }

    /// <summary>Where the capture at <paramref name="k"/>, followed by index <paramref name="next"/>, ends in the subject.</summary>
    private int EndOf(int k, int next) => Caps[k].IsOpen ? Caps[next - 1].S : Caps[k].S + Caps[k].Len;

    /// <summary>Pushes the values of the captures nested in the one at <paramref name="k"/>; the whole match follows them
    /// when <paramref name="withMatch"/> or when they made none.</summary>
    private int PushNested(ref int k, bool withMatch)
    {
        var c = Caps[k];
        // A full capture can hold no others, so its own text is the single value.
        if (!c.IsOpen)
        {
            k++;
            LuaStack.PushBytes(L, _subject + c.S, c.Len);
            return 1;
        }
        int n = 0;
        for (k++; Caps[k].Kind != CaptureKind.Close;) n += PushCapture(ref k);
        // The Close entry carries the end position; the opening knows only the start.
        int end = Caps[k].S;
        k++;
        if (withMatch || n == 0)
        {
            LuaStack.PushBytes(L, _subject + c.S, end - c.S);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Leaves exactly one value on the stack: PushNested pushes at least one, and lua_settop(-n)
    /// cuts off all but the first.
    /// </summary>
    private void PushFirstNested(ref int k)
    {
        int n = PushNested(ref k, false);
        if (n > 1) lua_settop(L, -n);
    }

    /// <summary>The most recent complete group named like the back capture at <paramref name="k"/> that no other
    /// complete capture before it encloses.</summary>
    private int FindGroup(int k)
    {
        int key = Caps[k].Key;
        // Walks backwards. A Close makes it jump to its opening, which skips the captures inside;
        // an opening met directly still encloses the back reference, so it is not complete and is
        // passed over.
        for (int j = k - 1; j >= 0; j--)
        {
            if (Caps[j].Kind == CaptureKind.Close) j = FindOpening(j);
            else if (Caps[j].IsOpen) continue;
            if (Caps[j].Kind == CaptureKind.Group && Caps[j].Key != 0 && SameValue(Caps[j].Key, key)) return j;
        }
        lua_rawgeti(L, _values, key);
        throw new LpegException($"back reference '{LuaStack.Describe(L, -1)}' not found");
    }

    /// <summary>
    /// The mirror of Next: runs backwards from a Close, counting further Close entries until the
    /// opening that belongs to it.
    /// </summary>
    private int FindOpening(int close)
    {
        int depth = 0;
        for (int j = close - 1; ; j--)
        {
            if (Caps[j].Kind == CaptureKind.Close) depth++;
            else if (Caps[j].IsOpen)
            {
                if (depth == 0) return j;
                depth--;
            }
        }
    }

    /// <summary>
    /// Keys are indexes into the value table, and two indexes may hold the same name, so differing
    /// keys are settled by comparing the values raw.
    /// </summary>
    private bool SameValue(int a, int b)
    {
        if (a == b) return true;
        lua_rawgeti(L, _values, a);
        lua_rawgeti(L, _values, b);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    private int PushTable(ref int k)
    {
        var c = Caps[k];
        lua_createtable(L, 0, 0);
        if (!c.IsOpen)
        {
            k++;
            return 1;
        }
        int t = lua_gettop(L);
        int index = 0;
        for (k++; Caps[k].Kind != CaptureKind.Close;)
        {
            var nc = Caps[k];
            // A named group sets the field of that name to its first value; the values of other
            // captures are appended from index 1 on.
            if (nc.Kind == CaptureKind.Group && nc.Key != 0)
            {
                lua_rawgeti(L, _values, nc.Key);
                // lua_rawset raises a Lua error on a NaN key, so this is caught first and reported
                // as an LpegException.
                if (LuaStack.IsNaN(L, -1)) throw new LpegException("table index is NaN");
                PushFirstNested(ref k);
                lua_rawset(L, t);
            }
            else
            {
                int n = PushCapture(ref k);
                // lua_rawseti pops the top value, so storing runs from last to first: with index 2
                // and 3 values, slots 5, 4 and 3 are filled.
                for (int j = n; j >= 1; j--) lua_rawseti(L, t, index + j);
                index += n;
            }
        }
        k++;
        return 1;
    }

    /// <summary>
    /// Looks up the first nested value in the capture's table and replaces both with the result; a
    /// nil result counts as no value.
    /// </summary>
    private int PushQuery(ref int k)
    {
        var c = Caps[k];
        lua_rawgeti(L, _values, c.Key);
        PushFirstNested(ref k);
        if (lua_getmetatable(L, -2) != 0)
        {
            // Metamethods may raise: index through a Lua helper under pcall.
            lua_settop(L, -2);
            lua_rawgeti(L, _state, LpegModule.StateIndexHelper);
            // Moves the helper below the table and the key, the order a call needs.
            lua_rotate(L, -3, 1);
            LuaStack.Call(L, 2, 1);
        }
        else
        {
            // A nil or NaN key can't exist in a table, so the answer is nil without a lookup.
            if (lua_type(L, -1) == TNil || LuaStack.IsNaN(L, -1))
            {
                lua_settop(L, -2);
                lua_pushnil(L);
            }
            else lua_rawget(L, -2);
            // Brings the result below the table so that the table can be popped.
            lua_rotate(L, -2, 1);
            lua_settop(L, -2);
        }
        if (lua_type(L, -1) == TNil)
        {
            lua_settop(L, -2);
            return 0;
        }
        return 1;
    }

    private int PushFold(ref int k)
    {
        var c = Caps[k];
        // The first nested capture supplies the starting value, so a fold without any is an error.
        if (!c.IsOpen || Caps[k + 1].Kind == CaptureKind.Close) throw new LpegException("no initial value for fold capture");
        k++;
        int n = PushCapture(ref k);
        if (n == 0) throw new LpegException("no initial value for fold capture");
        if (n > 1) lua_settop(L, -n);
        while (Caps[k].Kind != CaptureKind.Close)
        {
            // The accumulator is on top of the stack; the function goes under it, and the values
            // of the next capture follow as further arguments. Folding 1, 2, 3 with addition calls
            // add(1, 2) and then add(3, 3), leaving 6.
            lua_rawgeti(L, _values, c.Key);
            lua_rotate(L, -2, 1);
            n = PushCapture(ref k);
            LuaStack.Call(L, n + 1, 1);
        }
        k++;
        return 1;
    }

    private int PushString(ref int k)
    {
        var c = Caps[k];
        Span<StringPart> parts = stackalloc StringPart[MaxStringCaptures];
        // Moves k past the whole capture at once; the parts are evaluated later through their
        // stored indexes.
        int count = CollectStringParts(ref k, parts, 0);
        nuint flen;
        // The format string stays on the stack until the loop is done, because the pointer to its
        // bytes depends on it.
        lua_rawgeti(L, _values, c.Key);
        byte* format = lua_tolstring(L, -1, &flen);
        int formatIndex = lua_gettop(L);
        var buffer = new ByteBuffer();
        try
        {
            int len = (int)flen;
            for (int i = 0; i < len; i++)
            {
                byte ch = format[i];
                if (ch != '%')
                {
                    buffer.Add(ch);
                    continue;
                }
                i++;
                // A '%' at the very end takes the string's terminating zero, as the original does.
                byte d = i < len ? format[i] : (byte)0;
                // A non-digit after the percent sign is copied as it is, so %% writes one percent
                // sign.
                if (d < '0' || d > '9')
                {
                    buffer.Add(d);
                    continue;
                }
                int l = d - '0';
                if (l >= count) throw new LpegException($"invalid capture index ({l})");
                var part = parts[l];
                if (part.IsText)
                {
                    buffer.Add(_subject + part.Start, part.End - part.Start);
                    continue;
                }
                // Uses a copy of the index, so a format such as %1%1 evaluates the same capture
                // twice.
                int at = part.Index;
                int n = PushCapture(ref at);
                if (n == 0) throw new LpegException($"no values in capture index {l}");
                // Only the first of the n values goes into the text; all n are then popped.
                AppendValue(ref buffer, -n, "invalid capture value");
                lua_settop(L, -n - 1);
            }
            lua_settop(L, formatIndex - 1);
            buffer.Push(L);
        }
        finally
        {
            buffer.Dispose();
        }
        return 1;
    }

    /// <summary>Lists the parts a string capture can name: itself (0), then its nested captures, where a simple
    /// capture counts itself and then the captures nested in it.</summary>
    private int CollectStringParts(ref int k, Span<StringPart> parts, int n)
    {
        // Takes its number before its nested captures get theirs. An outer capture holding a
        // simple capture around a position, followed by a constant, numbers them 0, 1, 2 and 3.
        // The caller must make sure n is still below MaxStringCaptures.
        int self = n++;
        var c = Caps[k];
        parts[self] = new StringPart { IsText = true, Start = c.S };
        if (!c.IsOpen)
        {
            parts[self].End = c.S + c.Len;
            k++;
            return n;
        }
        for (k++; Caps[k].Kind != CaptureKind.Close;)
        {
            // Captures beyond the last nameable one are stepped over, so that k still reaches the
            // Close.
            if (n >= MaxStringCaptures) k = Next(k);
            else if (Caps[k].Kind == CaptureKind.Simple) n = CollectStringParts(ref k, parts, n);
            else
            {
                parts[n++] = new StringPart { Index = k };
                k = Next(k);
            }
        }
        parts[self].End = Caps[k].S;
        k++;
        return n;
    }

    /// <summary>
    /// Rebuilds the matched text with each nested capture replaced by its first value. cur is the
    /// subject offset up to which text has been dealt with: for abc with the b captured as X, it
    /// adds a, then X, moves cur to 2 and finally adds c.
    /// </summary>
    private int PushSubst(ref int k)
    {
        var c = Caps[k];
        if (!c.IsOpen)
        {
            LuaStack.PushBytes(L, _subject + c.S, c.Len);
            k++;
            return 1;
        }
        var buffer = new ByteBuffer();
        try
        {
            int cur = c.S;
            for (k++; Caps[k].Kind != CaptureKind.Close;)
            {
                // Remembers the capture's own index, since PushCapture moves k and EndOf needs
                // both.
                int start = Caps[k].S, at = k;
                buffer.Add(_subject + cur, start - cur);
                cur = start;
                int n = PushCapture(ref k);
                // A capture without values replaces nothing: cur stays at its start, so its
                // original text is copied with the next stretch.
                if (n == 0) continue;
                AppendValue(ref buffer, -n, "invalid replacement value");
                lua_settop(L, -n - 1);
                cur = EndOf(at, k);
            }
            buffer.Add(_subject + cur, Caps[k].S - cur);
            k++;
            buffer.Push(L);
        }
        finally
        {
            buffer.Dispose();
        }
        return 1;
    }

    /// <summary>
    /// Accepts only strings and numbers. lua_tolstring changes a number in place, which affects
    /// just the stack slot the caller pops next. The buffer is a struct and must come by reference,
    /// or growth here would be lost to the caller.
    /// </summary>
    private void AppendValue(ref ByteBuffer buffer, int idx, string error)
    {
        int type = lua_type(L, idx);
        if (type is not (TString or TNumber)) throw new LpegException($"{error} (a {TypeName(type)})");
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        buffer.Add(p, (int)len);
    }

    /// <summary>A growable byte buffer over pooled arrays.</summary>
    private struct ByteBuffer : IDisposable
    {
        /// <summary>
        /// Null until the first byte is added; an empty buffer therefore rents nothing and pushes
        /// zero bytes.
        /// </summary>
        private byte[]? _data;
        private int _count;

        public void Add(byte b)
        {
            Ensure(1);
            _data![_count++] = b;
        }

        public void Add(byte* p, int len)
        {
            if (len <= 0) return;
            Ensure(len);
            new ReadOnlySpan<byte>(p, len).CopyTo(_data.AsSpan(_count));
            _count += len;
        }

        public readonly void Push(IntPtr L)
        {
            fixed (byte* p = _data) LuaStack.PushBytes(L, p, _count);
        }

        private void Ensure(int more)
        {
            if (_data is not null && _count + more <= _data.Length) return;
            // Rents twice what is needed, at least 256 bytes, so that adding single bytes rarely
            // copies. The old array goes back to the pool only after its content has been copied.
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(256, (_count + more) * 2));
            if (_data is not null)
            {
                _data.AsSpan(0, _count).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_data);
            }
            _data = bigger;
        }

        public void Dispose()
        {
            if (_data is not null) ArrayPool<byte>.Shared.Return(_data);
            // Forgetting the array keeps a second Dispose from returning it to the pool twice.
            _data = null;
        }
    }
}
