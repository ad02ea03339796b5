namespace Orvex.Framework.Commmon;

/// <summary>Paths with their symbolic links resolved, and the check that one lies inside a folder as the file system
/// will find it, not just as it is spelt.</summary>
/// <remarks>A link already inside a folder may point anywhere; a lexical check would let a write through it leave the
/// folder. Every existing component is resolved, dangling links included (a write through one creates its target).</remarks>
internal static class ResolvedPaths
{
    // As the kernel's own limit on links followed while resolving one path.
    private const int MaxLinks = 40;

    /// <summary>The absolute path with "." and ".." resolved as .NET resolves them and every symbolic link among its
    /// existing components replaced by its final target.</summary>
    /// <exception cref="IOException">More than 40 links on the way (a loop, as a rule).</exception>
    public static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        for (var links = 0; ; links++)
        {
            if (links > MaxLinks) throw new IOException($"Too many symbolic links on the way to {path}.");
            if (FollowFirstLink(full) is not { } next) return full;
            full = next;
        }
    }

    /// <summary>True when <paramref name="path"/>, links resolved, lies inside <paramref name="folder"/>, links resolved
    /// (or is it, when allowed); false for a path through a loop of links, which no write can pass.</summary>
    public static bool IsInside(string folder, string path, bool allowFolder = false)
    {
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Resolve(folder));
            full = Path.TrimEndingDirectorySeparator(Resolve(path));
        }
        catch (IOException)
        {
            return false;
        }
        if (full.Equals(root, StringComparison.Ordinal)) return allowFolder;
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    // The path with its first linked component replaced by the link's target; null when no existing component is a link.
    private static string? FollowFirstLink(string full)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Join(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                var resolved = Path.IsPathRooted(target) ? target : Path.Join(current, target);
                return Path.GetFullPath(Path.Join([resolved, .. parts.AsSpan(i + 1)]));
            }
            // Below a missing component nothing exists, so nothing further can be a link.
            if (!info.Exists && !Directory.Exists(next)) return null;
            current = next;
        }
        return null;
    }
}
