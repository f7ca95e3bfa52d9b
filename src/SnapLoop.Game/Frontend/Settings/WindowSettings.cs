using System.Globalization;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>
/// The settings screen's window part: a few window sizes, full screen and vsync, applied through
/// the world's window port as they are chosen (whoever runs the window keeps them for the next
/// start). A size larger than the display is not offered; the chosen one is coloured.
/// </summary>
public sealed class WindowSettings : Component
{
    /// <summary>The sizes offered, in the game's 16:9.</summary>
    public static readonly (int Width, int Height)[] Presets = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    public Button[] sizeButtons = [];
    public Toggle? fullscreenToggle;
    public Toggle? vsyncToggle;

    /// <summary>Shows the window's size now, which the player may also have dragged to any size.</summary>
    public Label? sizeLabel;

    public Color chosenColor = Theme.Blue;
    public Color otherColor = Theme.InkSoft;
    public Color unavailableColor = Theme.Track;

    private (int Width, int Height, bool Fullscreen) shown = (-1, -1, false);

    /// <summary>The world's window; a headless one when nothing put a window there.</summary>
    public IWindowControl Window => World.GetService<IWindowControl>(static _ => new HeadlessWindowControl());

    public void ChooseSize(int index)
    {
        if (index < 0 || index >= Presets.Length || !Fits(Presets[index]) || Window.Fullscreen)
        {
            return;
        }

        var (w, h) = Presets[index];
        if (Window.Width != w || Window.Height != h)
        {
            Window.SetSize(w, h);
        }

        Refresh();
    }

    public void SetFullscreen(bool on)
    {
        if (Window.Fullscreen != on)
        {
            Window.SetFullscreen(on);
        }

        Refresh();
    }

    public void SetVsync(bool on)
    {
        if (Window.Vsync != on)
        {
            Window.SetVsync(on);
        }
    }

    protected override void OnEnable()
    {
        // The toggles only show the window's state here; their change actions see no difference and do nothing.
        fullscreenToggle?.SetIsOn(Window.Fullscreen);
        vsyncToggle?.SetIsOn(Window.Vsync);
        shown = (-1, -1, false);
        Refresh();
    }

    protected override void Update() => Refresh();

    private bool Fits((int Width, int Height) size)
    {
        var (dw, dh) = Window.DisplaySize;
        return dw <= 0 || dh <= 0 || (size.Width <= dw && size.Height <= dh);
    }

    private void Refresh()
    {
        var window = Window;
        var now = (window.Width, window.Height, window.Fullscreen);
        if (now == shown)
        {
            return;
        }

        shown = now;
        for (var i = 0; i < sizeButtons.Length && i < Presets.Length; i++)
        {
            var button = sizeButtons[i];
            var usable = Fits(Presets[i]) && !now.Fullscreen;
            var chosen = Presets[i] == (now.Width, now.Height);
            button.interactable = usable;
            if (button.GetComponent<Image>() is { } face)
            {
                face.color = !usable ? (chosen ? otherColor : unavailableColor) : chosen ? chosenColor : otherColor;
            }
        }

        if (sizeLabel is not null)
        {
            sizeLabel.text = now.Fullscreen
                ? string.Create(CultureInfo.InvariantCulture, $"Full screen; the window is {now.Width} × {now.Height} outside it")
                : string.Create(CultureInfo.InvariantCulture, $"The window is {now.Width} × {now.Height}");
        }
    }
}
