using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace EngineCore;

/// <summary>The SQLite file behind <see cref="Preferences"/>: one table of typed key-value rows, written through at once.</summary>
/// <remarks>Not thread-safe; <see cref="Preferences"/> serialises every call under its lock. Whatever may meet another
/// process's lock (opening, a write transaction, a checkpoint) goes through SQLite's own calls, whose wait is the
/// connection's busy timeout alone: Microsoft.Data.Sqlite's commands would retry a busy statement for a second or more.</remarks>
internal sealed partial class PreferenceStore : IDisposable
{
    private const int SchemaVersion = 1;

    /// <summary>How long opening waits for another connection's lock: other starts on the same folder hold it only
    /// while they make the table, and a start must not wait for a process that keeps it.</summary>
    public const int OpenWaitMilliseconds = 250;

    /// <summary>How long a write waits for another connection's lock before it is kept for later: a neighbour's commit
    /// fits in it, and a frame's budget is not spent.</summary>
    public const int WriteWaitMilliseconds = 10;

    // SQLite's result codes for a file another connection holds.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteFcntlHasMoved = 20;

    // STRICT plus the CHECKs make SQLite itself refuse a row whose value does not match its kind.
    private const string CreateTableSql = """
        CREATE TABLE preferences (
            key   TEXT    NOT NULL PRIMARY KEY,
            kind  INTEGER NOT NULL CHECK (kind IN (0, 1, 2)),
            value ANY     NOT NULL,
            CHECK ((kind = 0 AND typeof(value) = 'text')
                OR (kind = 1 AND typeof(value) = 'integer')
                OR (kind = 2 AND typeof(value) = 'real'))
        ) STRICT, WITHOUT ROWID
        """;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;

