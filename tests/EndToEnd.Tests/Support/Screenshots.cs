namespace EndToEnd.Tests.Support;

/// <summary>Where the window tests keep their screenshots as test output: "screenshots/" beside the tests.</summary>
internal static class Screenshots
{
    /// <summary>The path of a screenshot of that file name, with no file left there from an earlier run.</summary>
    public static string Fresh(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.Delete(path);
        return path;
    }
}
