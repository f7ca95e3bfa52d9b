using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy.WelcomeBack;

/// <summary>
/// Builds the welcome-back dialogue over the whole board, with the tracker that opens it: a dimmed
/// backdrop that keeps the board's controls from being pressed through it, and a paper panel with
/// what the drivers earned and a Collect button. It starts hidden.
/// </summary>
public static class WelcomeBackDialogue
{
    public const string DialogueName = "Welcome Back Dialogue";
    public const string CollectButtonName = "Collect Welcome Back";
    public const string CloseButtonName = "Close Welcome Back";
    public const string LineName = "Welcome Back Line";
    public const string Title = "Welcome back!";

    public static WelcomeBackTracker Build(World world, Transform canvas)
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

        var trackerObject = world.CreateObject(nameof(WelcomeBackTracker));
        var tracker = trackerObject.AddComponent<WelcomeBackTracker>();
        tracker.Dialogue = backdrop.SceneObject;
        tracker.Line = line;
        collect.onClick.Add(tracker, nameof(WelcomeBackTracker.Collect));

        // The panel's own X hides the panel only; the whole dialogue goes with it.
        panel.Transform.Find(CloseButtonName)?.GetComponent<Button>()?.onClick.Add(tracker, nameof(WelcomeBackTracker.Collect));
        backdrop.SceneObject.SetActive(false);
        return tracker;
    }

    /// <summary>The world's tracker, when its board has one.</summary>
    public static WelcomeBackTracker? TrackerOf(World world) => world.FindObjectOfType<WelcomeBackTracker>();
}
