using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Ads;

/// <summary>
/// The full-screen house video of the local ad network, on a canvas of its own above every
/// other screen: a short toy-track clip with a countdown, a progress bar and a skip button. An
/// ordinary video can be skipped after a few seconds; a rewarded one at any time, and its button
/// says that skipping gives up the reward. While it shows, its backdrop takes every press, so
/// nothing beneath it (board, buttons, cars) hears the pointer.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string CanvasName = "Ad Overlay";
    public const string BackdropName = "Ad Backdrop";
    public const string SkipButtonName = "Skip Button";
    public const string CountdownName = "Countdown";
    public const string FailureName = "Video Failed";

    /// <summary>Above every screen of the game (the highest of them is in the tens).</summary>
    public const int SortingOrder = 1000;

    /// <summary>How long a video plays (game seconds).</summary>
    public const float VideoSeconds = 5f;

    /// <summary>An ordinary video may be skipped from this many seconds on.</summary>
    public const float SkipAfterSeconds = 3f;

    /// <summary>A failing video gives up after this long, and ends this long after it began.</summary>
    public const float FailAfterSeconds = 1f;
    public const float FailEndSeconds = 2.5f;

    public const string ForfeitCaption = "Skip (no reward)";
    public const string SkipCaption = "Skip";
    public const string FailureText = "The video could not be played";

    public static readonly Vector2 ScreenSize = new(760, 428);

    private const float CarHalfWidth = 70f;

    // Every text the overlay shows while a video runs, made once: the per-frame update only picks one.
    private static readonly string[] RewardIn = Counted("Reward in ");
    private static readonly string[] EndsIn = Counted("Ad ends in ");
    private static readonly string[] SkipIn = Counted("Skip in ");

    public Button? skipButton;
    public Label? skipLabel;
    public Label? countdown;
    public SceneObject? countdownPill;
    public SceneObject? failure;
    public RectTransform? progressFill;
    public RectTransform? car;
    public LocalAdNetwork? network;

    private string? placement;
    private bool rewarded;
    private bool failing;
    private float elapsed;
    private int shownSecondsLeft = -1;
    private int shownSkipLeft = -1;

    /// <summary>The placement on screen, or null.</summary>
    public string? Placement => placement;

    public bool IsShowing => placement is not null;

    /// <summary>Game seconds since the video began.</summary>
    public float Elapsed => elapsed;

    public bool CanSkip => placement is not null && !failing && (rewarded || elapsed >= SkipAfterSeconds);

    /// <summary>Builds the overlay on its own canvas, hidden, kept across scene loads.</summary>
    internal static AdOverlay Build(World world, LocalAdNetwork network)
    {
        var canvas = UiFactory.CreateCanvas(world, CanvasName, SortingOrder);
        var root = canvas.SceneObject;
        world.DontDestroyOnLoad(root);
        root.SetActive(false);

        var backdrop = UiFactory.CreateImage(root.Transform, BackdropName, Theme.Rgb(0x12, 0x17, 0x22), Vector2.Zero);
        backdrop.GetComponent<RectTransform>()!.Stretch();

        var tag = Theme.NoticePill(root.Transform, "Ad Tag", "Ad  ·  SnapLoop", new Vector2(220, 48), Theme.BodySize);
        tag.color = Theme.Rgb(0x2A, 0x33, 0x48);
        tag.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(24, 24));

        var pill = Theme.NoticePill(root.Transform, CountdownName, RewardIn[^1], new Vector2(250, 52), Theme.BodySize + 4);
        pill.color = Theme.Rgb(0x2A, 0x33, 0x48);
        pill.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-24, 22));
        var countdown = pill.GetComponentInChildren<Label>(includeInactive: true)!;
        countdown.color = Theme.Yellow;

        var screen = UiFactory.CreateImage(root.Transform, "Video", Theme.Sky, ScreenSize);
        screen.cornerRadius = 24f;
        screen.raycastTarget = false;
        var screenRect = screen.GetComponent<RectTransform>()!;
        screenRect.anchoredPosition = new Vector2(0, -12);
        var car = Clip(screen.Transform);

        var barBack = UiFactory.CreateImage(root.Transform, "Progress", new Color(1, 1, 1, 0.18f), new Vector2(ScreenSize.X, 12));
        barBack.cornerRadius = 6f;
        barBack.raycastTarget = false;
        barBack.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, (ScreenSize.Y * 0.5f) + 10);
        var fill = UiFactory.CreateImage(barBack.Transform, "Fill", Theme.Yellow, Vector2.Zero);
        fill.cornerRadius = 6f;
        fill.raycastTarget = false;
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = new Vector2(0f, 1f);
        fillRect.pivot = Vector2.Zero;
        fillRect.sizeDelta = Vector2.Zero;

        var failed = UiFactory.CreateImage(screen.Transform, FailureName, Theme.NoticeBackdrop, ScreenSize);
        failed.cornerRadius = 24f;
        failed.raycastTarget = false;
        Theme.Text(failed.Transform, "Text", FailureText, Theme.HeadingSize, Theme.White, new Vector2(680, 60), TextAnchor.MiddleCenter).raycastTarget = false;
        failed.SceneObject.SetActive(false);

        var skip = Theme.Button(root.Transform, SkipButtonName, ForfeitCaption, Theme.Red, new Vector2(300, 72));
        skip.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 1f), new Vector2(-24, -24));

        var overlay = root.AddComponent<AdOverlay>();
        overlay.network = network;
        overlay.skipButton = skip;
        overlay.skipLabel = skip.GetComponentInChildren<Label>(includeInactive: true);
        overlay.countdown = countdown;
        overlay.countdownPill = pill.SceneObject;
        overlay.failure = failed.SceneObject;
        overlay.progressFill = fillRect;
        overlay.car = car;
        skip.onClick.Add(overlay, nameof(Skip));
        return overlay;
    }

    /// <summary>Starts a video of the placement; a failing one gives up after a moment.</summary>
    internal void Play(string placementId, bool rewardedVideo, bool fails)
    {
        placement = placementId;
        rewarded = rewardedVideo;
        failing = fails;
        elapsed = 0f;
        shownSecondsLeft = -1;
        shownSkipLeft = -1;
        failure?.SetActive(false);
        countdownPill?.SetActive(true);
        if (skipButton.IsAlive())
        {
            skipButton.SceneObject.SetActive(true);
            var img = skipButton.GetComponent<Image>();
            if (img is not null)
            {
                img.color = rewarded ? Theme.Red : Theme.Blue;
            }
        }

        Show(0f);
        SceneObject.SetActive(true);
    }

    /// <summary>The skip button: ends the video as skipped, once skipping is allowed.</summary>
    public void Skip()
    {
        if (CanSkip)
        {
            End(ShowResult.Skipped);
        }
    }

    protected override void Update()
    {
        if (placement is null)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (failing)
        {
            if (elapsed >= FailAfterSeconds && failure is { ActiveSelf: false })
            {
                failure.SetActive(true);
                countdownPill?.SetActive(false);
                skipButton?.SceneObject.SetActive(false);
            }

            if (elapsed >= FailEndSeconds)
            {
                End(ShowResult.Failed);
            }

            return;
        }

        if (elapsed >= VideoSeconds)
        {
            End(ShowResult.Finished);
            return;
        }

        Show(elapsed);
    }

    private void Show(float at)
    {
        var left = Math.Clamp((int)MathF.Ceiling(VideoSeconds - at), 0, RewardIn.Length - 1);
        if (left != shownSecondsLeft && countdown.IsAlive())
        {
            shownSecondsLeft = left;
            countdown.text = rewarded ? RewardIn[left] : EndsIn[left];
        }

        // Rewarded videos may be left at once (for nothing); ordinary ones after a few seconds.
        var skipLeft = rewarded ? 0 : Math.Clamp((int)MathF.Ceiling(SkipAfterSeconds - at), 0, SkipIn.Length - 1);
        if (skipLeft != shownSkipLeft && skipButton.IsAlive())
        {
            shownSkipLeft = skipLeft;
            skipButton.interactable = skipLeft == 0;
            if (skipLabel.IsAlive())
            {
                skipLabel.text = rewarded ? ForfeitCaption : skipLeft == 0 ? SkipCaption : SkipIn[skipLeft];
            }
        }

        var t = Math.Clamp(at / VideoSeconds, 0f, 1f);
        if (progressFill.IsAlive())
        {
            progressFill.anchorMax = new Vector2(t, 1f);
        }

        if (car.IsAlive())
        {
            // Two and a half runs along the clip's road in one video, starting again on the left
            // each time, always inside the picture (nothing clips it).
            var run = (at / VideoSeconds * 2.5f) % 1f;
            car.anchoredPosition = new Vector2(CarHalfWidth + (run * (ScreenSize.X - (2f * CarHalfWidth))), car.anchoredPosition.Y);
        }
    }

    private void End(ShowResult result)
    {
        var ended = placement;
        placement = null;
        SceneObject.SetActive(false);
        if (ended is not null && network.IsAlive())
        {
            network.Ended(ended, result);
        }
    }

    /// <summary>The clip: a title over a meadow and a road a toy car drives along; returns the car.</summary>
    private static RectTransform Clip(Transform screen)
    {
        var title = Theme.Text(screen, "Title", "Snap bigger loops!", Theme.TitleSize + 8, Theme.Ink, new Vector2(700, 70), TextAnchor.MiddleCenter);
        title.raycastTarget = false;
        title.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(700, 70), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 34);
        var line = Theme.Text(screen, "Line", "Every piece you lay pays on every lap", Theme.BodySize + 4, Theme.InkSoft, new Vector2(700, 40), TextAnchor.MiddleCenter);
        line.raycastTarget = false;
        line.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(700, 40), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 106);

        var meadow = UiFactory.CreateImage(screen, "Meadow", Theme.Rgb(0x8C, 0xCB, 0x5E), new Vector2(ScreenSize.X, 170));
        meadow.cornerRadius = 24f;
        meadow.raycastTarget = false;
        meadow.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(ScreenSize.X, 170), new Vector2(0.5f, 1f));
        var road = UiFactory.CreateImage(screen, "Road", Theme.Orange, new Vector2(ScreenSize.X, 64));
        road.raycastTarget = false;
        road.outline = 4f;
        road.outlineColor = Theme.White;
        road.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(ScreenSize.X, 64), new Vector2(0.5f, 1f)).anchoredPosition = new Vector2(0, -60);
        for (var i = 0; i < 8; i++)
        {
            var dash = UiFactory.CreateImage(road.Transform, "Dash", Theme.White, new Vector2(40, 6));
            dash.cornerRadius = 3f;
            dash.raycastTarget = false;
            dash.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(40, 6), new Vector2(0f, 0.5f)).anchoredPosition = new Vector2(30 + (i * 96), 0);
        }

        var body = UiFactory.CreateImage(screen, "Car", Theme.Red, new Vector2(110, 46));
        body.cornerRadius = 14f;
        body.edge = 5f;
        body.raycastTarget = false;
        var carRect = body.GetComponent<RectTransform>()!;
        carRect.Anchor(new Vector2(0f, 1f), new Vector2(110, 46), new Vector2(0.5f, 1f)).anchoredPosition = new Vector2(CarHalfWidth, -70);
        var cabin = UiFactory.CreateImage(body.Transform, "Cabin", Theme.White, new Vector2(44, 18));
        cabin.cornerRadius = 6f;
        cabin.raycastTarget = false;
        cabin.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(44, 18), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(8, 6);

        // The lap's pay rides above the car.
        var coin = UiFactory.CreateImage(body.Transform, "Coin", Theme.Coin, new Vector2(40, 40));
        coin.cornerRadius = 20f;
        coin.edge = 4f;
        coin.raycastTarget = false;
        coin.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(40, 40), new Vector2(0.5f, 1f)).anchoredPosition = new Vector2(0, -6);
        return carRect;
    }

    private static string[] Counted(string prefix)
    {
        var texts = new string[(int)VideoSeconds + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
