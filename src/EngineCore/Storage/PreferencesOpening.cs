using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;

namespace EngineCore;

/// <summary>The preferences store being opened on a worker: SQLite, its assemblies and the file's rows load while the
/// main thread goes on with the engine's start, which takes the store (<see cref="Preferences.Take"/>) where it opened
/// it before, so its log line and its failure come in the same place.</summary>
/// <remarks>The worker touches only the file and its own dictionary; the store is handed to the main thread once.</remarks>
internal sealed class PreferencesOpening
{
    private readonly Task<Outcome> _work;

    public PreferencesOpening(string persistentDataFolder)
    {
        ArgumentNullException.ThrowIfNull(persistentDataFolder);
        _work = Task.Run(() => Open(persistentDataFolder));
    }

    /// <summary>Waits for the worker: the open store with its rows, or the failure to throw; and the damage report to
    /// log first, if a damaged file was moved aside.</summary>
    public Outcome Wait() => _work.GetAwaiter().GetResult();

    /// <summary>Closes the store when the start failed before taking it.</summary>
    public void Abandon() => Wait().Store?.Dispose();

    private static Outcome Open(string folder)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        string? damage = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.GetFullPath(Path.Combine(folder, Preferences.FileName));
            try
            {
                return new Outcome(PreferenceStore.Open(path, values), values, null, null);
            }
            catch (DamagedStoreException ex)
            {
                values.Clear();
                var movedTo = DamagedFile.MoveAside(path);
                damage = $"Preferences store {path} is damaged ({ex.Message}); moved it to {movedTo} and started an empty store.";
                return new Outcome(PreferenceStore.Open(path, values), values, damage, null);
            }
            catch (SqliteException ex)
            {
                throw new IOException($"Cannot open the preferences store {path}: {ex.Message}", ex);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            values.Clear();
            return new Outcome(null, values, damage, ExceptionDispatchInfo.Capture(ex));
        }
    }

    /// <summary>What the worker made of the file.</summary>
    internal sealed record Outcome(PreferenceStore? Store, Dictionary<string, PreferenceValue> Values, string? Damage, ExceptionDispatchInfo? Failure);
}
