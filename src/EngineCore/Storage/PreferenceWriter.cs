using System.Globalization;
using Microsoft.Data.Sqlite;

namespace EngineCore;

/// <summary>Brings the run's changes into the store's file: at once when it can; later, from the engine's pump, while
/// another process holds the file's lock; into a new file in a folder made again when the old file was removed.</summary>
/// <remarks>Not thread-safe: <see cref="Preferences"/> calls it under its lock, and the lock is the only one; SQLite's
/// file lock is only ever waited for inside it, and never longer than <see cref="PreferenceStore.WriteWaitMilliseconds"/>
/// except at <see cref="Close"/>. A store that cannot be written (read-only, full) is told once and the run goes on in
/// memory, as before; only a lock is tried again.</remarks>
internal sealed class PreferenceWriter
{
    /// <summary>How long the last attempt at the end of the run waits for another process's lock.</summary>
    public const int CloseWaitMilliseconds = 3000;

    private const int RetryMilliseconds = 500;
    // Each attempt at the end of the run waits this long inside SQLite, which takes the lock the moment it goes.
    private const int CloseAttemptMilliseconds = 100;
    private const int RemovalCheckMilliseconds = 1000;

    private readonly Dictionary<string, PreferenceValue> _cache;
    private readonly PreferenceChanges _changes = new();
    // Null while the run is kept in memory only.
    private readonly string? _path;
    private PreferenceStore? _store;
    private bool _inMemory;
    private bool _locked;
    private bool _saveWanted;
    private long _nextAttempt;
    private long _nextRemovalCheck;

    /// <summary>Writes into <paramref name="store"/>, or, with none, waits for the file at <paramref name="lockedPath"/>
    /// that another process holds; with neither, the run is kept in memory.</summary>
    public PreferenceWriter(Dictionary<string, PreferenceValue> cache, PreferenceStore? store, string? lockedPath)
    {
        _cache = cache;
        _store = store;
        _path = store?.FilePath ?? lockedPath;
        _inMemory = _path is null;
        if (store is null && lockedPath is not null) TellLocked();
    }

    /// <summary>The open store's file, or null while it is kept in memory or not open yet.</summary>
    public string? FilePath => _store?.FilePath;

    /// <summary>Records a change made to the cache and writes it, unless the file is locked (then it waits for the next
    /// attempt) or the run is kept in memory.</summary>
    public void Changed(Action<PreferenceChanges> change, string what)
    {
        if (_inMemory) return;
        change(_changes);
        if (!_locked) Flush(what);
    }

    /// <summary>Makes what was written durable (a checkpoint), after the changes still waiting.</summary>
    public void Save()
    {
        if (_inMemory) return;
        _saveWanted = true;
        if (!_locked) Flush("saving the preferences");
    }

    /// <summary>The engine's per-frame call: another attempt while the file is locked; now and then a look whether the
    /// file is still there.</summary>
    public void Pump()
    {
        if (_inMemory) return;
        var now = Environment.TickCount64;
        if (_locked)
        {
            // The lock is known to be held: an attempt only asks, it does not wait.
            if (now >= _nextAttempt) Flush("writing the preferences kept in memory", waitMilliseconds: 0);
            return;
        }
        if (now < _nextRemovalCheck) return;
        _nextRemovalCheck = now + RemovalCheckMilliseconds;
        if (_store is not null && _store.HasMoved()) Flush("making the preferences store again");
    }

    /// <summary>Writes what waits, giving another process's lock a few seconds, then says in one line what was not
    /// kept; checkpoints and closes the file.</summary>
    public void Close()
    {
        if (!_inMemory && !_changes.IsEmpty)
        {
            var deadline = Environment.TickCount64 + CloseWaitMilliseconds - CloseAttemptMilliseconds;
            do
            {
                Flush("writing the preferences at the end of the run", CloseAttemptMilliseconds);
            }
            while (_locked && !_inMemory && Environment.TickCount64 < deadline);
            if (!_inMemory && !_changes.IsEmpty)
            {
                EngineLog.Error(string.Create(CultureInfo.InvariantCulture,
                    $"Preferences store {_path} is still locked by another process after {CloseWaitMilliseconds / 1000} s; these changes of this run were not kept: {_changes.Describe()}"));
            }
        }
        var store = _store;
        _store = null;
        _inMemory = true;
        if (store is null) return;
        try
        {
            // A checkpoint another process's lock holds off loses nothing: the rows are committed in the log.
            store.Checkpoint();
        }
        catch (SqliteException ex)
        {
            EngineLog.Warning($"Preferences store {store.FilePath}: final checkpoint failed: {ex.Message}");
        }
        finally
        {
            store.Dispose();
        }
    }

