using Microsoft.Data.Sqlite;

namespace EngineCore;

/// <summary>The SQLite file behind <see cref="Preferences"/>: one table of typed key-value rows, written through at once.</summary>
/// <remarks>Not thread-safe; <see cref="Preferences"/> serialises every call under its lock.</remarks>
internal sealed class PreferenceStore : IDisposable
{
    private const int SchemaVersion = 1;

    // How long a statement waits for another connection's lock on the file before it fails.
    private const int BusyTimeoutMilliseconds = 30_000;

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

    private PreferenceStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        _connection = connection;
        _upsert = Prepare("""
            INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value)
            ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value
            """, "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM preferences WHERE key = $key", "$key");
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
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds};");
            // Checked before switching to WAL, which rewrites the header: a foreign file is moved aside untouched.
            EnsureSchema(connection);
            ReadAll(connection, values);
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = NORMAL;");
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

    /// <summary>Removes every key.</summary>
    public void DeleteAll() => Execute(_connection, "DELETE FROM preferences;");

    /// <summary>Moves the write-ahead log into the main file, synced to disk.</summary>
    public void Checkpoint() => Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE);");

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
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
    private static bool IsBlank(SqliteConnection connection, SqliteTransaction transaction, out long version)
    {
        version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version;", transaction));
        var tableCount = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table';", transaction));
        return version == 0 && tableCount == 0;
    }

    // Every game on a machine shares the data folder, so other starts may be creating or writing this file right now:
    // the check and the creation run in one write transaction, and a busy file is waited for rather than failed on.
    private static void EnsureSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        if (IsBlank(connection, transaction, out var version))
        {
            Execute(connection, CreateTableSql, transaction);
            Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
            transaction.Commit();
            return;
        }
        CheckSchema(connection, version, transaction);
        transaction.Commit();
    }

    private static void CheckSchema(SqliteConnection connection, long version, SqliteTransaction transaction)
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

    private static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
