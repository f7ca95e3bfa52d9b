/*
 * Builds the backups dialogue and its confirm box once, both hidden, and leaves the behaviour to a
 * BackupsList component on the dialogue's object. Build makes a fixed set of rows and hands the
 * labels, buttons and confirm box to that list. From then on the controls only forward clicks: a
 * row's button calls Ask with its row number, and the box's two buttons call Confirm or Cancel.
 * The opening button shows the dialogue and then refreshes the list.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Backups;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>
/// The settings screen's backups: a button under the window settings opens a list of the backups
/// (date, level, coins), each with a button that asks before restoring it. A restore is put in
/// place when the game next starts (<see cref="StoreOpener"/>), so the game closes after the yes.
/// </summary>
public static class BackupsScreen
{
    public const string ScreenName = "Backups";
    public const string OpenButtonName = "Open Backups";
    public const string CloseButtonName = "Close Backups";
    public const string ConfirmName = "Confirm Restore";
    public const string ConfirmButtonName = "Restore Backup";
    public const string CancelButtonName = "Cancel Restore";
    public const string EmptyText = "No backups yet: the first is taken after a minute of play.";

    /// <summary>Room for every slot the schedule keeps: four minute marks, a week of days and the one before a restore.</summary>
    public const int MaxRows = 12;

    /// <summary>
    /// The row and status offsets in Build are fixed distances from the top edge, so they don't
    /// follow a change of height. The last row is centred 120 + 11 * 46 = 626 below the top, and
    /// the status line ends at 680 of the 700.
    /// </summary>
    public static readonly Vector2 PanelSize = new(860, 700);

    private static readonly Vector2 RowSize = new(640, 40);
    private static readonly Vector2 RestoreSize = new(140, 44);

    /// <summary>
    /// The row counts from 0, so the top row's button is "Restore Row 0". The invariant culture
    /// keeps the name the same in every locale.
    /// </summary>
    public static string RowButtonName(int row) => string.Create(CultureInfo.InvariantCulture, $"Restore Row {row}");

    public static string ConfirmText(string date) => "Restore the backup of " + date + "? Your current progress will be replaced.";

    /// <param name="settings">The settings panel the opening button goes on, at <paramref name="buttonAt"/>.</param>
    public static BackupsList Build(World world, Canvas canvas, Transform settings, Vector2 buttonAt)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);

        // The dialogue hangs on the canvas, not on the settings panel, so the settings' X doesn't
        // hide it.
        var panel = Theme.Dialogue(canvas.Transform, ScreenName, PanelSize, "Backups", CloseButtonName);
        var screen = panel.SceneObject;
        screen.AddComponent<CloseOnEscape>();
        var list = screen.AddComponent<BackupsList>();
        // Positions count from the panel's centre with y growing downwards, so the top edge is
        // -350.
        var top = -PanelSize.Y / 2;

        var rows = new Label[MaxRows];
        var buttons = new Button[MaxRows];
        for (var i = 0; i < MaxRows; i++)
        {
            // Row 0 sits at -230 and row 11 at 276. The step of 46 leaves 2 units between buttons
            // 44 high.
            var y = top + 120 + (i * 46);
            var label = Theme.Text(panel.Transform, string.Create(CultureInfo.InvariantCulture, $"Backup Row {i}"), string.Empty, Theme.BodySize, Theme.Ink, RowSize);
            label.raycastTarget = false;
            label.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-90, y);
            rows[i] = label;
            var button = Theme.Button(panel.Transform, RowButtonName(i), "Restore", Theme.Orange, RestoreSize);
            button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(320, y);
            // A copy for each pass: the handlers would otherwise share the loop's i and, once
            // clicked, all ask for row 12.
            var index = i;
            button.onClick.AddListener(() => list.Ask(index));
            buttons[i] = button;
        }

        var status = Theme.Text(panel.Transform, "Backups Status", string.Empty, Theme.BodySize, Theme.InkSoft, new Vector2(PanelSize.X - 80, 40), TextAnchor.MiddleCenter);
        status.raycastTarget = false;
        status.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, top + 660);

        var confirm = Theme.Panel(panel.Transform, ConfirmName, new Vector2(660, 300));
        var question = Theme.Text(confirm.Transform, "Restore Question", string.Empty, Theme.BodySize + 4, Theme.Ink, new Vector2(600, 110), TextAnchor.MiddleCenter);
        question.raycastTarget = false;
        question.wrap = true;
        // These offsets are from the confirm box's own centre, which is 150 from its top and
        // bottom edges.
        question.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -70);
        var how = Theme.Text(confirm.Transform, "Restore Restart", "The game closes to put it back; start it again to play on.", Theme.BodySize - 2, Theme.InkSoft, new Vector2(600, 40), TextAnchor.MiddleCenter);
        how.raycastTarget = false;
        how.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 10);
        var yes = Theme.Button(confirm.Transform, ConfirmButtonName, "Restore", Theme.Orange, new Vector2(200, 64));
        yes.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-120, 90);
        var no = Theme.Button(confirm.Transform, CancelButtonName, "Cancel", Theme.InkSoft, new Vector2(200, 64));
        no.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(120, 90);
        // Neither handler hides the box here; the list gets the box below as confirmPanel.
        yes.onClick.AddListener(list.Confirm);
        no.onClick.AddListener(list.Cancel);
        // The box is hidden separately from the screen, so opening the screen shows the rows
        // without a question over them.
        confirm.SceneObject.SetActive(false);

        (list.rows, list.restoreButtons, list.status, list.confirmPanel, list.question) = (rows, buttons, status, confirm.SceneObject, question);
        screen.SetActive(false);

        // This button sits on the settings panel, so it shows and hides with it.
        var open = Theme.Button(settings, OpenButtonName, "Backups", Theme.Blue, new Vector2(240, 56));
        open.GetComponent<RectTransform>()!.anchoredPosition = buttonAt;
        open.onClick.AddListener(() =>
        {
            // The screen is made active first, so the refresh works on a live list, and it runs at
            // every opening.
            screen.SetActive(true);
            list.Refresh();
        });
        return list;
    }
}
