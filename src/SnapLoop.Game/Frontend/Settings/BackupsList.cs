/*
 * Lists the backups in the data folder as screen rows and takes a restore from question to
 * shutdown. Refresh reads the folder, Ask opens the confirm panel for one row, and Cancel or
 * Confirm ends the question. A successful Confirm starts a countdown that Update runs down before
 * raising the QuitRequest. Row numbers are indexes into the list from the latest Refresh, and once
 * Chosen is set no further question opens.
 */
using System.Globalization;
using SnapLoop.Game.Backups;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>
/// Fills the backups screen's rows when it opens and carries out a restore the player confirms:
/// the backup is named for the next start and the game closes a moment later, after saying so.
/// </summary>
public sealed class BackupsList : Component
{
    /// <summary>How long the screen says the game will close before it does.</summary>
    public const float CloseDelaySeconds = 2.5f;

    public Label[] rows = [];
    /// <summary>
    /// Paired with rows by index, so it needs at least as many entries as rows.
    /// </summary>
    public Button[] restoreButtons = [];
    public Label? status;
    public SceneObject? confirmPanel;
    public Label? question;

    private readonly List<BackupInfo> shown = [];
    /// <summary>
    /// Index into shown of the backup in question; -1 when none is.
    /// </summary>
    private int asked = -1;
    /// <summary>
    /// Seconds left before closing; negative means no countdown is running.
    /// </summary>
    private float closingIn = -1f;

    public IReadOnlyList<BackupInfo> Shown => shown;

    /// <summary>The backup named for the next start; null until the player confirms one.</summary>
    public BackupInfo? Chosen { get; private set; }

    public void Refresh()
    {
        shown.Clear();
        try
        {
            shown.AddRange(BackupFolder.List(World.DataFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Backups: the list could not be read: {e.Message}");
        }

        for (var i = 0; i < rows.Length; i++)
        {
            // With 2 backups and 5 rows, rows 2 to 4 go blank and lose their buttons; backups
            // beyond the last row are not displayed.
            var has = i < shown.Count;
            rows[i].text = has ? RowText(shown[i]) : string.Empty;
            restoreButtons[i].SceneObject.SetActive(has && Chosen is null);
        }

        // After a choice the status holds the closing message, which a later Refresh must not
        // overwrite.
        if (status is not null && Chosen is null)
        {
            status.text = shown.Count == 0 ? BackupsScreen.EmptyText : string.Empty;
        }
    }

    public void Ask(int row)
    {
        if (row < 0 || row >= shown.Count || Chosen is not null || confirmPanel is null)
        {
            return;
        }

        asked = row;
        if (question is not null)
        {
            question.text = BackupsScreen.ConfirmText(shown[row].Manifest.DateText);
        }

        confirmPanel.SetActive(true);
    }

    public void Cancel()
    {
        asked = -1;
        confirmPanel?.SetActive(false);
    }

    public void Confirm()
    {
        // Checked again because a Refresh since Ask may have shortened the list.
        if (asked < 0 || asked >= shown.Count)
        {
            return;
        }

        var backup = shown[asked];
        confirmPanel?.SetActive(false);
        asked = -1;
        try
        {
            BackupFolder.AskRestore(World.DataFolder, backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Backups: the restore could not be asked for: {e.Message}");
            status?.text = "The backup could not be restored: " + e.Message;
            // Chosen stays null and no countdown starts, so the player can ask again.
            return;
        }

        Chosen = backup;
        World.Prefs.Save();
        closingIn = CloseDelaySeconds;
        status?.text = "The backup of " + backup.Manifest.DateText + " is put back when the game starts again. Closing.";
        foreach (var button in restoreButtons)
        {
            button.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (closingIn < 0f)
        {
            return;
        }

        // Unscaled time keeps the countdown independent of the game's time scale.
        closingIn -= Time.UnscaledDeltaTime;
        if (closingIn <= 0f)
        {
            // Back to negative, so later frames do not repeat the request.
            closingIn = -1f;
            QuitRequest.Of(World).Request();
        }
    }

    private static string RowText(BackupInfo backup) =>
        string.Create(CultureInfo.InvariantCulture, $"{backup.Manifest.DateText}    Level {backup.Manifest.Level}    {backup.Manifest.Coins:N0} coins    ({BackupSchedule.KindOf(backup.Slot)})");
}
