/*
 * Decodes JSON text by recursive descent, pushing the result onto a Lua stack as it reads. Decode
 * drives it: Next scans one token into the shared token fields, and Value, Object and Array
 * consume that token and call Next for more. Value expects the first token of a value to be loaded
 * and returns with the value's last token still current, so its caller calls Next afterwards. A
 * scanning problem becomes an Error token instead of an exception; Fail throws its message once
 * the parser meets the token.
 */
using System.Runtime.CompilerServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Cjson;

/// <summary>Turns JSON text into Lua values on the stack, token by token, with the C module's messages and positions.</summary>
/// <remarks>Like the C module, the text ends at its first zero byte. Numbers always come out as Lua floats.</remarks>
internal sealed unsafe class CjsonDecoder
{
    /// <summary>
    /// Fail uses the numeric value as an index into s_tokenNames, so both lists must keep the same
    /// order. Error stays last and has no name there, because its text comes from _error.
    /// </summary>
    private enum Token { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    [ProcessConstant("a fixed table of token names")]
    private static readonly string[] s_tokenNames =
        { "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END" };

    private readonly IntPtr _L;
    private readonly byte* _text;
    private readonly int _length;
    private readonly int _maxDepth;
    private readonly bool _invalidNumbers;
    /// <summary>
    /// Offset of the first byte not yet consumed. An Error token leaves it unchanged, since parsing
    /// ends at that token.
    /// </summary>
    private int _pos;
    private int _depth;

    // The current token.
    private Token _token;
    /// <summary>
    /// Zero-based offset of the token's first byte or, after SetError, of the problem itself.
    /// Messages add 1, so the first byte is character 1.
    /// </summary>
    private int _tokenAt;
    private double _number;
    private bool _boolean;
    /// <summary>
    /// Points into _text when the string had no escapes; null means the bytes are in _scratch. The
    /// length is in _stringLength in both cases, so a string may hold zero bytes.
    /// </summary>
    private byte* _string;
    private int _stringLength;
    private string? _error;

    /// <summary>
    /// Shared by the strings that contain escapes, so PushString must run before Next scans another
    /// one.
    /// </summary>
    private byte[] _scratch = new byte[64];

    private CjsonDecoder(IntPtr L, byte* text, int length, in CjsonSettings settings)
    {
        _L = L;
        _text = text;
        _length = JsonText.LengthBeforeZero(text, length);
        _maxDepth = settings.DecodeMaxDepth;
        _invalidNumbers = settings.DecodeInvalidNumbers != 0;
    }

    /// <summary>Decodes <paramref name="length"/> bytes at <paramref name="text"/> and pushes the one value they hold.</summary>
    /// <exception cref="CjsonError">The text is not JSON; the message says what was expected, what was found and where.</exception>
    public static void Decode(IntPtr L, byte* text, int length, in CjsonSettings settings)
    {
        // A new decoder per call means _depth and the token fields need no reset after an
        // exception.
        var d = new CjsonDecoder(L, text, length, settings);
        d.Next();
        d.Value();
        d.Next();
        // Only whitespace may follow the value: "1 2" fails with "Expected the end but found
        // T_NUMBER at character 3".
        if (d._token != Token.End) d.Fail("the end");
    }

    private void Value()
    {
        switch (_token)
        {
            case Token.String: PushString(); return;
            case Token.Number: lua_pushnumber(_L, _number); return;
            case Token.Boolean: lua_pushboolean(_L, _boolean ? 1 : 0); return;
            // A null pointer stands for JSON null because storing nil would drop the key from its
            // table or leave a hole in the array.
            case Token.Null: lua_pushlightuserdata(_L, null); return;
            case Token.ObjBegin: Object(); return;
            case Token.ArrBegin: Array(); return;
            default: Fail("value"); return;
        }
    }

    private void Object()
    {
        Enter();
        lua_createtable(_L, 0, 0);
        Next();
        if (_token == Token.ObjEnd) { _depth--; return; }
        while (true)
        {
            if (_token != Token.String) Fail("object key string");
            PushString();
            Next();
            if (_token != Token.Colon) Fail("colon");
            Next();
            Value();
            // The stack holds table, key and value, so the table is at -3, and the call pops the
            // other two. A repeated key replaces the earlier value.
            lua_rawset(_L, -3);
            Next();
            if (_token == Token.ObjEnd) break;
            if (_token != Token.Comma) Fail("comma or object end");
            // The loop head demands a string after a comma, which rejects a trailing one: {"a":1,}
            // fails at character 8 with T_OBJ_END.
            Next();
        }
        _depth--;
    }

    private void Array()
    {
        Enter();
        lua_createtable(_L, 0, 0);
        Next();
        if (_token == Token.ArrEnd) { _depth--; return; }
        for (long i = 1; ; i++)
        {
            Value();
            lua_rawseti(_L, -2, i);
            Next();
            if (_token == Token.ArrEnd) break;
            if (_token != Token.Comma) Fail("comma or array end");
            Next();
        }
        _depth--;
    }

