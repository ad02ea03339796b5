using System.Diagnostics;

namespace Orvex.Tests.Launcher.Support;

/// <summary>A fact that makes a file immutable with chattr (a write refused for want of rights): skipped, with the
/// reason, where the temporary folder's file system or the user cannot set the attribute.</summary>
public sealed class ImmutableFileFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_why = new(Probe);

    public ImmutableFileFactAttribute()
    {
        if (s_why.Value is { } reason) Skip = "Needs chattr +i on the temporary folder (root, a file system with file attributes): " + reason;
    }

    private static string? Probe()
    {
        var file = Path.Combine(Path.GetTempPath(), "orvex-chattr-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(file, [0]);
            if (Run("+i", file) is { } refused) return refused;
            return Run("-i", file);
        }
        catch (Exception ex) when (ex is IOException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            return ex.Message;
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string? Run(string change, string path)
    {
        var info = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(change);
        info.ArgumentList.Add(path);
        using var chattr = Process.Start(info)!;
        var error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        return chattr.ExitCode == 0 ? null : $"chattr {change} exited {chattr.ExitCode}: {error.Trim()}";
    }
}