    private void Flush(string what, int waitMilliseconds = PreferenceStore.WriteWaitMilliseconds)
    {
        try
        {
            if (_store is null) Reopen(removed: false);
            else if (_store.HasMoved()) Reopen(removed: true);
            if (_store is null) return;
            if (!_changes.IsEmpty)
            {
                _store.Apply(_changes, waitMilliseconds);
                _changes.Clear();
            }
            if (_saveWanted)
            {
                if (!_store.Checkpoint())
                {
                    TellLocked();
                    return;
                }
                _saveWanted = false;
            }
            if (_locked)
            {
                _locked = false;
                EngineLog.Warning($"Preferences store {_path} is free again; the values this run kept in memory are written.");
            }
        }
        catch (Exception ex) when (PreferenceStore.IsLocked(ex))
        {
            TellLocked();
        }
        catch (SqliteException ex)
        {
            Refused(what, ex);
        }
    }

    // Opens the file again: after another process's lock kept it from opening, or when the folder was removed under
    // the open file. The file's rows are read with this run's changes laid over them; a removed file is made again with
    // everything the run holds.
    private void Reopen(bool removed)
    {
        if (removed)
        {
            try { _store!.Dispose(); } catch (SqliteException) { /* Its files are gone; nothing of them is read again. */ }
            _store = null;
            foreach (var (key, value) in _cache) _changes.Set(key, value);
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Preferences store {_path} was removed while the game ran; it is made again with the {_cache.Count} values this run holds."));
        }
        var opened = PreferencesOpening.OpenNow(Path.GetDirectoryName(_path)!);
        if (opened.Report is { } report) EngineLog.Error(report);
        if (opened.Locked)
        {
            TellLocked();
            return;
        }
        if (opened.Store is null)
        {
            if (opened.Failure is { } failure)
            {
                EngineLog.Error($"cannot open the preferences store {_path}: {failure.SourceException.Message}; settings changed from now on will not be kept");
            }
            _inMemory = true;
            _changes.Clear();
            return;
        }
        _store = opened.Store;
        _changes.ApplyTo(opened.Values);
        _cache.Clear();
        foreach (var (key, value) in opened.Values) _cache[key] = value;
    }

    // Told once for each time the file is found locked; the next attempt comes from the pump.
    private void TellLocked()
    {
        _nextAttempt = Environment.TickCount64 + RetryMilliseconds;
        if (_locked) return;
        _locked = true;
        EngineLog.Warning($"Preferences store {_path} is locked by another process; the values this run sets are kept in memory and written once it is free.");
    }

    // A write the file refuses (a full disk, a folder turned read-only) is told once; from then on the run keeps its
    // values in memory, so the game goes on and later writes do not fail one by one.
    private void Refused(string what, SqliteException failure)
    {
        var store = _store;
        _store = null;
        _inMemory = true;
        _changes.Clear();
        try { store?.Dispose(); } catch (SqliteException) { /* Closing may fail alike; what was committed stays. */ }
        var folder = Path.GetDirectoryName(_path)!;
        EngineLog.Error(UnwritableFolder.Why(folder) is { } why
            ? string.Create(CultureInfo.InvariantCulture,
                $"cannot write the data folder {folder}: {why} ({what} failed); settings changed from now on will not be kept")
            : string.Create(CultureInfo.InvariantCulture,
                $"cannot write the preferences store {_path}: {failure.Message} ({what} failed); settings changed from now on will not be kept"));
    }
}
