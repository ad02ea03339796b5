namespace Sdks.AssetDelivery;

/// <summary>Turns an asset name into a file of a pack folder, refusing every name that could lead outside it.</summary>
internal static class PackPaths
{
    /// <summary>The file of <paramref name="assetPath"/> inside <paramref name="folder"/>, or null.</summary>
    public static string? Resolve(string folder, string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || assetPath.Contains('\0') || assetPath.Contains(':')) return null;
        var normalised = assetPath.Replace('\\', '/');
        if (normalised.StartsWith('/') || Path.IsPathRooted(normalised)) return null;
        var segments = normalised.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(s => s != ".").ToArray();
        if (segments.Length == 0 || segments.Contains("..")) return null;

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!IsInside(root, full) || !File.Exists(full)) return null;
        return LeadsOutside(root, segments) ? null : full;
    }

    // A link anywhere on the way may point out of the pack even though the names do not.
    private static bool LeadsOutside(string root, string[] segments)
    {
        var realRoot = RealPath(root);
        var current = root;
        foreach (var segment in segments)
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null) continue;
            try
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !IsInside(realRoot, RealPath(target.FullName))) return true;
            }
            catch (IOException)
            {
                return true;
            }
        }
        return false;
    }

    private static string RealPath(string path)
    {
        // Resolve links on the way to the folder itself, so a content folder reached through a link still works.
        var full = Path.GetFullPath(path);
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = Path.GetPathRoot(full) ?? "/";
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is not null) current = target.FullName;
        }
        return current;
    }

    private static bool IsInside(string root, string path)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
