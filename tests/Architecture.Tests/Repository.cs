namespace Architecture.Tests;

/// <summary>The repository's folders, found from the test binaries.</summary>
internal static class Repository
{
    /// <summary>The folder that holds Orvex.sln.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvex.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No folder above the test binaries holds Orvex.sln.");
    }
}
