using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>The bundle tool as a user runs it, from the game's build output, to pack content for a test's server.</summary>
internal static class BundleTool
{
    /// <summary>The sample content the development server's bundles are packed from.</summary>
    public static string SampleSources => Path.Combine(GameRun.Repository, "src", "Orvex.Desktop", "sample");

    /// <summary>Copies the sample's sources into <paramref name="folder"/> (made when missing) and returns its build file.</summary>
    public static string CopySample(string folder)
    {
        FolderCopy.Copy(SampleSources, folder);
        return Path.Combine(folder, "build.json");
    }

    /// <summary>Runs "pack" of <paramref name="buildFile"/> into <paramref name="output"/> as content version
    /// <paramref name="version"/>; fails the test when the tool does.</summary>
    public static void Pack(string buildFile, string output, string version)
    {
        var tool = Path.Combine(Path.GetDirectoryName(GameRun.GameAssembly)!, "Orvex.BundleTool.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { tool, "pack", "--build", buildFile, "--output", output, "--content-version", version }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var said = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the bundle tool did not end within a minute");
        }
        Assert.True(process.ExitCode == 0, $"the bundle tool failed ({process.ExitCode}): {said.Result}{error.Result}");
    }
}
