using EngineCore;
using Orvex.Framework.Commmon;

namespace Orvex.Framework.Network;

/// <summary>Where the scripts' downloads may write: inside the app's persistent data folder only.</summary>
internal static class DownloadPaths
{
    /// <summary>Whether the path, made absolute and with its symbolic links resolved, lies strictly inside the
    /// persistent data folder.</summary>
    public static bool IsInsidePersistentData(string path)
    {
        var root = Application.PersistentDataPath;
        return !string.IsNullOrEmpty(root) && ResolvedPaths.IsInside(root, path);
    }
}
