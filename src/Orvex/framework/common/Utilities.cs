using System.Globalization;
using System.Text.RegularExpressions;
using EngineCore;

namespace Orvex.Quz305;

/// <summary>Helpers for the game's input fields and resources: number-text cleaning, a milliseconds text and sprite loads.</summary>
public partial class Utilities : ScriptComponent
{
    /// <summary>The text unchanged when all of it is a plain decimal number (a lone "-" or "." included), else "0"; empty stays empty.</summary>
    public static string CleanStringForFloat(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        return FloatText().IsMatch(input) ? input : "0";
    }

    /// <summary>The whole text unchanged when any part of it is a run of digits, else "0"; empty stays empty.</summary>
    public static string CleanStringForInt(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        return IntText().IsMatch(input) ? input : "0";
    }

    /// <summary>Milliseconds from the Unix epoch to now (UTC) as text, with its fractional part.</summary>
    public static string getMilliSeconds() =>
        ((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>The sprite at the path among the app's built-in resources (a whole image counts as one sprite), or null.</summary>
    public static Sprite? ResourcesSprite(string path)
    {
        if (Resources.Load<Sprite>(path) is { } sprite) return sprite;
        return Resources.Load<Texture2D>(path) is { } texture ? Sprite.Create(texture) : null;
    }

    [GeneratedRegex(@"^-?[0-9]*(?:\.[0-9]*)?$")]
    private static partial Regex FloatText();

    [GeneratedRegex(@"([-+]?[0-9]+)")]
    private static partial Regex IntText();
}
