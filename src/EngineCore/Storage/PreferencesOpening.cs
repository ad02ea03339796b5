using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;

namespace EngineCore;

/// <summary>The preferences store being opened on a worker: SQLite, its assemblies and the file's rows load while the
/// main thread goes on with the engine's start, which takes the store (<see cref="Preferences.Take"/>) where it opened
/// it before, so its log line and its failure come in the same place.</summary>
/// <remarks>The worker touches only the file and its own dictionary; the store is handed to the main thread once. A
/// folder that cannot be written (read-only, full, a folder where the file should be) is never taken for damage: its
/// rows are read where they can be and the run keeps its settings in memory. A file that another process holds locked
/// is neither: the start does not wait for it, and the store is opened again later (<see cref="Outcome.Locked"/>).</remarks>
internal sealed class PreferencesOpening
{
    private const string NotKept = "settings of this run will not be kept";

    private readonly Task<Outcome> _work;

    public PreferencesOpening(string persistentDataFolder)
    {
        ArgumentNullException.ThrowIfNull(persistentDataFolder);
        _work = Task.Run(() => OpenNow(persistentDataFolder));
    }

    /// <summary>Waits for the worker: the open store with its rows (or the rows alone, for a run in memory), or the
    /// failure to throw; and the line to log first, if a damaged file was moved aside or the store cannot be written.</summary>
    public Outcome Wait() => _work.GetAwaiter().GetResult();

    /// <summary>Closes the store when the start failed before taking it.</summary>
    public void Abandon() => Wait().Store?.Dispose();

    /// <summary>Opens the store in <paramref name="folder"/> (made when missing) on the calling thread, as the worker
    /// does: also how a store that was locked or removed is opened again during the run.</summary>
    public static Outcome OpenNow(string folder)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        string? path = null;
        try
        {
            folder = Path.GetFullPath(folder);
            path = Path.Combine(folder, Preferences.FileName);
            Directory.CreateDirectory(folder);
            try
            {
                return new Outcome(PreferenceStore.Open(path, values), values, null, null);
            }
            catch (DamagedStoreException ex)
            {
                values.Clear();
                // A folder that takes no write can make SQLite fail in odd ways; the file is left alone then.
                if (UnwritableFolder.Why(folder) is { } why)
                {
                    return new Outcome(null, values, $"cannot write the data folder {folder}: {why}; the preferences store {path} "
                        + $"looks damaged ({ex.Message}) and was left as it is; {NotKept}", null);
                }
                var movedTo = DamagedFile.MoveAside(path);
                var damage = $"Preferences store {path} is damaged ({ex.Message}); moved it to {movedTo} and started an empty store.";
                return new Outcome(PreferenceStore.Open(path, values), values, damage, null);
            }
        }
        catch (Exception ex) when (path is not null && PreferenceStore.IsLocked(ex))
        {
            values.Clear();
            return new Outcome(null, values, null, null, path);
        }
        catch (Exception ex) when (path is not null && ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            return InMemory(folder, path, values, ex);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            values.Clear();
            return new Outcome(null, values, null, ExceptionDispatchInfo.Capture(ex));
        }
    }

    // The store cannot be written: the run starts with the rows the file has (a read-only or full folder keeps its
    // settings readable) and keeps what it sets in memory.
    private static Outcome InMemory(string folder, string path, Dictionary<string, PreferenceValue> values, Exception failure)
    {
        if (Directory.Exists(path))
        {
            return new Outcome(null, values, $"cannot open the preferences store {path}: a folder stands in its place; {NotKept}", null);
        }
        var line = UnwritableFolder.Why(folder) is { } why
            ? $"cannot write the data folder {folder}: {why}; {NotKept}"
            : $"cannot open the preferences store {path}: {failure.Message}; {NotKept}";
        try
        {
            PreferenceStore.ReadRows(path, values);
        }
        catch (Exception ex) when (ex is DamagedStoreException or SqliteException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            line += $" (its saved settings cannot be read either: {ex.Message})";
        }
        return new Outcome(null, values, line, null);
    }

    /// <summary>What the worker made of the file: <see cref="Store"/> null and no failure means a run in memory, unless
    /// <see cref="LockedPath"/> names the file another process holds locked, to be opened again later.</summary>
    internal sealed record Outcome(PreferenceStore? Store, Dictionary<string, PreferenceValue> Values, string? Report, ExceptionDispatchInfo? Failure,
        string? LockedPath = null)
    {
        /// <summary>Whether another process held the file's lock, so it could be neither read nor made.</summary>
        public bool Locked => LockedPath is not null;
    }
}
