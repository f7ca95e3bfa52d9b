using Microsoft.Data.Sqlite;

namespace SnapLoop.Platform.Tests.Storage;

/// <summary>A second, independent connection to a store's file: what another process would see.</summary>
public static class SqliteFile
{
    public static SqliteConnection Connect(string path, bool readOnly = false)
    {
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(settings.ToString());
        connection.Open();
        return connection;
    }

    public static object? Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command.ExecuteScalar();
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static string IntegrityCheck(string path)
    {
        // Writable: after a crash the log must be recovered before the check can read it.
        using var connection = Connect(path);
        return (string)Scalar(connection, "PRAGMA integrity_check")!;
    }
}
