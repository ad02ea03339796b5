/*
 * Pairs ASCII class names with byte sets built by running a predicate over character codes, ready
 * for lpeg.locale to turn into one pattern per name.
 */
namespace LuaKit.Modules.Lpeg;

/// <summary>The character classes of lpeg.locale, as the C library's "C" locale defines them.</summary>
internal static class LocaleClasses
{
    /// <summary>
    /// Bytes from 128 up fall in no class, since each predicate stops at 127 or below. The range \t
    /// to \r covers codes 9 to 13, and punct is graph without alnum.
    /// </summary>
    [ProcessConstant("a fixed table of character classes")]
    public static readonly (string Name, Charset Set)[] All =
    {
        ("alnum", Charset.Where(c => IsAlpha(c) || IsDigit(c))),
        ("alpha", Charset.Where(IsAlpha)),
        ("cntrl", Charset.Where(c => c < 32 || c == 127)),
        ("digit", Charset.Where(IsDigit)),
        ("graph", Charset.Where(c => c > 32 && c < 127)),
        ("lower", Charset.Where(c => c >= 'a' && c <= 'z')),
        ("print", Charset.Where(c => c >= 32 && c < 127)),
        ("punct", Charset.Where(c => c > 32 && c < 127 && !IsAlpha(c) && !IsDigit(c))),
        ("space", Charset.Where(c => c == ' ' || (c >= '\t' && c <= '\r'))),
        ("upper", Charset.Where(c => c >= 'A' && c <= 'Z')),
        ("xdigit", Charset.Where(c => IsDigit(c) || (c >= 'a' && c <= 'f') || (c >= 'A' && c <= 'F'))),
    };

    /// <summary>
    /// ASCII letters only, so code 233 is not alpha.
    /// </summary>
    private static bool IsAlpha(int c) => (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');

    private static bool IsDigit(int c) => c >= '0' && c <= '9';
}
