using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Tests;

/// <summary>
/// A data folder holding an earlier session's progress, then put in one kind of trouble: the
/// store read-only, its folder read-only, a folder in its place, locked by another program,
/// damaged, or holding numbers the game cannot use. Disposing takes the trouble away again, so
/// that what survived can be checked. As root, read-only means the immutable attribute, since
/// permission bits do not stop root.
/// </summary>
internal sealed class StoreTrouble : IDisposable
{
    public const string ReadOnlyFile = "read-only file";
    public const string ReadOnlyFolder = "read-only folder";
    public const string FolderInPlace = "folder in place of prefs.db";
    public const string LockedRollback = "locked in rollback-journal mode";
    public const string Damaged = "damaged file";
    public const string WildNumbers = "NaN, infinity and 64-bit numbers";

    public const int PriorCoins = 4321;
    public const int PriorStraights = 7;
    public const float PriorBar = 0.25f;
    public static readonly string BarKey = PlayerPrefNames.ForMap(PlayerPrefNames.LevelBarValueIn, "Map 1");
    public const string ExperienceKey = "UpdateProgressBarValueIn_Map 1";

    private readonly List<Action> undo = [];
    private byte[]? damagedBytes;

    public StoreTrouble(string kind)
    {
        Kind = kind;
        Folder = Path.Combine(Path.GetTempPath(), "snaploop-trouble-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        if (kind != FolderInPlace)
        {
            using var earlier = SqlitePrefStore.OpenInFolder(Folder);
            earlier.SetInt(PlayerPrefNames.OwnedCoins, PriorCoins);
            earlier.SetInt(PlayerPrefNames.StartingPackRedeemed, 1);
            earlier.SetInt("Straight", PriorStraights);
            earlier.SetFloat(BarKey, PriorBar);
        }

        switch (kind)
        {
            case ReadOnlyFile:
                MakeReadOnly(DbPath, folder: false);
                break;
            case ReadOnlyFolder:
                MakeReadOnly(Folder, folder: true);
                break;
            case FolderInPlace:
                Directory.CreateDirectory(DbPath);
                File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "someone's");
                break;
            case LockedRollback:
                var locker = Connect(DbPath);
                Execute(locker, "PRAGMA journal_mode=DELETE");
                Execute(locker, "PRAGMA locking_mode=EXCLUSIVE");
                Execute(locker, "BEGIN IMMEDIATE");
                Execute(locker, "UPDATE prefs SET int_value = 1 WHERE key = 'Straight'");
                undo.Add(() =>
                {
                    Execute(locker, "ROLLBACK");
                    locker.Dispose();
                });
                break;
            case Damaged:
                var bytes = new byte[16 * 1024];
                var random = new Platform.Randomness.RandomSource(11);
                for (var i = 0; i < bytes.Length; i++)
                {
                    bytes[i] = (byte)random.Range(0, 256);
                }

                File.WriteAllBytes(DbPath, bytes);
                damagedBytes = bytes;
                break;
            case WildNumbers:
                using (var other = Connect(DbPath))
                {
                    Execute(other, $"UPDATE prefs SET int_value = 1099511627776 WHERE key = '{PlayerPrefNames.OwnedCoins}'");
                    Execute(other, $"UPDATE prefs SET int_value = {BitConverter.SingleToInt32Bits(float.NaN)} WHERE key = '{BarKey}'");
                    Execute(other, $"INSERT INTO prefs (key, type, float_value) VALUES ('{ExperienceKey}', 2, 1e300)");
                }

                break;
            default:
                throw new ArgumentException($"no trouble named '{kind}'", nameof(kind));
        }
    }

    public static TheoryData<string> Kinds => [ReadOnlyFile, ReadOnlyFolder, FolderInPlace, LockedRollback, Damaged, WildNumbers];

    public string Kind { get; }

    public string Folder { get; }

    public string DbPath => Path.Combine(Folder, SqlitePrefStore.DefaultFileName);

    /// <summary>Takes the trouble away, then checks that what the earlier session stored is all still there.</summary>
    public void AssertEarlierProgressKept()
    {
        Undo();
        if (Kind == FolderInPlace)
        {
            Assert.Equal("someone's", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
            Assert.Equal([DbPath], Directory.GetFileSystemEntries(Folder, "prefs.db*"));
            return;
        }

        if (Kind == Damaged)
        {
            Assert.Equal(damagedBytes, File.ReadAllBytes(Path.Combine(Folder, "prefs.db.corrupt-1")));
            return;
        }

        // One store, where the next start looks: nothing stranded beside it.
        var beside = Directory.GetFiles(Folder, "prefs.db*").Select(Path.GetFileName).Where(n => n is not ("prefs.db" or "prefs.db-wal" or "prefs.db-shm"));
        Assert.Empty(beside);
        using var store = SqlitePrefStore.OpenInFolder(Folder);
        Assert.Null(store.CannotSaveReason);
        Assert.Equal(PriorStraights, store.GetInt("Straight"));
        if (Kind == WildNumbers)
        {
            return;
        }

        Assert.Equal(PriorCoins, store.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(PriorBar, store.GetFloat(BarKey));
    }

    public void Dispose()
    {
        Undo();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', arguments)}: {errors}");
    }

    private void Undo()
    {
        for (var i = undo.Count - 1; i >= 0; i--)
        {
            undo[i]();
        }

        undo.Clear();
    }

    private void MakeReadOnly(string path, bool folder)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("read-only troubles are made with Unix means");
        }

        if (Environment.IsPrivilegedProcess)
        {
            Run("chattr", "+i", path);
            undo.Add(() => Run("chattr", "-i", path));
        }
        else
        {
            var mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
            undo.Add(() =>
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(path, mode);
                }
            });
        }

        // The trouble must be real, or the case proves nothing.
        var stillWritable = true;
        try
        {
            if (folder)
            {
                File.WriteAllText(Path.Combine(path, "probe"), "x");
                File.Delete(Path.Combine(path, "probe"));
            }
            else
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stillWritable = false;
        }

        Assert.False(stillWritable, $"'{path}' could not be made read-only here");
    }
}
