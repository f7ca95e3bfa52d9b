using System.Globalization;

namespace SnapLoop.Game.Backups;

/// <summary>
/// When backups are taken and which slot each fills. A session's play time reaching 1, 5, 20 and
/// 60 minutes fills the slot of that mark ("1m" … "60m"); after the hour, every further hour fills
/// "60m" again. Every backup also fills the slot of its day ("day-2026-01-31"), so each day played
/// keeps its newest state; the last <see cref="KeepDays"/> days are kept and older ones pruned.
/// A slot keeps only its newest backup.
/// </summary>
public static class BackupSchedule
{
    public const int KeepDays = 7;
    public const string DayPrefix = "day-";

    /// <summary>The slot the current files are kept in just before a restore replaces them.</summary>
    public const string BeforeRestoreSlot = "before-restore";

    private static readonly int[] Marks = [1, 5, 20, 60];
    private static readonly string[] MarkSlots = ["1m", "5m", "20m", "60m"];

    /// <summary>The play time of the next backup after one at <paramref name="minutes"/> (0: none yet).</summary>
    public static double NextMarkSeconds(int taken)
    {
        var minutes = taken < Marks.Length ? Marks[taken] : 60 * (taken - Marks.Length + 2);
        return minutes * 60.0;
    }

    /// <summary>The minute slot of the <paramref name="taken"/>-th backup of a session (counted from 0).</summary>
    public static string MarkSlot(int taken) => MarkSlots[Math.Min(taken, MarkSlots.Length - 1)];

    /// <summary>A few words for the player on what kind of backup a slot holds.</summary>
    public static string KindOf(string slot) => slot switch
    {
        BeforeRestoreSlot => "before a restore",
        _ when TryDay(slot, out _) => "of the day",
        _ => "after " + slot.TrimEnd('m') + " min",
    };

    public static string DaySlot(DateOnly day) => DayPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>True for a name this schedule makes; everything else in the folder is left alone.</summary>
    public static bool IsSlot(string name) =>
        Array.IndexOf(MarkSlots, name) >= 0 || string.Equals(name, BeforeRestoreSlot, StringComparison.Ordinal) || TryDay(name, out _);

    public static bool TryDay(string slot, out DateOnly day)
    {
        day = default;
        return slot.StartsWith(DayPrefix, StringComparison.Ordinal)
            && DateOnly.TryParseExact(slot.AsSpan(DayPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }

    /// <summary>Day slots to prune: those of days before the last <see cref="KeepDays"/> counted back from <paramref name="today"/>.</summary>
    public static bool IsExpiredDay(string slot, DateOnly today) =>
        TryDay(slot, out var day) && day <= today.AddDays(-KeepDays);
}
