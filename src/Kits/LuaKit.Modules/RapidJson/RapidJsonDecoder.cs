/*
 * Parses a JSON byte buffer by recursive descent and leaves the result on the Lua stack. Decode
 * makes one parser per call, and Value picks a reader from the next byte; Object and Array call
 * Value again for what they hold. A successful Value leaves the shared cursor _p just past its
 * text and one new value on the stack. A fault goes through Fail, whose exception unwinds the
 * whole recursion at once and leaves half-built values on the stack for the caller to clear.
 */
using System.Globalization;
using LuaKit.Modules.Cjson;
using System.Runtime.CompilerServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.RapidJson;

/// <summary>Reads strict JSON into Lua values on the stack, failing with RapidJSON's English messages and the byte
/// offset where the fault was found ("Missing a comma or ']' after an array element. (4)").</summary>
/// <remarks>Integers that fit a Lua integer come out as integers, every other number as a float; JSON null is the
/// module's <c>null</c>. The text ends at its first zero byte.</remarks>
internal sealed unsafe class RapidJsonDecoder
{
    private readonly IntPtr _L;
    private readonly byte* _s;
    private readonly int _n;
    private readonly int _nullIndex;
    private int _p;
    private byte[] _scratch = new byte[64];

    private RapidJsonDecoder(IntPtr L, byte* text, int length, int nullIndex)
    {
        _L = L;
        _s = text;
        _n = JsonText.LengthBeforeZero(text, length);
        _nullIndex = nullIndex;
    }

    /// <summary>Decodes the text and pushes its value; <paramref name="nullIndex"/> holds the value JSON null becomes.</summary>
    /// <exception cref="RapidJsonError">The text is not one JSON value.</exception>
    public static void Decode(IntPtr L, byte* text, int length, int nullIndex)
    {
        var d = new RapidJsonDecoder(L, text, length, nullIndex);
        d.SkipWhitespace();
        if (d._p >= d._n) d.Fail("The document is empty.", d._p);
        d.Value();
        d.SkipWhitespace();
        if (d._p < d._n) d.Fail("The document root must not be followed by other values.", d._p);
    }

    private void Value()
    {
        switch (Peek())
        {
            // Null is pushed as the module's value and not as nil, since storing nil would leave
            // the key or element out of its table.
            case (byte)'n': Literal("null"); lua_pushvalue(_L, _nullIndex); return;
            case (byte)'t': Literal("true"); lua_pushboolean(_L, 1); return;
            case (byte)'f': Literal("false"); lua_pushboolean(_L, 0); return;
            case (byte)'"': String(); return;
            case (byte)'{': Object(); return;
            case (byte)'[': Array(); return;
            default: Number(); return;
        }
    }

    /// <summary>
    /// Keeps table, key and value in the top three slots, so that lua_rawset at -3 stores the pair
    /// and pops it. When a name occurs twice, the later value replaces the earlier one. A comma
    /// must be followed by another name, so {"a":1,} fails with "Missing a name for object member.
    /// (7)".
    /// </summary>
    private void Object()
    {
        Enter();
        _p++;
        lua_createtable(_L, 0, 0);
        SkipWhitespace();
        if (Peek() == '}') { _p++; return; }
        while (true)
        {
            if (Peek() != '"') Fail("Missing a name for object member.", _p);
            String();
            SkipWhitespace();
            if (Peek() != ':') Fail("Missing a colon after a name of object member.", _p);
            _p++;
            SkipWhitespace();
            Value();
            lua_rawset(_L, -3);
            SkipWhitespace();
            byte c = Peek();
            _p++;
            if (c == '}') return;
            if (c != ',') Fail("Missing a comma or '}' after an object member.", _p - 1);
            SkipWhitespace();
        }
    }

    private void Array()
    {
        Enter();
        _p++;
        lua_createtable(_L, 0, 0);
        SkipWhitespace();
        if (Peek() == ']') { _p++; return; }
        for (long i = 1; ; i++)
        {
            Value();
            lua_rawseti(_L, -2, i);
            SkipWhitespace();
            byte c = Peek();
            _p++;
            if (c == ']') return;
            if (c != ',') Fail("Missing a comma or ']' after an array element.", _p - 1);
            SkipWhitespace();
        }
    }

