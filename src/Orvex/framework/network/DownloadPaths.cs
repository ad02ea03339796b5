using EngineCore;

namespace Orvex.Framework.Network;

/// <summary>Where the scripts' downloads may write: inside the app's persistent data folder only.</summary>
internal static class DownloadPaths
{
    /// <summary>Whether the path, made absolute, lies strictly inside the persistent data folder.</summary>
    public static bool IsInsidePersistentData(string path)
    {
        var root = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(root)) return false;
        var full = Path.GetFullPath(path);
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(folder, StringComparison.Ordinal) && full.Length > folder.Length;
    }
}
