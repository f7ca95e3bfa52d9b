using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy.WelcomeBack;

/// <summary>
/// Builds the welcome-back dialogue over a whole screen (the menu, or the board when the game starts
/// on it) for the tracker that opens it: a dimmed backdrop that keeps the screen's controls from
/// being pressed through it, and a paper panel with what the drivers earned and a Collect button.
/// It starts hidden.
/// </summary>
public static class WelcomeBackDialogue
{
    public const string DialogueName = "Welcome Back Dialogue";
    public const string CollectButtonName = "Collect Welcome Back";
    public const string CloseButtonName = "Close Welcome Back";
    public const string LineName = "Welcome Back Line";
    public const string Title = "Welcome back!";

    /// <summary>The dialogue on this screen's canvas, given to the world's tracker; null (and nothing shown) in a world without one.</summary>
    public static WelcomeBackTracker? Build(World world, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        var backdrop = UiFactory.CreateImage(canvas, DialogueName, Theme.NoticeBackdrop, Vector2.Zero);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        var panel = Theme.Dialogue(backdrop.Transform, "Welcome Back Panel", new Vector2(620, 360), Title, CloseButtonName);
        var line = Theme.Text(panel.Transform, LineName, string.Empty, Theme.HeadingSize, Theme.Ink, new Vector2(560, 110), TextAnchor.MiddleCenter);
        line.wrap = true;
        line.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -30);
        var note = Theme.Text(panel.Transform, "No Experience Note", WelcomeBackText.NoExperienceNote, 18f, Theme.InkSoft, new Vector2(560, 50), TextAnchor.MiddleCenter);
        note.wrap = true;
        note.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 45);
        var collect = Theme.Button(panel.Transform, CollectButtonName, "Collect", Theme.Green, new Vector2(220, 72));
        collect.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 120);

        // The panel's own X hides the panel only; the whole dialogue goes with it.
        var close = panel.Transform.Find(CloseButtonName)?.GetComponent<Button>();
        backdrop.SceneObject.SetActive(false);
        var tracker = WelcomeBackTracker.Of(world);
        if (tracker is null)
        {
            return null;
        }

        collect.onClick.Add(tracker, nameof(WelcomeBackTracker.Collect));
        close?.onClick.Add(tracker, nameof(WelcomeBackTracker.Collect));
        backdrop.SceneObject.AddComponent<Frontend.Settings.CloseOnEscape>().Closed = tracker.Collect;
        tracker.Attach(backdrop.SceneObject, line);
        return tracker;
    }

    /// <summary>The world's tracker, when its board has one.</summary>
    public static WelcomeBackTracker? TrackerOf(World world) => WelcomeBackTracker.Of(world);
}
