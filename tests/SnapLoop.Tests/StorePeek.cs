using Microsoft.Data.Sqlite;

namespace SnapLoop.Tests;

/// <summary>
/// Reads one value from the store file of a game that is still running, through a read-only
/// connection of its own: opening a second store on the file would take it over.
/// </summary>
public static class StorePeek
{
    public static long? Int(string folder, string key) => Read<long?>(folder, key, r => r.IsDBNull(0) ? null : r.GetInt64(0));

    public static double? Float(string folder, string key) => Read<double?>(folder, key, r => r.IsDBNull(1) ? null : r.GetDouble(1));

    public static string? Text(string folder, string key) => Read(folder, key, r => r.IsDBNull(2) ? null : r.GetString(2));

    private static T? Read<T>(string folder, string key, Func<SqliteDataReader, T?> value)
    {
        var path = Path.Combine(folder, "prefs.db");
        if (!File.Exists(path))
        {
            return default;
        }

        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT int_value, float_value, text_value FROM prefs WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            using var reader = command.ExecuteReader();
            return reader.Read() ? value(reader) : default;
        }
        catch (SqliteException)
        {
            // Not made yet, or busy this moment: the caller polls again.
            return default;
        }
    }
}
