namespace EngineCore;

/// <summary>Turns a resource path into a full path inside the resources folder, refusing any that would leave it.</summary>
internal static class ResourcePath
{
    /// <summary>The full path below <paramref name="root"/>, or null (with a warning for an escaping path).</summary>
    public static string? Resolve(string root, string path)
    {
        if (path.Length == 0) return null;
        var relative = path.Replace('\\', '/');
        if (relative.Contains('\0') || relative.Contains(':') || relative.StartsWith('/') || Path.IsPathRooted(relative)
            || relative.Split('/').Contains(".."))
        {
            return Refuse(root, path);
        }
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // A second guard on the resolved form, in case some spelling slipped past the checks above.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return Refuse(root, path);
        }
        return full;
    }

    private static string? Refuse(string root, string path)
    {
        EngineLog.Warning($"Resources: refused path '{path}': it is rooted or leaves the resources folder {root}.");
        return null;
    }
}
