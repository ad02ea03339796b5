using BundleKit;
using LuaKit;

namespace Orvex.Framework;

/// <summary>How a step or a page of the launcher's road ended; <see cref="LauncherRoad.Next"/> decides from it what runs
/// next. The steps report facts; none names the step that follows.</summary>
internal abstract record RoadOutcome;

/// <summary>The network check. Offline, its error page shows already; the page's retry button runs the road again.</summary>
internal sealed record NetworkChecked(bool Online) : RoadOutcome;

/// <summary>The environment check: whether a configured environment and no tester let the version check run at once.</summary>
internal sealed record EnvironmentChecked(bool Configured) : RoadOutcome;

/// <summary>The developer page's confirmation, with the typed target version ("" when none was typed).</summary>
internal sealed record DeveloperPageConfirmed(string TargetVersion) : RoadOutcome;

/// <summary>The language page's confirmation; the language is set already.</summary>
internal sealed record LanguagePageConfirmed : RoadOutcome;

/// <summary>A version answer: whether it forces an update, whether the last accepted answer marked a tester, and the
/// content version it names.</summary>
internal sealed record VersionChecked(bool ForceUpdate, bool Tester, string? Version) : RoadOutcome;

/// <summary>The content check: the base bundles on the device in none of their places, in the manifest's order, with
/// the total of their manifest sizes; none missing once the progress fill has run.</summary>
internal sealed record ContentChecked(string TargetVersion, IReadOnlyList<BundleInfo> Missing, long MissingSize) : RoadOutcome;

/// <summary>The download loop has emptied its queue.</summary>
internal sealed record BundlesDownloaded : RoadOutcome;

/// <summary>The player's choice on the update prompt.</summary>
internal sealed record PromptAnswered(UpdateClickType Click) : RoadOutcome;

/// <summary>The Lua code bundle has loaded; the Lua environment and the entry module come next.</summary>
internal sealed record CodeBundleLoaded : RoadOutcome;

/// <summary>The Lua code bundle did not load: why, and whether this start's loader builder found its download damaged
/// and removed it (then a new start can fetch it again).</summary>
internal sealed record CodeLoadFailed(Exception Error, bool DamagedDownloadRemoved) : RoadOutcome;

/// <summary>The entry module has run to its end: the scripts drive the game from here.</summary>
internal sealed record LuaStarted : RoadOutcome;

/// <summary>A Lua error stopped the entry module, and whether the code bundle's damaged download was removed meanwhile
/// (a module read from it found the damage).</summary>
internal sealed record LuaStartFailed(LuaException Error, bool DamagedDownloadRemoved) : RoadOutcome;
