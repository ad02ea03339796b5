using Microsoft.Data.Sqlite;

namespace EngineCore.Tests;

/// <summary>Reads the preferences file as another program would, beside the store that has it open.</summary>
internal static class StoreFile
{
    /// <summary>The rows in the file now (empty when it does not exist): key to value.</summary>
    public static Dictionary<string, object> Rows(string path)
    {
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return rows;
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'preferences';";
        if (Convert.ToInt64(command.ExecuteScalar()) == 0) return rows;
        command.CommandText = "SELECT key, value FROM preferences;";
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetValue(1);
        return rows;
    }

    /// <summary>Calls the engine's per-frame upkeep until the file holds <paramref name="key"/>; false after 10 s.</summary>
    public static bool PumpUntilStored(string path, string key)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            Preferences.Pump();
            if (Rows(path).ContainsKey(key)) return true;
            Thread.Sleep(20);
        }
        return false;
    }
}
