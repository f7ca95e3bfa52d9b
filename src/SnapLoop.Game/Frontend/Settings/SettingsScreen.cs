/*
 * Builds the settings dialogue once, hidden, with three components on its object that do the work:
 * SettingsManager holds the mute flags, SettingController ties the sliders to the stored volumes,
 * and WindowSettings drives the window. Build fills in their control fields and wires the clicks
 * before anyone can open the screen. The gear button on the canvas only makes the screen active;
 * that runs the components' OnEnable, which loads the stored volumes and the window's state into
 * the controls. The backups dialogue is built along the way, with its opening button on this
 * panel.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>
/// The settings screen in the game's look, opened by a gear button on the board's left column:
/// the music and effects volumes with a mute button each, then the window's size, full screen
/// and vsync. The red X or Esc closes it.
/// </summary>
public static class SettingsScreen
{
    public const string ScreenName = "Settings";
    public const string OpenButtonName = "Settings Button";
    public const string CloseButtonName = "Close Settings";
    public const string MusicSliderName = "Music Volume";
    public const string SfxSliderName = "Effects Volume";
    public const string MusicMuteName = "Mute Music";
    public const string SfxMuteName = "Mute Effects";
    public const string FullscreenName = "Full Screen";
    public const string VsyncName = "Vsync";

    /// <summary>The slot of the board's left column the gear takes, under the other screens' buttons.</summary>
    public const int ColumnSlot = 3;

    /// <summary>
    /// Row offsets in Build are fixed distances from the top. The lowest control, the backups
    /// button, is centred at 615 and 56 high, so it ends at 643 of the 680.
    /// </summary>
    public static readonly Vector2 PanelSize = new(780, 680);
    public static readonly Vector2 GearSize = new(64, 64);

    private static readonly Vector2 SliderSize = new(360, 26);
    private static readonly Vector2 MuteSize = new(84, 64);
    private static readonly Vector2 SizeButtonSize = new(156, 56);

    /// <summary>
    /// The built screen's parts, for callers that need to reach them without searching by name.
    /// </summary>
    public sealed record Built(SceneObject Screen, Button OpenButton, SettingsManager Mutes, SettingController Volumes, WindowSettings Window)
    {
        /// <summary>
        /// Not a constructor argument, so it is null unless the initialiser sets it, as Build does.
        /// </summary>
        public BackupsList? Backups { get; init; }
    }

    /// <summary>The size buttons' names, one per <see cref="WindowSettings.Presets"/> entry ("Size 1280x720").</summary>
    public static string SizeButtonName((int Width, int Height) size) =>
        string.Create(CultureInfo.InvariantCulture, $"Size {size.Width}x{size.Height}");

    /// <param name="screens">The board's screen buttons: the gear steps aside with them, and they step aside under this screen.</param>
    public static Built Build(World world, Canvas canvas, CarScreensView? screens = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);

        var panel = Theme.Dialogue(canvas.Transform, ScreenName, PanelSize, "Settings", CloseButtonName);
        var screen = panel.SceneObject;
        screen.AddComponent<CloseOnEscape>();
        // Positions count from the panel's centre with y growing downwards, so the top edge is
        // -340.
        var top = -PanelSize.Y / 2;

        Heading(panel.Transform, "Sound Heading", "Sound", top + 115);
        var mutes = screen.AddComponent<SettingsManager>();
        var volumes = screen.AddComponent<SettingController>();
        // Each icon call paints a new 64 × 64 picture at 16 samples a pixel, so the icons are made
        // here once and afterwards only shown or hidden.
        var music = VolumeRow(panel.Transform, "Music", MusicSliderName, MusicMuteName, top + 175, SettingsIcons.Note(false), SettingsIcons.Note(true), out var musicMute, out var musicIcon, out var musicMuteIcon);
        var sfx = VolumeRow(panel.Transform, "Effects", SfxSliderName, SfxMuteName, top + 255, SettingsIcons.Speaker(false), SettingsIcons.Speaker(true), out var sfxMute, out var sfxIcon, out var sfxMuteIcon);
        (mutes.MusicIcon, mutes.MusicMuteIcon, mutes.SFXIcon, mutes.SFXMuteIcon) = (musicIcon, musicMuteIcon, sfxIcon, sfxMuteIcon);
        (volumes.Music, volumes.SFX) = (music, sfx);
        // ShowStored moves the sliders without notifying, so showing a stored volume doesn't come
        // back through here and store it again.
        music.onValueChanged.AddListener(_ => volumes.ChangeMusicValue(music));
        sfx.onValueChanged.AddListener(_ => volumes.ChangeSoundValue(sfx));

        // A mute stores 0 or 1; the slider follows what was stored, and a muted button greys.
        musicMute.onClick.AddListener(() =>
        {
            // The order matters: the toggle changes the flag and the stored volume, and the next
            // two lines read them. From a volume of 0.4 the first click takes the slider to 0 and
            // the second to 1, not back to 0.4.
            mutes.ToggleMusic();
            volumes.ShowStored();
            MuteLook(musicMute, mutes.MusicMuted);
        });
        sfxMute.onClick.AddListener(() =>
        {
            mutes.ToggleSFX();
            volumes.ShowStored();
            MuteLook(sfxMute, mutes.SfxMuted);
        });

        Heading(panel.Transform, "Window Heading", "Window", top + 335);
        var window = screen.AddComponent<WindowSettings>();
        var presets = WindowSettings.Presets;
        // Kept in the order of the presets, because WindowSettings pairs button i with preset i
        // when it colours and enables them.
        var buttons = new Button[presets.Length];
        // 156 + 14 = 170 from one button's centre to the next.
        var stride = SizeButtonSize.X + 14;
        for (var i = 0; i < presets.Length; i++)
        {
            var (w, h) = presets[i];
            var caption = string.Create(CultureInfo.InvariantCulture, $"{w} × {h}");
            var button = Theme.Button(panel.Transform, SizeButtonName(presets[i]), caption, Theme.InkSoft, SizeButtonSize);
            // Centres the row whatever the number of presets. With four, i - 1.5 gives centres at
            // -255, -85, 85 and 255, and the outer edges at 333 stay inside the panel's half width
            // of 390.
            button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2((i - ((presets.Length - 1) * 0.5f)) * stride, top + 395);
            // A copy for each pass, since the handlers would otherwise share the loop's final i,
            // which ChooseSize ignores as out of range.
            var index = i;
            button.onClick.AddListener(() => window.ChooseSize(index));
            buttons[i] = button;
        }

        // Off is only a starting value: WindowSettings sets both toggles from the window when the
        // screen opens.
        var fullscreen = Theme.Toggle(panel.Transform, FullscreenName, "Full screen", false);
        Widen(fullscreen, new Vector2(-150, top + 470));
        var vsync = Theme.Toggle(panel.Transform, VsyncName, "Vsync (no tearing)", false);
        Widen(vsync, new Vector2(150, top + 470));
        // Added after the toggles got their starting value, so building the screen can't switch
        // the window's mode or vsync.
        fullscreen.onValueChanged.AddListener(window.SetFullscreen);
        vsync.onValueChanged.AddListener(window.SetVsync);

        // Empty until WindowSettings writes the window's current size into it.
        var size = Theme.Text(panel.Transform, "Window Size", string.Empty, 20f, Theme.InkSoft, new Vector2(PanelSize.X - 80, 30), TextAnchor.MiddleCenter);
        size.raycastTarget = false;
        size.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, top + 540);
        (window.sizeButtons, window.fullscreenToggle, window.vsyncToggle, window.sizeLabel) = (buttons, fullscreen, vsync, size);
        var backups = BackupsScreen.Build(world, canvas, panel.Transform, new System.Numerics.Vector2(0, top + 615));
        // Hidden only after the components have their controls. Each opening then runs OnEnable
        // with the fields set, so the sliders and toggles are brought up to date every time.
        screen.SetActive(false);

        // On the canvas rather than the panel, or it would be hidden together with the screen it
        // opens.
        var open = Theme.Button(canvas.Transform, OpenButtonName, string.Empty, Theme.InkSoft, GearSize);
        open.GetComponent<RectTransform>()!.Pin(Vector2.Zero, BoardHud.LeftButton(ColumnSlot));
        var gear = Icon(open.Transform, "Gear", SettingsIcons.Gear(), new Vector2(44, 44));
        gear.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -Theme.Edge / 2);
        open.onClick.AddListener(() => screen.SetActive(true));

        if (screens is not null)
        {
            // Builds a new list with the earlier entries first, so buttons and covers registered
            // by other screens are kept.
            screens.buttons = [.. screens.buttons, open.SceneObject];
            screens.covers = [.. screens.covers, screen];
        }

        return new Built(screen, open, mutes, volumes, window) { Backups = backups };
    }

    private static void Heading(Transform panel, string name, string text, float y)
    {
        // The box is 680 wide and centred, and the text is left aligned by default, so headings
        // start 50 in from the panel's left edge.
        var label = Theme.Text(panel, name, text, Theme.HeadingSize, Theme.Ink, new Vector2(PanelSize.X - 100, 40));
        label.raycastTarget = false;
        label.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, y);
    }

    /// <summary>A row: the caption, the volume slider and the mute button with its two icons (the muted one hidden).</summary>
    private static Slider VolumeRow(Transform panel, string caption, string sliderName, string muteName, float y, Picture icon, Picture mutedIcon, out Button mute, out Image shown, out Image muted)
    {
        // Across the row the caption spans -345 to -195, the slider -170 to 190 and the mute
        // button 243 to 327, so a wider part needs the others moved.
        var label = Theme.Text(panel, caption + " Caption", caption, Theme.BodySize + 4, Theme.Ink, new Vector2(150, 40));
        label.raycastTarget = false;
        label.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-270, y);
        // Full volume is a placeholder until ShowStored puts the stored one in.
        var slider = Theme.Slider(panel, sliderName, 1f, SliderSize);
        slider.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(10, y);
        mute = Theme.Button(panel, muteName, string.Empty, Theme.Blue, MuteSize);
        mute.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(285, y);
        shown = Icon(mute.Transform, caption + " Icon", icon, new Vector2(44, 44));
        muted = Icon(mute.Transform, caption + " Muted Icon", mutedIcon, new Vector2(44, 44));
        // Both icons lie in the same place, so just one may show. Hiding the muted one matches
        // SettingsManager, whose flags start unset.
        muted.SceneObject.SetActive(false);
        return slider;
    }

    private static void MuteLook(Button mute, bool muted)
    {
        if (mute.GetComponent<Image>() is { } face)
        {
            // Blue is the colour the button was built with, so unmuting restores its first look.
            face.color = muted ? Theme.InkSoft : Theme.Blue;
        }
    }

    private static Image Icon(Transform parent, string name, Picture picture, Vector2 size)
    {
        // White leaves the picture's own colour as it is, and the shapes are painted white.
        var image = UiFactory.CreateImage(parent, name, Theme.White, size);
        image.sprite = picture;
        image.spriteSize = new Vector2(picture.Width, picture.Height);
        image.preserveAspect = true;
        // Lets clicks on the icon reach the button under it.
        image.raycastTarget = false;
        // Up by 3, half the button's darker bottom edge of 6, which centres the icon on the face
        // above that edge.
        image.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -Theme.Edge / 2);
        return image;
    }

    /// <summary>Gives a toggle room for a longer caption and puts it in place.</summary>
    private static void Widen(Toggle toggle, Vector2 at)
    {
        var rect = toggle.GetComponent<RectTransform>()!;
        // Theme.Toggle makes the row 160 wide and stretches the caption from 52 in, so 260 gives
        // the caption 208 instead of 108. The check box stays at the left end.
        rect.sizeDelta = new Vector2(260, 44);
        rect.anchoredPosition = at;
    }
}
