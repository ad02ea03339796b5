using System.Text.RegularExpressions;

namespace Orvex.Framework.LuaBridge;

/// <summary>The rule for module names that go into Lua source: letters, digits, '_' and '.', so a name can never
/// change what the source does.</summary>
internal static partial class LuaModuleName
{
    [GeneratedRegex("^[A-Za-z0-9_.]+\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    /// <summary>Whether <paramref name="name"/> is a module name that may be pasted into Lua source.</summary>
    internal static bool IsValid(string? name) => name is not null && Pattern().IsMatch(name);

    /// <exception cref="ArgumentException">The name is empty or holds another character; the message names the object.</exception>
    internal static void Check(string name, string objectName)
    {
        if (!IsValid(name))
            throw new ArgumentException(
                $"LuaBehaviour({objectName}): the module name \"{name}\" is refused; a module name is letters, digits, '_' and '.' only.");
    }
}
