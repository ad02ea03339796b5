namespace EndToEnd.Tests.Support;

/// <summary>Copies a folder's files, at all depths, into another folder (made as needed).</summary>
internal static class FolderCopy
{
    public static void Copy(string source, string target)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