    /// <summary>
    /// Runs while the opening bracket is still the current token, so the message points at it: with
    /// a limit of 2, "[[[" fails with depth 3 at character 3. The three Lua slots cover a table, a
    /// key and a value. The execution stack test reports deep recursion as this same error, where a
    /// stack overflow would end the process. Callers lower _depth again when the bracket closes.
    /// </summary>
    private void Enter()
    {
        _depth++;
        if (_depth > _maxDepth || lua_checkstack(_L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new CjsonError($"Found too many nested data structures ({_depth}) at character {_tokenAt + 1}");
    }

    private void PushString()
    {
        if (_string != null) { lua_pushlstring(_L, _string, (nuint)_stringLength); return; }
        fixed (byte* p = _scratch) lua_pushlstring(_L, p, (nuint)_stringLength);
    }

    /// <summary>
    /// Callers rely on this not returning: Object goes straight on to PushString after its key
    /// check.
    /// </summary>
    private void Fail(string expected)
    {
        string found = _token == Token.Error ? _error! : s_tokenNames[(int)_token];
        throw new CjsonError($"Expected {expected} but found {found} at character {_tokenAt + 1}");
    }

    private void Next()
    {
        byte* t = _text;
        int p = _pos, n = _length;
        while (p < n && (t[p] == ' ' || t[p] == '\n' || t[p] == '\r' || t[p] == '\t')) p++;
        _tokenAt = p;
        if (p >= n) { _token = Token.End; _pos = p; return; }
        byte c = t[p];
        switch (c)
        {
            case (byte)'{': _token = Token.ObjBegin; _pos = p + 1; return;
            case (byte)'}': _token = Token.ObjEnd; _pos = p + 1; return;
            case (byte)'[': _token = Token.ArrBegin; _pos = p + 1; return;
            case (byte)']': _token = Token.ArrEnd; _pos = p + 1; return;
            case (byte)',': _token = Token.Comma; _pos = p + 1; return;
            case (byte)':': _token = Token.Colon; _pos = p + 1; return;
            case (byte)'"': ScanString(p); return;
            case (byte)'t':
                if (Word(p, "true")) { _token = Token.Boolean; _boolean = true; _pos = p + 4; return; }
                break;
            case (byte)'f':
                if (Word(p, "false")) { _token = Token.Boolean; _boolean = false; _pos = p + 5; return; }
                break;
            case (byte)'n':
                if (Word(p, "null")) { _token = Token.Null; _pos = p + 4; return; }
                break;
        }
        // A word starting with 'n' that is not "null" leaves the switch and arrives here, which
        // lets relaxed mode try "nan".
        if (c == '-' || (c >= '0' && c <= '9') || (_invalidNumbers && StartsInvalidNumber(p)))
        {
            ScanNumber(p);
            return;
        }
        SetError(p, "invalid token");
    }

    /// <summary>The non-JSON starts of a number that the relaxed mode takes: '+', "inf" and "nan" in any case.</summary>
    private bool StartsInvalidNumber(int p)
    {
        byte c = _text[p];
        if (c == '+') return true;
        // The length test guards both comparisons, which do no bounds check. "infinity" is
        // recognised by its first three letters, and CNumberParser consumes the rest.
        return (c | 0x20) is (byte)'i' or (byte)'n' && _length - p >= 3 &&
               (AsciiWordIgnoreCase(p, "inf") || AsciiWordIgnoreCase(p, "nan"));
    }

    private void ScanNumber(int p)
    {
        var rest = new ReadOnlySpan<byte>(_text + p, _length - p);
        if (!_invalidNumbers && !IsStrictNumberStart(rest)) { SetError(p, "invalid number"); return; }
        // Parsing stops at the first byte that does not fit, so "12]" yields 12 and leaves the
        // bracket for the following Next.
        int used = CNumberParser.Parse(rest, out _number);
        if (used == 0) { SetError(p, "invalid number"); return; }
        _token = Token.Number;
        _pos = p + used;
    }

    /// <summary>Without relaxed numbers: no leading zeros, no hexadecimal, no infinity or NaN.</summary>
    private static bool IsStrictNumberStart(ReadOnlySpan<byte> s)
    {
        int i = s[0] == '-' ? 1 : 0;
        // A lone minus passes here; CNumberParser then uses 0 bytes and ScanNumber reports the
        // invalid number.
        if (i >= s.Length) return true;
        byte c = s[i];
        if ((c | 0x20) is (byte)'i' or (byte)'n') return false;
        // "0.5" and "0" pass, "01" and "0x1F" do not. CNumberParser itself would read "01" as 1.
        if (c == '0' && i + 1 < s.Length && (char.IsAsciiDigit((char)s[i + 1]) || (s[i + 1] | 0x20) == 'x')) return false;
        return true;
    }

    private void ScanString(int start)
    {
        byte* t = _text;
        int n = _length;
        int p = start + 1;
        // Fast path: no escapes, the bytes are used where they are.
        int q = p;
        while (q < n && t[q] != '"' && t[q] != '\\') q++;
        if (q < n && t[q] == '"')
        {
            _token = Token.String;
            _string = t + p;
            _stringLength = q - p;
            _pos = q + 1;
            return;
        }
        int len = 0;
        // The scan stopped at a backslash or at the end of the text. The bytes before that point
        // are copied once, and the loop continues from there.
        EnsureScratch(q - p + 8);
        new ReadOnlySpan<byte>(t + p, q - p).CopyTo(_scratch);
        len = q - p;
        p = q;
        while (true)
        {
            if (p >= n) { SetError(p, "unexpected end of string"); return; }
            byte c = t[p];
            if (c == '"') break;
            if (c != '\\')
            {
                EnsureScratch(len + 1);
                _scratch[len++] = c;
                p++;
                continue;
            }
            int escapeAt = p;
            // Zero marks a backslash at the very end. The text is cut before its first zero byte,
            // so the value cannot clash with a real one, and it ends as an invalid escape code.
            byte e = p + 1 < n ? t[p + 1] : (byte)0;
            byte plain = e switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'/' => (byte)'/',
                (byte)'b' => 8,
                (byte)'f' => 12,
                (byte)'n' => 10,
                (byte)'r' => 13,
                (byte)'t' => 9,
                _ => 0,
            };
            if (plain != 0)
            {
                EnsureScratch(len + 1);
                _scratch[len++] = plain;
                p += 2;
                continue;
            }
            if (e != 'u') { SetError(escapeAt, "invalid escape code"); return; }
            int cp = Hex4(p + 2);
            p += 6;
            // Half of a surrogate pair is no character by itself, so a low half that comes first
            // is refused.
            if (cp >= 0xDC00 && cp <= 0xDFFF) cp = -1;
            else if (cp >= 0xD800 && cp <= 0xDBFF)
            {
                // A high surrogate must be followed by an escaped low surrogate.
                int low = p + 1 < n && t[p] == '\\' && t[p + 1] == 'u' ? Hex4(p + 2) : -1;
                if (low >= 0xDC00 && low <= 0xDFFF)
                {
                    cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                    p += 6;
                }
                else cp = -1;
            }
            if (cp < 0) { SetError(escapeAt, "invalid unicode escape code"); return; }
            EnsureScratch(len + 4);
            len += WriteUtf8(cp, _scratch.AsSpan(len));
        }
        _token = Token.String;
        _string = null;
        _stringLength = len;
        _pos = p + 1;
    }

    private int Hex4(int p)
    {
        if (_length - p < 4) return -1;
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            int d = _text[p + i] switch
            {
                >= (byte)'0' and <= (byte)'9' and var c => c - '0',
                >= (byte)'a' and <= (byte)'f' and var c => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' and var c => c - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return -1;
            v = v * 16 + d;
        }
        return v;
    }

    /// <summary>
    /// Expects a code point up to 0x10FFFF with surrogates already combined or refused. U+00E9
    /// becomes C3 A9: 0xC0 | 3, then 0x80 | 0x29.
    /// </summary>
    private static int WriteUtf8(int cp, Span<byte> dst)
    {
        if (cp < 0x80) { dst[0] = (byte)cp; return 1; }
        if (cp < 0x800) { dst[0] = (byte)(0xC0 | cp >> 6); dst[1] = (byte)(0x80 | cp & 0x3F); return 2; }
        if (cp < 0x10000)
        {
            dst[0] = (byte)(0xE0 | cp >> 12); dst[1] = (byte)(0x80 | cp >> 6 & 0x3F); dst[2] = (byte)(0x80 | cp & 0x3F);
            return 3;
        }
        dst[0] = (byte)(0xF0 | cp >> 18); dst[1] = (byte)(0x80 | cp >> 12 & 0x3F);
        dst[2] = (byte)(0x80 | cp >> 6 & 0x3F); dst[3] = (byte)(0x80 | cp & 0x3F);
        return 4;
    }

    private void EnsureScratch(int size)
    {
        // Resizing keeps the bytes but may replace the array, so spans over _scratch must be taken
        // afterwards. System.Array is written out because the Array method hides the type's short
        // name here.
        if (_scratch.Length < size) System.Array.Resize(ref _scratch, Math.Max(size, _scratch.Length * 2));
    }

    private bool Word(int p, string word)
    {
        if (_length - p < word.Length) return false;
        for (int i = 0; i < word.Length; i++)
            if (_text[p + i] != word[i]) return false;
        return true;
    }

    /// <summary>
    /// The word must be lower case, since the 0x20 bit is set on the text's side only, and the
    /// caller must have checked the length.
    /// </summary>
    private bool AsciiWordIgnoreCase(int p, string word)
    {
        for (int i = 0; i < word.Length; i++)
            if ((_text[p + i] | 0x20) != word[i]) return false;
        return true;
    }

    private void SetError(int at, string message)
    {
        _token = Token.Error;
        _tokenAt = at;
        _error = message;
    }
}
