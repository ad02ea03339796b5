using System.Diagnostics;

namespace EngineCore;

/// <summary>Keeps the log folder within a bound a phone can keep: a log file that reaches <see cref="FileCap"/> is
/// renamed to its rolled name ("orvex.1.log", replacing the earlier one) and a new file is begun; so the folder holds at
/// most two files of about that size. A file found far longer (an old log) keeps only its newest lines.</summary>
/// <remarks>Games sharing a data folder roll under a lock file beside the log ("orvex.log.lock"), so only one of them
/// rolls a file; the others see that their open file moved and open the new one.</remarks>
internal static class LogRoll
{
    /// <summary>The size at which the log file is rolled.</summary>
    public const long FileCap = 2 * 1024 * 1024;

    // Lines other games write before they notice a roll; a file longer than the cap by more than this was never rolled.
    private const long Slack = 256 * 1024;

    private static readonly TimeSpan s_lockWait = TimeSpan.FromSeconds(2);

    /// <summary>The name a full log file is rolled to: "orvex.log" becomes "orvex.1.log".</summary>
    public static string RolledPath(string path) => Path.ChangeExtension(path, ".1" + Path.GetExtension(path));

    /// <summary>Rolls the file at <paramref name="path"/> when it is still full, and returns the file to write from now
    /// on (<paramref name="current"/> when nothing was rolled, else a new one, <paramref name="current"/> closed).</summary>
    /// <exception cref="IOException">The folder refused the roll; <paramref name="current"/> is still open.</exception>
    /// <exception cref="UnauthorizedAccessException">No rights to roll.</exception>
    public static AppendHandle Roll(string path, AppendHandle current)
    {
        using (TakeLock(path + ".lock"))
        {
            if (current.Locate() == AppendHandle.Place.AtPath)
            {
                var length = current.Length;
                if (length < FileCap) return current;
                var rolled = RolledPath(path);
                if (length > FileCap + Slack)
                {
                    KeepNewest(path, rolled, FileCap);
                    File.Delete(path);
                }
                else
                {
                    File.Move(path, rolled, overwrite: true);
                }
            }
            // Another game rolled the file first: its lines go on in the new one, and so do ours.
            var next = AppendHandle.Open(path);
            current.Dispose();
            return next;
        }
    }

    // The newest whole lines of the source, at most `bytes` of them, become the rolled file, written beside it first so
    // that a failure leaves the earlier rolled file as it was.
    private static void KeepNewest(string source, string rolled, long bytes)
    {
        byte[] tail;
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            var start = Math.Max(0, input.Length - bytes);
            input.Position = start;
            tail = new byte[input.Length - start];
            input.ReadExactly(tail);
            if (start > 0)
            {
                var newline = Array.IndexOf(tail, (byte)'\n');
                tail = newline < 0 ? [] : tail[(newline + 1)..];
            }
        }
        var temporary = rolled + ".saving";
        try
        {
            using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                output.Write(tail);
            }
            File.Move(temporary, rolled, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    // Held while it is open: .NET locks a file opened without sharing for the whole system, not only for this process.
    private static FileStream TakeLock(string lockPath)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < s_lockWait && File.Exists(lockPath))
            {
                // Another game is rolling; it takes a rename, or a copy of one cap's worth at most.
                Thread.Sleep(1);
            }
        }
    }
}
