using SnapLoop.Game.Board;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.Settings;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Frontend.Settings;

/// <summary>The playable board, headless, with sound and a window port, on a data folder of its own or one given (to play a relaunch).</summary>
internal sealed class SettingsBed : IDisposable
{
    private static readonly SoundBank Sounds = new(8000);

    public SettingsBed(string? dataFolder = null, int displayWidth = 1920, int displayHeight = 1080)
    {
        Host = new GameHost(new GameHostOptions { DataFolder = dataFolder, UseSqliteStore = dataFolder is not null });
        Audio = SnapLoopGame.Compose(World, new GameOptions { Sounds = Sounds }).Audio!;
        Backend = new HeadlessRenderBackend(1280, 720);
        Window = new HeadlessWindowControl(1280, 720, vsync: true, Backend, displayWidth, displayHeight);
        Window.Changed += _ => Changes++;
        World.SetService<IWindowControl>(Window);
        Backend.AttachTo(World);
        World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        Host.Step(3);
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public AudioManager Audio { get; }

    public HeadlessRenderBackend Backend { get; }

    public HeadlessWindowControl Window { get; }

    /// <summary>How many times the window port was told to change something.</summary>
    public int Changes { get; private set; }

    public SettingsManager Mutes => World.FindObjectsOfType<SettingsManager>(includeInactive: true).Single();

    public SceneObject Screen => Mutes.SceneObject;

    public Button Gear => World.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Name == SettingsScreen.OpenButtonName);

    public T Control<T>(string name) where T : Component =>
        Slots.SlotsBed.Find(Screen, name)?.GetComponent<T>() ?? throw new InvalidOperationException(name + " is not on the settings screen");

    public void Open()
    {
        Host.Click(Gear);
        Assert.True(Screen.ActiveSelf, "the gear did not open the settings");
        Host.Step();
    }

    public void Press(string name)
    {
        var control = Control<Selectable>(name);
        Assert.True(control.SceneObject.ActiveInHierarchy, name + " is not shown");
        Host.Click(control);
    }

    /// <summary>Drags the slider's handle from where it stands to <paramref name="fraction"/> of its track, in small steps.</summary>
    public void Slide(string name, float fraction)
    {
        var slider = Control<Slider>(name);
        Host.Step();
        var track = slider.GetComponent<RectTransform>()!.ScreenRect;
        // Pressed on the handle, just inside the track (the handle itself takes no press).
        var at = Math.Clamp(track.X + (track.Width * slider.NormalizedValue), track.X + 2, track.X + track.Width - 2);
        var from = new System.Numerics.Vector2(at, track.Center.Y);
        var to = new System.Numerics.Vector2(track.X + (track.Width * fraction), track.Center.Y);
        Host.Input.Drag(from, to, steps: 24);
        Host.PlayInput();
    }

    public void Dispose() => Host.Dispose();
}
