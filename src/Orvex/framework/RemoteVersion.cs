using BundleKit;

namespace Orvex.Framework;

/// <summary>The game server's answer to the version check: the content version to run, the update and tester marks,
/// the content manifest and the bundle mirrors.</summary>
/// <remarks>The JSON keys are the field names. A member the answer leaves out (or gives as null) reads as 0, false,
/// "" or an empty list.</remarks>
[Serializable]
public class RemoteVersion
{
    /// <summary>1 when the server accepted the request; anything else is a refusal.</summary>
    public int code;

    /// <summary>The content version the install should run.</summary>
    public string? version = "";

    /// <summary>The platform text; not read by the framework.</summary>
    public string? platform = "";

    /// <summary>1 when the app itself must be updated from the store.</summary>
    public int force_update;

    /// <summary>The store address for the forced update; used only when not empty.</summary>
    public string? force_url = "";

    /// <summary>1 when <see cref="manifest"/> carries the content manifest.</summary>
    public int have_manifest;

    /// <summary>The content manifest of <see cref="version"/>.</summary>
    public BundleManifest? manifest;

    /// <summary>The environment name to switch to; used only when not empty.</summary>
    public string? env = "";

    /// <summary>Whether the install belongs to a tester.</summary>
    public bool tester;

    /// <summary>When true, the manifest is not taken over.</summary>
    public bool increment;

    /// <summary>Base addresses of the bundle mirrors, in the order of use.</summary>
    public List<string>? updates = new();

    /// <summary>Whether the app itself must be updated.</summary>
    public bool forceUpdate() => force_update == 1;

    /// <summary>The store address for the forced update.</summary>
    public string forceUrl() => force_url ?? "";

    /// <summary>Whether the answer carries a content manifest.</summary>
    public bool haveManifest() => have_manifest == 1;

    /// <summary>The environment to switch to, or null when the answer names none.</summary>
    public string? getEnv() => string.IsNullOrEmpty(env) ? null : env;

    /// <summary>Whether the install belongs to a tester.</summary>
    public bool isTester() => tester;

    /// <summary>Whether the manifest is left as it is.</summary>
    public bool isIncrement() => increment;

    /// <summary>The bundle mirrors' base addresses.</summary>
    public List<string> getUpdates() => updates ??= new();
}
