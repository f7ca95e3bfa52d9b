using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy;

/// <summary>
/// The energy display: a toy battery whose green cells light one per unit, the energy as a figure
/// ("7/10") and the countdown to the next unit beside it, all on a dark pill so they read over the
/// board, and the floating "-1" / "+1" notice under it, with the energy manager and its buzz on the
/// display's own object.
/// </summary>
public static class BatteryDisplay
{
    public const string Name = "Energy";
    public const string CellsName = "Cells";
    public const string TimerName = "Timer";
    public const string NoticeName = "Notice";
    public const string CountName = "Count";

    private const float CountWidth = 64f;
    private const float TimerWidth = 104f;

    private const float CellWidth = 14f;
    private const float CellHeight = 30f;
    private const float CellGap = 2f;
    private const float Padding = 7f;

    /// <summary>
    /// Builds the display in <paramref name="parent"/> with one cell per unit of
    /// <paramref name="cells"/>, at the top centre unless <paramref name="corner"/> names another
    /// anchor (its pivot, moved by <paramref name="offset"/>), and starts its energy manager once
    /// everything is wired; <paramref name="configure"/> sets the manager's scene values before it starts.
    /// </summary>
    public static EnergyManager Create(Transform parent, int cells = 10, Action<EnergyManager>? configure = null, Vector2? corner = null, Vector2? offset = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var bodyWidth = (cells * CellWidth) + ((cells - 1) * CellGap) + (2 * Padding);
        var backdrop = UiFactory.CreateImage(parent, Name, Theme.NoticeBackdrop, new Vector2(bodyWidth + CountWidth + TimerWidth + 36, 60));
        backdrop.cornerRadius = 30f;
        backdrop.raycastTarget = false;
        var root = backdrop.GetComponent<RectTransform>()!;
        root.SceneObject.SetActive(false);
        var at = corner ?? new Vector2(0.5f, 0f);
        root.Pin(at, offset ?? new Vector2(0, 24));
        var inner = UiFactory.CreateElement(root.Transform, "Inner");
        inner.Stretch(left: 12, right: 8);

        var body = UiFactory.CreateImage(inner.Transform, "Battery", new Color(0, 0, 0, 0.35f), new Vector2(bodyWidth, 44));
        body.cornerRadius = 12f;
        body.outline = 3f;
        body.outlineColor = Theme.White;
        body.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(bodyWidth, 44), new Vector2(0, 0.5f));
        var nub = UiFactory.CreateImage(inner.Transform, "Nub", Theme.White, new Vector2(8, 18));
        nub.cornerRadius = 3f;
        var nubRect = nub.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(8, 18), new Vector2(0, 0.5f));
        nubRect.anchoredPosition = new Vector2(bodyWidth + 1, 0);

        var row = UiFactory.CreateElement(body.Transform, CellsName);
        row.Stretch(Padding, Padding, Padding, Padding);
        var cellObjects = new SceneObject?[cells];
        for (var i = 0; i < cells; i++)
        {
            var cell = UiFactory.CreateImage(row.Transform, "Cell " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Green, new Vector2(CellWidth, CellHeight));
            cell.cornerRadius = 4f;
            cell.raycastTarget = false;
            var rect = cell.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(CellWidth, CellHeight), new Vector2(0, 0.5f));
            rect.anchoredPosition = new Vector2(i * (CellWidth + CellGap), 0);
            cellObjects[i] = cell.SceneObject;
        }

        var count = Theme.Text(inner.Transform, CountName, cells.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + cells.ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, Theme.White, new Vector2(CountWidth, 44), TextAnchor.MiddleCenter);
        count.bestFit = true;
        count.maxSize = 26f;
        count.minSize = 12f;
        count.wrap = false;
        count.raycastTarget = false;
        count.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(CountWidth, 44), new Vector2(0, 0.5f)).anchoredPosition = new Vector2(bodyWidth + 12, 0);

        var timer = Theme.Text(inner.Transform, TimerName, EnergyManager.FullText, 26f, Theme.Yellow, new Vector2(TimerWidth, 44));
        timer.bestFit = true;
        timer.maxSize = 26f;
        timer.minSize = 12f;
        timer.wrap = false;
        timer.raycastTarget = false;
        var timerRect = timer.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(TimerWidth, 44), new Vector2(0, 0.5f));
        timerRect.anchoredPosition = new Vector2(bodyWidth + 12 + CountWidth + 4, 0);

        // Under the pill rather than over it: at the top of the screen there is no room above.
        var notice = UiFactory.CreateElement(inner.Transform, NoticeName, new Vector2(90, 40));
        notice.Anchor(new Vector2(0, 1), new Vector2(90, 40), new Vector2(0.5f, 0f));
        notice.anchoredPosition = new Vector2(bodyWidth * 0.5f, 10);
        var noticeText = Theme.Text(notice.Transform, "Text", string.Empty, 30f, Theme.Yellow, new Vector2(90, 40), TextAnchor.MiddleCenter);
        noticeText.raycastTarget = false;
        noticeText.GetComponent<RectTransform>()!.Stretch();
        notice.SceneObject.SetActive(false);

        var energy = root.SceneObject.AddComponent<EnergyManager>();
        energy.batteryCells = cellObjects;
        energy.textTimer = timer;
        energy.textAnimation = notice.SceneObject;
        energy.textCount = count;
        root.SceneObject.AddComponent<EnergyBuzz>();
        energy.maxEnergy = cells;
        energy.initialEnergy = cells;
        configure?.Invoke(energy);
        root.SceneObject.SetActive(true);
        return energy;
    }
}
