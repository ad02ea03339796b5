using System.Collections.Immutable;
using System.Globalization;

namespace Sdks;

/// <summary>What every stand-in does: the outcome, delay and callback thread of each operation, and the plausible data they answer with.</summary>
/// <remarks>Immutable; <see cref="With(string, OperationProfile)"/> and <see cref="WithValue(string, string)"/> make changed copies. The default profile lets everything
/// succeed at once on the thread the real SDK calls back on. File format: see the README of this project.</remarks>
public sealed class SdkProfile
{
    private readonly ImmutableDictionary<string, OperationProfile> _operations;
    private readonly ImmutableDictionary<string, string> _values;

    private SdkProfile(ImmutableDictionary<string, OperationProfile> operations, ImmutableDictionary<string, string> values, string source)
    {
        _operations = operations;
        _values = values;
        Source = source;
    }

    /// <summary>The built-in profile: every operation succeeds at once with plausible data.</summary>
    public static SdkProfile Default { get; } = new(
        ImmutableDictionary.Create<string, OperationProfile>(StringComparer.Ordinal),
        ImmutableDictionary.Create<string, string>(StringComparer.Ordinal),
        "built-in default");

    /// <summary>Where the profile came from: a file path, a label, or "built-in default".</summary>
    public string Source { get; }

    /// <summary>Reads a profile file; a missing or malformed file throws <see cref="SdkProfileException"/> naming it.</summary>
    public static SdkProfile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SdkProfileException($"SDK profile {path}: cannot be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a profile from JSON text; <paramref name="source"/> names it in error messages.</summary>
    public static SdkProfile Parse(string json, string source = "profile text")
    {
        ArgumentNullException.ThrowIfNull(json);
        var (operations, values) = SdkProfileReader.Read(json, source);
        var profile = Default;
        foreach (var (name, op) in operations) profile = profile.With(name, op, source);
        foreach (var (key, value) in values) profile = profile.WithValue(key, value, source);
        return new SdkProfile(profile._operations, profile._values, source);
    }

    /// <summary>What the named operation does: the profile's setting, or success at once.</summary>
    public OperationProfile For(string operation)
    {
        Defaults(operation, "For");
        return _operations.TryGetValue(operation, out var p) ? p : OperationProfile.Succeed;
    }

    /// <summary>A copy in which the named operation behaves as <paramref name="profile"/> says.</summary>
    public SdkProfile With(string operation, OperationProfile profile) => With(operation, profile, "code");

    /// <summary>A copy in which the named piece of plausible data (see <see cref="SdkValues"/>) is <paramref name="value"/>.</summary>
    public SdkProfile WithValue(string key, string value) => WithValue(key, value, "code");

    /// <summary>The named piece of plausible data (see <see cref="SdkValues"/>).</summary>
    public string Value(string key)
    {
        if (_values.TryGetValue(key, out var v)) return v;
        return SdkValues.Defaults.TryGetValue(key, out var d) ? d : throw new ArgumentException($"\"{key}\" is not a stand-in value; see SdkValues.", nameof(key));
    }

    internal bool BoolValue(string key) => Value(key) == "true";

    internal int IntValue(string key) => int.Parse(Value(key), CultureInfo.InvariantCulture);

    internal static OperationDefaults Defaults(string operation, string where) =>
        SdkOperations.All.TryGetValue(operation ?? "", out var shape)
            ? shape
            : throw new ArgumentException($"{where}: \"{operation}\" is not a stand-in operation; known: {string.Join(", ", SdkOperations.All.Keys)}.", nameof(operation));

    private SdkProfile With(string operation, OperationProfile profile, string source)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (!SdkOperations.All.TryGetValue(operation ?? "", out var shape))
            throw new SdkProfileException($"SDK profile {source}: operations.\"{operation}\": not a stand-in operation; known: {string.Join(", ", SdkOperations.All.Keys)}.");
        var where = $"SDK profile {source}: operations.\"{operation}\"";
        if (!shape.Outcomes.Contains(profile.Outcome))
            throw new SdkProfileException($"{where}.outcome: {SdkProfileReader.OutcomeName(profile.Outcome)} is not possible here; use one of {string.Join(", ", shape.Outcomes.Select(SdkProfileReader.OutcomeName))}.");
        if (profile.DelayMs is < 0 or > SdkProfileReader.MaxDelayMs)
            throw new SdkProfileException($"{where}.delayMs: {profile.DelayMs} is outside 0 to {SdkProfileReader.MaxDelayMs}.");
        if (profile.Thread == CallbackThread.Caller && profile.DelayMs > 0)
            throw new SdkProfileException($"{where}: thread \"caller\" answers inside the call and cannot wait {profile.DelayMs} ms.");
        return new SdkProfile(_operations.SetItem(operation!, profile), _values, Source);
    }

    private SdkProfile WithValue(string key, string value, string source)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!SdkValues.Defaults.ContainsKey(key ?? ""))
            throw new SdkProfileException($"SDK profile {source}: values.\"{key}\": not a stand-in value; known: {string.Join(", ", SdkValues.Defaults.Keys)}.");
        if (key is SdkValues.AdClickDuringShow && value is not ("true" or "false"))
            throw new SdkProfileException($"SDK profile {source}: values.\"{key}\": \"{value}\" must be \"true\" or \"false\".");
        if (key is SdkValues.AdCountdownSeconds && (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s is < 1 or > 120))
            throw new SdkProfileException($"SDK profile {source}: values.\"{key}\": \"{value}\" must be a whole number of seconds from 1 to 120.");
        return new SdkProfile(_operations, _values.SetItem(key!, value), Source);
    }
}
