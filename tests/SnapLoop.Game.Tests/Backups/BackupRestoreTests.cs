/*
 * Takes saved progress through both ways back from a backup: one chosen on the backups screen, and
 * one picked without asking when the store is damaged at start. BackupFixture first puts stores,
 * tracks and backups on disk; a SettingsBed then opens the same folder as the game would, and the
 * assertions read its prefs, its message line and the files left behind. The restored state is
 * looked for after a bed opens the folder, so the files must be in place before that bed is built.
 */
using SnapLoop.Game.Backups;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Frontend.Settings;
using SnapLoop.Game.Tests.Frontend.Settings;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Backups;

/// <summary>
/// Sharing the collection keeps xUnit from running this class in parallel with the other classes in
/// it.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class BackupRestoreTests
{
    [Fact]
    public void A_backup_restored_after_the_confirm_brings_back_its_level_coins_and_tracks_and_keeps_what_it_replaced()
    {
        using var fixture = new BackupFixture();
        fixture.Track("Map 1.xml", "<old/>");
        var older = fixture.Backup("day-2025-12-31", 2, 900, BackupFixture.Start.AddDays(-1));
        var chosen = fixture.Backup("1m", 3, 1200, BackupFixture.Start);
        // The live store and track now differ from both backups, so the values found later show
        // which copy they came from.
        fixture.Store(9, 99999);
        fixture.Track("Map 1.xml", "<new/>");

        // The block disposes the first bed before the second opens the same folder, as closing and
        // starting the game again would.
        using (var bed = new SettingsBed(fixture.Folder))
        {
            bed.Open();
            bed.Press(BackupsScreen.OpenButtonName);
            var list = bed.World.FindObjectsOfType<BackupsList>(includeInactive: true).Single();
            Assert.True(list.SceneObject.ActiveSelf, "the backups screen did not open");
            // The list shows the newest backup first, so row 0 and its restore button belong to
            // the 1m slot.
            Assert.Equal(["1m", "day-2025-12-31"], list.Shown.Select(b => b.Slot));
            Assert.Equal("2025-12-31 12:00    Level 2    900 coins    (of the day)", list.rows[1].text);
            Assert.Equal("2026-01-01 12:00    Level 3    1,200 coins    (after 1 min)", list.rows[0].text);

            // A cancel asks for nothing.
            bed.Host.Click(list.restoreButtons[0]);
            Assert.True(list.confirmPanel!.ActiveSelf);
            bed.Host.Click(Named(list, BackupsScreen.CancelButtonName));
            Assert.False(list.confirmPanel.ActiveSelf);
            // Opening the question and cancelling it must leave no pending-restore file, or the
            // next start could act on a choice the player took back.
            Assert.False(File.Exists(Path.Combine(BackupFolder.PathIn(fixture.Folder), BackupFolder.PendingRestoreFileName)));

            bed.Host.Click(list.restoreButtons[0]);
            Assert.Equal("Restore the backup of 2026-01-01 12:00? Your current progress will be replaced.", list.question!.text);
            bed.Host.Click(Named(list, BackupsScreen.ConfirmButtonName));
            Assert.Equal("1m", list.Chosen?.Slot);
            // Confirming ends in a request to quit; the restored values are checked only in the
            // next bed, over the same folder.
            bed.Host.WaitUntil("the game to close for the restore", () => QuitRequest.Of(bed.World).Requested, 600);
        }

        using var after = new SettingsBed(fixture.Folder);
        Assert.Equal((3, 1200), (after.Host.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel), after.Host.Prefs.GetInt(PlayerPrefNames.OwnedCoins)));
        Assert.Equal("<old/>", File.ReadAllText(Path.Combine(fixture.Folder, "Tracks", "Map 1.xml")));
        // The progress that was replaced, level 9 with its newer track, must survive in a slot of
        // its own, so a mistaken restore can itself be undone.
        var kept = BackupFolder.List(fixture.Folder).Single(b => b.Slot == BackupSchedule.BeforeRestoreSlot);
        Assert.Equal((9, 99999), (kept.Manifest.Level, kept.Manifest.Coins));
        Assert.Equal("<new/>", File.ReadAllText(Path.Combine(kept.Folder, "Tracks", "Map 1.xml")));
        Assert.Equal(StoreOpener.RestoredText(chosen.Manifest.DateText), MessageLine(after));
        Assert.False(File.Exists(Path.Combine(BackupFolder.PathIn(fixture.Folder), BackupFolder.PendingRestoreFileName)));
        Assert.NotNull(older);
    }

    [Fact]
    public void A_damaged_store_at_start_is_restored_from_the_newest_good_backup_and_the_player_is_told()
    {
        using var fixture = new BackupFixture();
        fixture.Backup("day-2025-12-30", 2, 300, BackupFixture.Start.AddDays(-2));
        var good = fixture.Backup("day-2025-12-31", 4, 800, BackupFixture.Start.AddDays(-1));
        var broken = fixture.Backup("1m", 5, 999, BackupFixture.Start);
        // This backup is readable and the newest of all, yet the day slot is expected to win:
        // progress set aside by a restore is not a candidate for repairing a damaged store.
        fixture.Backup(BackupSchedule.BeforeRestoreSlot, 7, 7000, BackupFixture.Start.AddHours(1));
        // Only the copied store is spoiled and its manifest stays readable, so the restore has to
        // notice the damage in the store and go on to the next older backup.
        File.WriteAllBytes(Path.Combine(broken.Folder, SqlitePrefStore.DefaultFileName), Garbage(4096));
        fixture.Store(6, 1234);
        var damaged = Garbage(16 * 1024);
        File.WriteAllBytes(fixture.DbPath, damaged);

        using var bed = new SettingsBed(fixture.Folder);
        Assert.Equal((4, 800), (bed.Host.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel), bed.Host.Prefs.GetInt(PlayerPrefNames.OwnedCoins)));
        // The damaged bytes are kept unchanged under another name, not overwritten by the restored
        // store.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(fixture.Folder, "prefs.db.corrupt-1")));
        Assert.Equal("Your saved progress was damaged; it was restored from the backup of 2025-12-31 12:00", MessageLine(bed));
        Assert.Equal(StoreOpener.DamagedText(good.Manifest.DateText), bed.Host.Prefs.OpeningNotice);

        // What is played from here is saved in the restored store.
        bed.Host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 801);
        bed.Host.Prefs.Save();
        // Reading by path checks the file itself, so a value held only in the open store's memory
        // would fail here.
        Assert.Equal(801, PrefBackup.ReadInt(fixture.DbPath, PlayerPrefNames.OwnedCoins));
    }

    /// <summary>
    /// With no backup to fall back on, the damaged file is still set aside, but no opening notice
    /// is given and the message line names the file instead.
    /// </summary>
    [Fact]
    public void A_damaged_store_without_a_good_backup_starts_fresh_as_before()
    {
        using var fixture = new BackupFixture();
        File.WriteAllBytes(fixture.DbPath, Garbage(16 * 1024));
        using var bed = new SettingsBed(fixture.Folder);
        Assert.Null(bed.Host.Prefs.OpeningNotice);
        Assert.True(File.Exists(Path.Combine(fixture.Folder, "prefs.db.corrupt-1")));
        Assert.Equal(StoreHealthNotice.SetAsideText("prefs.db.corrupt-1"), MessageLine(bed));
    }

    /// <summary>
    /// Inactive buttons are searched too, and Single throws if the name is missing or used twice
    /// under the list.
    /// </summary>
    private static Button Named(BackupsList list, string name) =>
        list.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    private static string? MessageLine(SettingsBed bed) =>
        bed.World.FindObjectsOfType<BoardMessageLine>(includeInactive: true).Single().prompText?.text;

    /// <summary>
    /// The fixed seed gives the same noise on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        var random = new Platform.Randomness.RandomSource(11);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)random.Range(0, 256);
        }

        return bytes;
    }
}
