using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy;

/// <summary>
/// The energy display: a toy battery whose green cells light one per unit, the countdown to the
/// next unit beside it, and the floating "-1" / "+1" notice above it, with the energy manager on
/// the display's own object.
/// </summary>
public static class BatteryDisplay
{
    public const string Name = "Energy";
    public const string CellsName = "Cells";
    public const string TimerName = "Timer";
    public const string NoticeName = "Notice";

    private const float CellWidth = 18f;
    private const float CellHeight = 30f;
    private const float CellGap = 3f;
    private const float Padding = 7f;

    /// <summary>
    /// Builds the display at the top centre of <paramref name="parent"/> with one cell per unit of
    /// <paramref name="cells"/>, and starts its energy manager once everything is wired;
    /// <paramref name="configure"/> sets the manager's scene values before it starts.
    /// </summary>
    public static EnergyManager Create(Transform parent, int cells = 10, Action<EnergyManager>? configure = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var bodyWidth = (cells * CellWidth) + ((cells - 1) * CellGap) + (2 * Padding);
        var root = UiFactory.CreateElement(parent, Name, new Vector2(bodyWidth + 150, 56));
        root.SceneObject.SetActive(false);
        root.Anchor(new Vector2(0.5f, 0f), root.sizeDelta, new Vector2(0.5f, 0f));
        root.anchoredPosition = new Vector2(0, 24);

        var body = UiFactory.CreateImage(root.Transform, "Battery", new Color(0, 0, 0, 0.35f), new Vector2(bodyWidth, 44));
        body.cornerRadius = 12f;
        body.outline = 3f;
        body.outlineColor = Theme.White;
        body.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(bodyWidth, 44), new Vector2(0, 0.5f));
        var nub = UiFactory.CreateImage(root.Transform, "Nub", Theme.White, new Vector2(8, 18));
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

        var timer = Theme.Text(root.Transform, TimerName, EnergyManager.FullText, 26f, Theme.White, new Vector2(128, 44));
        timer.bestFit = true;
        timer.maxSize = 26f;
        timer.minSize = 12f;
        timer.wrap = false;
        var timerRect = timer.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(128, 44), new Vector2(0, 0.5f));
        timerRect.anchoredPosition = new Vector2(bodyWidth + 18, 0);

        var notice = UiFactory.CreateElement(root.Transform, NoticeName, new Vector2(90, 40));
        notice.Anchor(new Vector2(0, 1), new Vector2(90, 40), new Vector2(0.5f, 0f));
        notice.anchoredPosition = new Vector2(bodyWidth * 0.5f, 6);
        var noticeText = Theme.Text(notice.Transform, "Text", string.Empty, 30f, Theme.Yellow, new Vector2(90, 40), TextAnchor.MiddleCenter);
        noticeText.raycastTarget = false;
        noticeText.GetComponent<RectTransform>()!.Stretch();
        notice.SceneObject.SetActive(false);

        var energy = root.SceneObject.AddComponent<EnergyManager>();
        energy.batteryCells = cellObjects;
        energy.textTimer = timer;
        energy.textAnimation = notice.SceneObject;
        energy.maxEnergy = cells;
        energy.initialEnergy = cells;
        configure?.Invoke(energy);
        root.SceneObject.SetActive(true);
        return energy;
    }
}
