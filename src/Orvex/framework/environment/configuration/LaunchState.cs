using AppKit;

namespace Orvex.Framework;

/// <summary>What one environment component learned from the launcher: the game-server roots and the answer of the
/// current version check, and the last deep link.</summary>
/// <remarks>Main thread only. The restart forgets the version check; the deep link goes with the component.</remarks>
internal sealed class LaunchState
{
    private string _deeplinkURL = "";
    private List<string?> _roots = new();

    /// <summary>The game-server base addresses: "root", then "root1" to "root3"; never null.</summary>
    internal List<string?> Roots
    {
        get => _roots;
        set => _roots = value ?? new List<string?>();
    }

    /// <summary>The last version-check answer the launcher accepted.</summary>
    internal RemoteVersion? RemoteVersionInfo { get; set; }

    /// <summary>The last deep link; "" before any, never null.</summary>
    internal string DeeplinkURL
    {
        get => _deeplinkURL;
        set => _deeplinkURL = value ?? "";
    }

    /// <summary>The bundle mirrors of the last answer.</summary>
    /// <exception cref="InvalidOperationException">No answer has arrived yet.</exception>
    internal List<string> GetUpdates()
    {
        var answer = RemoteVersionInfo
            ?? throw new InvalidOperationException("FrameworkEnvironment.getUpdates: no version-check answer has arrived yet.");
        return answer.updates ?? new List<string>();
    }

    /// <summary>Fills <see cref="Roots"/> from an environment's view: "root" always (even when absent), then each of
    /// "root1" to "root3" that is set and not empty.</summary>
    internal void RefillRoots(IConfiguration view)
    {
        _roots.Clear();
        _roots.Add(view.GetString("root"));
        foreach (var key in (ReadOnlySpan<string>)["root1", "root2", "root3"])
        {
            var root = view.GetString(key);
            if (!string.IsNullOrEmpty(root)) _roots.Add(root);
        }
    }

    /// <summary>Forgets the version check's answer and empties the roots (the list itself stays).</summary>
    internal void ForgetVersionCheck()
    {
        RemoteVersionInfo = null;
        _roots.Clear();
    }
}
