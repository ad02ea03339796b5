using Microsoft.Data.Sqlite;

namespace Orvex.DevServer;

/// <summary>The uploaded events in SQLite: one row per event, each event stored once however often it is re-sent.</summary>
/// <remarks>An event is the same event when the install id, uid, name and time stamp agree: a re-sent batch carries all
/// four unchanged, while a client's uid alone may repeat across the start of its event service within one second.
/// One connection serves every request under a lock; uploads are small and rare.</remarks>
public sealed class EventStore : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS uploads (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            unique_id TEXT NOT NULL,
            timestamp INTEGER NOT NULL,
            event_count INTEGER NOT NULL,
            stored_count INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            upload_id INTEGER NOT NULL REFERENCES uploads(id),
            unique_id TEXT NOT NULL,
            uid TEXT NOT NULL,
            name TEXT,
            timestamp INTEGER NOT NULL,
            args TEXT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS events_once ON events (unique_id, uid, ifnull(name, ''), timestamp);
        """;

    // SQLite's primary result codes.
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    /// <summary>Opens the database file (created when missing, in a folder that must exist), or a private in-memory database
    /// when the path is null.</summary>
    /// <exception cref="InvalidOperationException">The file cannot be opened as a database; the message names it.</exception>
    public EventStore(string? path)
    {
        DatabasePath = path;
        var builder = new SqliteConnectionStringBuilder { DataSource = path is null ? ":memory:" : System.IO.Path.GetFullPath(path), Pooling = false };
        _connection = new SqliteConnection(builder.ConnectionString);
        try
        {
            _connection.Open();
            if (path is not null) Execute("PRAGMA journal_mode=WAL;");
            Execute(Schema);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            _connection.Dispose();
            throw new InvalidOperationException($"Event database {path ?? "(memory)"}: cannot open it ({ex.Message}).", ex);
        }
    }

    /// <summary>The database file, or null for an in-memory database.</summary>
    public string? DatabasePath { get; }

    /// <summary>Every stored event, in order of storing.</summary>
    public IReadOnlyList<StoredEvent> ReadEvents()
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT id, upload_id, unique_id, uid, name, timestamp, args FROM events ORDER BY id;";
            using var reader = command.ExecuteReader();
            var events = new List<StoredEvent>();
            while (reader.Read())
            {
                events.Add(new StoredEvent(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
                    reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetInt64(5), reader.GetString(6)));
            }
            return events;
        }
    }

    /// <summary>Every accepted upload, in order of arrival.</summary>
    public IReadOnlyList<StoredUpload> ReadUploads()
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT id, unique_id, timestamp, event_count, stored_count FROM uploads ORDER BY id;";
            using var reader = command.ExecuteReader();
            var uploads = new List<StoredUpload>();
            while (reader.Read())
                uploads.Add(new StoredUpload(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt32(3), reader.GetInt32(4)));
            return uploads;
        }
    }

    /// <summary>Stores one upload and those of its events not stored before, all at once or not at all.</summary>
    internal StoredUpload Store(string uniqueId, long timestamp, IReadOnlyList<Events.UploadedEvent> events)
    {
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            long uploadId;
            using (var upload = _connection.CreateCommand())
            {
                upload.Transaction = transaction;
                upload.CommandText = "INSERT INTO uploads (unique_id, timestamp, event_count, stored_count) VALUES ($unique_id, $timestamp, $count, 0) RETURNING id;";
                upload.Parameters.AddWithValue("$unique_id", uniqueId);
                upload.Parameters.AddWithValue("$timestamp", timestamp);
                upload.Parameters.AddWithValue("$count", events.Count);
                uploadId = (long)upload.ExecuteScalar()!;
            }

            var stored = 0;
            using (var insert = _connection.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText = """
                    INSERT OR IGNORE INTO events (upload_id, unique_id, uid, name, timestamp, args)
                    VALUES ($upload_id, $unique_id, $uid, $name, $timestamp, $args);
                    """;
                var upload = insert.Parameters.Add("$upload_id", SqliteType.Integer);
                var unique = insert.Parameters.Add("$unique_id", SqliteType.Text);
                var uid = insert.Parameters.Add("$uid", SqliteType.Text);
                var name = insert.Parameters.Add("$name", SqliteType.Text);
                var stamp = insert.Parameters.Add("$timestamp", SqliteType.Integer);
                var args = insert.Parameters.Add("$args", SqliteType.Text);
                foreach (var item in events)
                {
                    upload.Value = uploadId;
                    unique.Value = uniqueId;
                    uid.Value = item.Uid;
                    name.Value = (object?)item.Name ?? DBNull.Value;
                    stamp.Value = item.Timestamp;
                    args.Value = item.ArgsJson;
                    stored += insert.ExecuteNonQuery();
                }
            }

            using (var count = _connection.CreateCommand())
            {
                count.Transaction = transaction;
                count.CommandText = "UPDATE uploads SET stored_count = $stored WHERE id = $id;";
                count.Parameters.AddWithValue("$stored", stored);
                count.Parameters.AddWithValue("$id", uploadId);
                count.ExecuteNonQuery();
            }
            transaction.Commit();
            return new StoredUpload(uploadId, uniqueId, timestamp, events.Count, stored);
        }
    }

    /// <summary>Whether <paramref name="failure"/> is the file refusing a write (no space, read-only, an I/O error, a
    /// journal it cannot make) rather than a fault of the request: the same upload may be stored later.</summary>
    internal static bool IsRefusedWrite(SqliteException failure) =>
        failure.SqliteErrorCode is SqliteFull or SqliteIoError or SqliteReadOnly or SqliteCantOpen;

    public void Dispose()
    {
        lock (_lock) _connection.Dispose();
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
