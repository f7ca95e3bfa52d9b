using Microsoft.Data.Sqlite;

namespace SnapLoop.Tests;

[Collection(GameRunCollection.Name)]
public sealed class ReplayRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "snaploop-replay-run-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_recorded_run_replays_in_a_new_data_folder_to_the_same_store()
    {
        var file = Path.Combine(root, "run.rec");
        var (recorded, replayed) = (Path.Combine(root, "recorded"), Path.Combine(root, "replayed"));

        // Through the loading screen into the menu, which writes the first launch's values and the clock's readings.
        Assert.Equal(0, GameProgram.Run(["--headless", "--frames", "400", "--loading-seconds", "2", "--record", file, "--data-dir", recorded]));
        Assert.Equal(0, GameProgram.Run(["--replay", file, "--data-dir", replayed]));

        var rows = Rows(recorded);
        Assert.Contains(rows, r => r.StartsWith("WelcomeBack_LastSeen|", StringComparison.Ordinal));
        Assert.Equal(rows, Rows(replayed));
    }

    [Theory]
    [InlineData("missing.rec", null)]
    [InlineData("folder.rec", "folder")]
    [InlineData("text.rec", "not a recording at all")]
    [InlineData("empty.rec", "")]
    public void A_recording_that_cannot_be_played_is_refused_with_exit_code_2(string name, string? content)
    {
        var path = Path.Combine(root, name);
        if (content == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        Assert.Equal(2, GameProgram.Run(["--replay", path, "--data-dir", Path.Combine(root, "data")]));
        Assert.False(File.Exists(Path.Combine(root, "data", "prefs.db")), "nothing was played");
    }

    [Theory]
    [InlineData("--record", "--replay")]
    [InlineData("--record", "--scenario")]
    public void Recording_goes_with_a_plain_game_only(string first, string second)
    {
        var args = new List<string> { first, Path.Combine(root, "a.rec"), second, second == "--scenario" ? "build-loop" : Path.Combine(root, "b.rec"), "--headless", "--data-dir", Path.Combine(root, "data") };
        Assert.Equal(2, GameProgram.Run([.. args]));
    }

    private static List<string> Rows(string folder)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, quote(int_value), quote(float_value), quote(text_value) FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add($"{reader.GetString(0)}|{reader.GetInt64(1)}|{reader.GetString(2)}|{reader.GetString(3)}|{reader.GetString(4)}");
        }

        return rows;
    }
}