    /// <summary>
    /// A level needs three Lua slots: the table, a key and a value. The second test guards the .NET
    /// stack, because nested JSON is also nested recursion, and overflowing that stack would end
    /// the process instead of raising an exception that can be caught.
    /// </summary>
    private void Enter()
    {
        if (lua_checkstack(_L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            Fail("The document is nested too deeply.", _p);
    }

    /// <summary>
    /// Advances with each matching byte, so the offset names the first wrong one: "nul" fails at 3.
    /// </summary>
    private void Literal(string word)
    {
        for (int i = 0; i < word.Length; i++, _p++)
            if (Peek() != word[i]) Fail("Invalid value.", _p);
    }

    /// <summary>
    /// Checks the JSON grammar by hand and gives the .NET parsers only text it has accepted. A
    /// leading zero ends the integer part, so "012" reads as 0 and Decode then rejects the rest at
    /// offset 1.
    /// </summary>
    private void Number()
    {
        int start = _p;
        bool minus = Peek() == '-';
        if (minus) _p++;
        if (Peek() == '0') _p++;
        else if (IsDigit(Peek())) while (IsDigit(Peek())) _p++;
        else Fail("Invalid value.", _p);
        bool isDouble = false;
        if (Peek() == '.')
        {
            _p++;
            if (!IsDigit(Peek())) Fail("Miss fraction part in number.", _p);
            while (IsDigit(Peek())) _p++;
            isDouble = true;
        }
        if ((Peek() | 0x20) == 'e')
        {
            _p++;
            if (Peek() == '+' || Peek() == '-') _p++;
            if (!IsDigit(Peek())) Fail("Miss exponent in number.", _p);
            while (IsDigit(Peek())) _p++;
            isDouble = true;
        }
        var text = new ReadOnlySpan<byte>(_s + start, _p - start);
        // A fraction or exponent makes a float even of a whole number: 1e2 gives 100.0. TryParse
        // fails on overflow, so 9223372036854775808 falls through and becomes a float too.
        if (!isDouble && long.TryParse(text, NumberStyles.AllowLeadingSign, CNumberFormat.Invariant, out long integer))
        {
            lua_pushinteger(_L, integer);
            return;
        }
        double d = double.Parse(text, NumberStyles.Float, CNumberFormat.Invariant);
        if (double.IsInfinity(d)) Fail("Number too big to be stored in double.", start);
        lua_pushnumber(_L, d);
    }

    /// <summary>
    /// Tries first to push the bytes straight from the input, which works when no escape comes
    /// before the closing quote. Otherwise the prefix moves to _scratch and the loop goes on from
    /// the byte that stopped the scan, so that loop also reports the faults. It works on the local
    /// p; _p is set only on success.
    /// </summary>
    private void String()
    {
        int p = _p + 1;
        int q = p;
        while (q < _n && _s[q] != '"' && _s[q] != '\\' && _s[q] >= 0x20) q++;
        if (q < _n && _s[q] == '"')
        {
            lua_pushlstring(_L, _s + p, (nuint)(q - p));
            _p = q + 1;
            return;
        }
        int len = q - p;
        Ensure(len + 8);
        new ReadOnlySpan<byte>(_s + p, len).CopyTo(_scratch);
        p = q;
        while (true)
        {
            if (p >= _n) Fail("Missing a closing quotation mark in string.", p);
            byte c = _s[p];
            if (c == '"') break;
            if (c < 0x20) Fail("Invalid encoding in string.", p);
            if (c != '\\')
            {
                Ensure(len + 1);
                _scratch[len++] = c;
                p++;
                continue;
            }
            int escapeAt = p;
            byte e = p + 1 < _n ? _s[p + 1] : (byte)0;
            byte plain = e switch
            {
                (byte)'"' => (byte)'"', (byte)'\\' => (byte)'\\', (byte)'/' => (byte)'/',
                (byte)'b' => 8, (byte)'f' => 12, (byte)'n' => 10, (byte)'r' => 13, (byte)'t' => 9,
                _ => 0,
            };
            if (plain != 0)
            {
                Ensure(len + 1);
                _scratch[len++] = plain;
                p += 2;
                continue;
            }
            if (e != 'u') Fail("Invalid escape character in string.", escapeAt);
            int cp = Hex4(p + 2);
            if (cp < 0) Fail("Incorrect hex digit after \\u escape in string.", escapeAt);
            p += 6;
            if (cp >= 0xD800 && cp <= 0xDBFF)
            {
                int low = p + 1 < _n && _s[p] == '\\' && _s[p + 1] == 'u' ? Hex4(p + 2) : -1;
                if (low < 0xDC00 || low > 0xDFFF) Fail("The surrogate pair in string is invalid.", escapeAt);
                cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                p += 6;
            }
            else if (cp >= 0xDC00 && cp <= 0xDFFF) Fail("The surrogate pair in string is invalid.", escapeAt);
            Ensure(len + 4);
            len += new System.Text.Rune(cp).EncodeToUtf8(_scratch.AsSpan(len));
        }
        fixed (byte* b = _scratch) lua_pushlstring(_L, b, (nuint)len);
        _p = p + 1;
    }

    private int Hex4(int p)
    {
        if (_n - p < 4) return -1;
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            byte c = _s[p + i];
            int d = c >= '0' && c <= '9' ? c - '0' : (c | 0x20) >= 'a' && (c | 0x20) <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0) return -1;
            v = v * 16 + d;
        }
        return v;
    }

    /// <summary>
    /// Must run before a span over _scratch is taken, because growing replaces the array.
    /// </summary>
    private void Ensure(int size)
    {
        if (_scratch.Length < size) System.Array.Resize(ref _scratch, Math.Max(size, _scratch.Length * 2));
    }

    /// <summary>
    /// Yields 0 at the end of the text. The text is cut at its first zero byte, so 0 cannot be
    /// mistaken for input and callers can test it without checking bounds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte Peek() => _p < _n ? _s[_p] : (byte)0;

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';

    private void SkipWhitespace()
    {
        while (_p < _n && (_s[_p] == ' ' || _s[_p] == '\n' || _s[_p] == '\r' || _s[_p] == '\t')) _p++;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Fail(string message, int offset) => throw new RapidJsonError($"{message} ({offset})");
}