    private PreferenceStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
        _upsert = Prepare("""
            INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
            """, "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM preferences WHERE key = $key", "$key");
        _deleteAll = Prepare("DELETE FROM preferences;");
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Opens the file (creating it when absent), checks it and reads every row into <paramref name="values"/>.</summary>
    /// <exception cref="DamagedStoreException">The file is not a store of this engine, or is corrupt.</exception>
    public static PreferenceStore Open(string path, IDictionary<string, PreferenceValue> values)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really releases the file, so it can be moved aside or reopened.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // SQLite quietly opens a file it may not write read-only (a read-only folder that holds the store's log
            // and index); the first write would fail instead, so it is refused here like any unwritable store.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new SqliteException("attempt to write a readonly database", SqliteReadOnly);
            }
            WaitForLocks(connection, OpenWaitMilliseconds);
            // Checked before switching to WAL, which rewrites the header: a foreign file is moved aside untouched.
            if (!CheckAndRead(connection, values)) CreateSchema(connection, values);
            SwitchToWal(connection, OpenWaitMilliseconds);
            Exec(connection, "PRAGMA synchronous = NORMAL;");
            WaitForLocks(connection, WriteWaitMilliseconds);
            return new PreferenceStore(path, connection);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            connection.Dispose();
            throw new DamagedStoreException(ex.Message, ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Reads the rows of a store that cannot be opened for writing (a read-only or full folder), without
    /// writing anything, not even its log's shared index; an absent file reads as empty.</summary>
    /// <exception cref="DamagedStoreException">The file is not a store of this engine, or is corrupt.</exception>
    public static void ReadRows(string path, IDictionary<string, PreferenceValue> values)
    {
        if (!File.Exists(path)) return;
        try
        {
            ReadRows(path, values, immutable: false);
        }
        catch (SqliteException ex) when (!IsDamage(ex))
        {
            // A store in WAL mode needs its shared index, which a read-only or full folder cannot make; read as
            // immutable, the file alone is read (rows still only in a leftover log are not seen).
            values.Clear();
            ReadRows(path, values, immutable: true);
        }
    }

    private static void ReadRows(string path, IDictionary<string, PreferenceValue> values, bool immutable)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? ImmutableUri(path) : path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using (var transaction = connection.BeginTransaction(deferred: true))
            {
                if (IsBlank(connection, transaction, out var version)) return;
                CheckSchema(connection, version, transaction);
            }
            ReadAll(connection, values);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw new DamagedStoreException(ex.Message, ex);
        }
    }

    // SQLite's URI form: only '%', '?' and '#' need escaping in the path.
    private static string ImmutableUri(string path) =>
        "file:" + path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal)
            .Replace("#", "%23", StringComparison.Ordinal) + "?immutable=1";

    /// <summary>Whether <paramref name="failure"/> means that another connection holds the file's lock (it passes).</summary>
    public static bool IsLocked(Exception failure) =>
        failure is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteBusy or SqliteLocked;

    /// <summary>Writes <paramref name="changes"/> in one transaction; a lock that another connection keeps longer than
    /// <paramref name="waitMilliseconds"/> fails it (<see cref="IsLocked"/>) with nothing written.</summary>
    public void Apply(PreferenceChanges changes, int waitMilliseconds = WriteWaitMilliseconds)
    {
        WaitForLocks(_connection, waitMilliseconds);
        try
        {
            Exec(_connection, "BEGIN IMMEDIATE;");
        }
        finally
        {
            WaitForLocks(_connection, WriteWaitMilliseconds);
        }
        try
        {
            if (changes.ClearsAll) _deleteAll.ExecuteNonQuery();
            foreach (var (key, value) in changes.Entries)
            {
                if (value is { } set) Upsert(key, set.Kind, set.Value);
                else Delete(key);
            }
            Exec(_connection, "COMMIT;");
        }
        catch
        {
            raw.sqlite3_exec(_connection.Handle, "ROLLBACK;");
            throw;
        }
    }

    /// <summary>Whether the file is no longer at <see cref="FilePath"/> (its folder removed, or another file put in its
    /// place), so writes would go to a file nobody opens again.</summary>
    public bool HasMoved()
    {
        try
        {
            var moved = 0;
            if (FileControl(_connection.Handle!.DangerousGetHandle(), "main", SqliteFcntlHasMoved, ref moved) == 0) return moved != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A build of SQLite without the call: the path alone is asked.
        }
        return !File.Exists(FilePath);
    }

    [LibraryImport("e_sqlite3", EntryPoint = "sqlite3_file_control", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FileControl(IntPtr db, string name, int op, ref int value);

    /// <summary>Writes one value, replacing whatever the key held.</summary>
    public void Upsert(string key, PreferenceKind kind, object value)
    {
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (int)kind;
        _upsert.Parameters[2].Value = value;
        _upsert.ExecuteNonQuery();
    }

    /// <summary>Removes one key.</summary>
    public void Delete(string key)
    {
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
    }

    /// <summary>Moves the write-ahead log into the main file, synced to disk; false when another connection's lock
    /// kept it from finishing (the rows stay committed in the log).</summary>
    public bool Checkpoint()
    {
        var rc = raw.sqlite3_wal_checkpoint_v2(_connection.Handle, "main", raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
        if ((rc & 0xFF) is SqliteBusy or SqliteLocked) return false;
        SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
        return true;
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        return command;
    }

    // SQLite's result codes for a corrupt image and for a file that is no database at all.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteReadOnly = 8;

    private static bool IsDamage(SqliteException ex) =>
        ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    // Besides SQLite's own codes, a row whose value cannot be read as its kind.
    private static bool IsDamage(Exception ex) =>
        ex is SqliteException sqlite ? IsDamage(sqlite) : ex is InvalidCastException or FormatException or OverflowException;

    // A file no store has been made in yet: no schema version, no table; otherwise its version.
    private static bool IsBlank(SqliteConnection connection, SqliteTransaction? transaction, out long version)
    {
        version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version;", transaction));
        var tableCount = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table';", transaction));
        return version == 0 && tableCount == 0;
    }

    // Read first, in a read transaction: a store that another process holds for writing can still be read (WAL), so
    // the start keeps its values. False when the file is blank and the table must be made.
    private static bool CheckAndRead(SqliteConnection connection, IDictionary<string, PreferenceValue> values)
    {
        Exec(connection, "BEGIN DEFERRED;");
        try
        {
            // Takes the read lock through SQLite's own call before any command runs.
            Exec(connection, "SELECT count(*) FROM sqlite_schema;");
            if (IsBlank(connection, null, out var version)) return false;
            CheckSchema(connection, version, null);
            ReadAll(connection, values);
            return true;
        }
        finally
        {
            raw.sqlite3_exec(connection.Handle, "COMMIT;");
        }
    }

    // Every game on a machine shares the data folder, so other starts may be creating this file right now: the check
    // and the creation run in one write transaction.
    private static void CreateSchema(SqliteConnection connection, IDictionary<string, PreferenceValue> values)
    {
        Exec(connection, "BEGIN IMMEDIATE;");
        try
        {
            if (IsBlank(connection, null, out var version))
            {
                Exec(connection, CreateTableSql);
                Exec(connection, $"PRAGMA user_version = {SchemaVersion};");
            }
            else
            {
                CheckSchema(connection, version, null);
                ReadAll(connection, values);
            }
            Exec(connection, "COMMIT;");
        }
        catch
        {
            raw.sqlite3_exec(connection.Handle, "ROLLBACK;");
            throw;
        }
    }

    private static void CheckSchema(SqliteConnection connection, long version, SqliteTransaction? transaction)
    {
        if (version != SchemaVersion)
        {
            throw new DamagedStoreException($"schema version {version}, expected {SchemaVersion}");
        }
        var sql = Scalar(connection, "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = 'preferences';", transaction) as string;
        // SQLite keeps the CREATE statement as written, so anything else is some other program's table.
        if (!string.Equals(sql, CreateTableSql, StringComparison.Ordinal))
        {
            throw new DamagedStoreException("table 'preferences' is missing or not in the expected form");
        }
        var check = Scalar(connection, "PRAGMA quick_check;", transaction) as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new DamagedStoreException($"integrity check failed: {check}");
        }
    }

    private static void ReadAll(SqliteConnection connection, IDictionary<string, PreferenceValue> values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM preferences;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (PreferenceKind)reader.GetInt64(1);
            values[key] = kind switch
            {
                PreferenceKind.String => new PreferenceValue(kind, reader.GetString(2)),
                PreferenceKind.Int => new PreferenceValue(kind, ReadInt(reader, key)),
                PreferenceKind.Float => new PreferenceValue(kind, (float)reader.GetDouble(2)),
                _ => throw new DamagedStoreException($"key '{key}' has unknown kind {(int)kind}"),
            };
        }
    }

    private static int ReadInt(SqliteDataReader reader, string key)
    {
        var value = reader.GetInt64(2);
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw new DamagedStoreException($"key '{key}' holds {value}, outside the range of an int");
        }
        return (int)value;
    }

    private static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }

    // SQLite's own call: its only wait for a busy file is the connection's busy timeout.
    private static void Exec(SqliteConnection connection, string sql) =>
        SqliteException.ThrowExceptionForRC(raw.sqlite3_exec(connection.Handle, sql), connection.Handle);

    // The switch needs the file alone, and SQLite refuses it at once, without the busy wait, while another start
    // reads the fresh file in its old journal mode: it is asked again until the wait is spent.
    private static void SwitchToWal(SqliteConnection connection, int milliseconds)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int rc;
        while ((rc = raw.sqlite3_exec(connection.Handle, "PRAGMA journal_mode = WAL;") & 0xFF) is SqliteBusy or SqliteLocked
            && waited.ElapsedMilliseconds < milliseconds)
        {
            Thread.Sleep(5);
        }
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private static void WaitForLocks(SqliteConnection connection, int milliseconds) =>
        SqliteException.ThrowExceptionForRC(raw.sqlite3_busy_timeout(connection.Handle, milliseconds), connection.Handle);
}
