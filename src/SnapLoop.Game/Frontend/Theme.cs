using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend;

/// <summary>
/// The game's one look: a bright toy palette, chunky rounded buttons with a darker bottom edge
/// they sink into when pressed, soft-shadowed panels, and the coin and level badges. Every screen
/// builds its controls through here so the whole game looks of a piece.
/// </summary>
public static class Theme
{
    public static readonly Color Sky = Rgb(0x8E, 0xD8, 0xFF);
    public static readonly Color Ink = Rgb(0x22, 0x2A, 0x3A);
    public static readonly Color InkSoft = Rgb(0x5A, 0x64, 0x78);
    public static readonly Color Paper = Rgb(0xFF, 0xFB, 0xF2);
    public static readonly Color White = Color.White;
    public static readonly Color Green = Rgb(0x3C, 0xC8, 0x5A);
    public static readonly Color Blue = Rgb(0x2F, 0x8C, 0xF0);
    public static readonly Color Orange = Rgb(0xFF, 0x9A, 0x1F);
    public static readonly Color Yellow = Rgb(0xFF, 0xD2, 0x3F);
    public static readonly Color Red = Rgb(0xF2, 0x4B, 0x4B);
    public static readonly Color Purple = Rgb(0x9B, 0x5C, 0xF0);
    public static readonly Color Coin = Rgb(0xFF, 0xC8, 0x2E);
    public static readonly Color Track = Rgb(0xE0, 0xE6, 0xEE);

    /// <summary>Behind text laid over the 3D view: dark enough for white text to read on any board or sky.</summary>
    public static readonly Color NoticeBackdrop = Rgb(0x1A, 0x20, 0x2E, 0.86f);

    public const float Radius = 16f;
    public const float Edge = 6f;
    public const float TitleSize = 44f;
    public const float HeadingSize = 30f;
    public const float BodySize = 22f;
    public const float ButtonTextSize = 26f;

    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>A chunky toy button with a white caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Color color, Vector2 size)
    {
        var button = UiFactory.CreateButton(parent, name, caption, color, size);
        var img = button.GetComponent<Image>()!;
        img.cornerRadius = Radius;
        img.edge = Edge;
        img.shadow = 6f;
        button.pressedSink = Edge;

        // Every button answers with the click sound, in the world it lives in.
        button.onClick.AddListener(() =>
        {
            if (AudioManager.audioManagerInstance.Of(button.World) is { } audio)
            {
                audio.PlaySFX(audio.clickSFX);
            }
        });
        // Buttons are often built inside a hidden screen: the caption must be found there too.
        var label = button.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null)
        {
            label.color = White;
            label.fontSize = ButtonTextSize;
            label.bestFit = true;
            label.maxSize = ButtonTextSize;
            label.minSize = 12f;
            label.wrap = false;
            // Keep the caption above the bottom edge and clear of the rounded corners.
            label.GetComponent<RectTransform>()!.Stretch(left: 12, top: 4, right: 12, bottom: Edge + 4);
        }

        return button;
    }

    /// <summary>A paper panel with rounded corners and a soft shadow, for dialogues and cards.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size) =>
        PanelLook(UiFactory.CreateImage(parent, name, Paper, size));

    /// <summary>
    /// A dialogue: a paper panel with its title near the top and a red "X" in the top right
    /// corner that hides the dialogue.
    /// </summary>
    public static Image Dialogue(Transform parent, string name, Vector2 size, string title, string closeName)
    {
        var panel = Panel(parent, name, size);
        var obj = panel.SceneObject;
        Text(panel.Transform, "Title", title, TitleSize, Ink, new Vector2(size.X - 60, 60), TextAnchor.MiddleCenter)
            .GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, (-size.Y / 2) + 50);
        var close = Button(panel.Transform, closeName, "X", Red, new Vector2(56, 56));
        close.GetComponent<RectTransform>()!.anchoredPosition = new Vector2((size.X / 2) - 40, (-size.Y / 2) + 30);
        close.onClick.AddListener(() => obj.SetActive(false));
        return panel;
    }

    /// <summary>Gives an image made elsewhere the paper panel's look.</summary>
    public static Image PanelLook(Image img)
    {
        ArgumentNullException.ThrowIfNull(img);
        img.color = Paper;
        img.cornerRadius = 24f;
        img.shadow = 18f;
        return img;
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 box, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = UiFactory.CreateLabel(parent, name, text, size, box);
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    /// <summary>
    /// A notice over the 3D view: white text on a dark rounded pill, so it reads on the board,
    /// the track and the sky alike. The pill is returned; its label is its child "Text".
    /// </summary>
    public static Image NoticePill(Transform parent, string name, string text, Vector2 size, float fontSize = HeadingSize)
    {
        var pill = UiFactory.CreateImage(parent, name, NoticeBackdrop, size);
        pill.cornerRadius = size.Y * 0.5f;
        pill.raycastTarget = false;
        var label = Text(pill.Transform, "Text", text, fontSize, White, size, TextAnchor.MiddleCenter);
        label.GetComponent<RectTransform>()!.Stretch(left: size.Y * 0.4f, top: 4, right: size.Y * 0.4f, bottom: 4);
        label.bestFit = true;
        label.maxSize = fontSize;
        label.minSize = 12f;
        label.wrap = false;
        label.raycastTarget = false;
        return pill;
    }

    /// <summary>The coin counter: a gold disc and the amount in a rounded pill.</summary>
    public static Label CoinBadge(Transform parent, string name, string amount)
    {
        var pill = UiFactory.CreateImage(parent, name, new Color(0, 0, 0, 0.35f), new Vector2(220, 56));
        pill.cornerRadius = 28f;
        var disc = UiFactory.CreateImage(pill.Transform, "Coin", Coin, new Vector2(48, 48));
        disc.cornerRadius = 24f;
        disc.edge = 4f;
        disc.GetComponent<RectTransform>()!.Pin(new Vector2(0, 0.5f), new Vector2(4, 0));
        var label = Text(pill.Transform, "Amount", amount, 28f, White, new Vector2(150, 48), TextAnchor.MiddleRight);
        label.GetComponent<RectTransform>()!.Stretch(left: 60, top: 4, right: 16, bottom: 4);
        label.bestFit = true;
        label.maxSize = 28f;
        label.minSize = 12f;
        label.wrap = false;
        return label;
    }

    /// <summary>The level badge: a star-blue disc with the level number and a bar that fills with experience.</summary>
    public static (Label Level, RectTransform Fill) LevelBadge(Transform parent, string name, int level, float fill)
    {
        var bar = UiFactory.CreateImage(parent, name, new Color(0, 0, 0, 0.35f), new Vector2(300, 40));
        bar.cornerRadius = 20f;
        var fillImg = UiFactory.CreateImage(bar.Transform, "Fill", Green, Vector2.Zero);
        fillImg.cornerRadius = 20f;
        var fillRt = fillImg.GetComponent<RectTransform>()!;
        fillRt.anchorMin = Vector2.Zero;
        fillRt.anchorMax = new Vector2(Math.Clamp(fill, 0f, 1f), 1f);
        fillRt.sizeDelta = Vector2.Zero;
        fillRt.pivot = Vector2.Zero;
        var disc = UiFactory.CreateImage(bar.Transform, "Badge", Blue, new Vector2(64, 64));
        disc.cornerRadius = 32f;
        disc.edge = 5f;
        disc.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var label = Text(disc.Transform, "Level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 30f, White, new Vector2(64, 56), TextAnchor.MiddleCenter);
        label.GetComponent<RectTransform>()!.Stretch(bottom: 6);
        return (label, fillRt);
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string caption, bool isOn, ToggleGroup? group = null)
    {
        var row = UiFactory.CreateElement(parent, name, new Vector2(160, 44));
        var hit = row.SceneObject.AddComponent<Image>();
        hit.color = new Color(1, 1, 1, 0);
        var box = UiFactory.CreateImage(row.Transform, "Box", White, new Vector2(40, 40));
        box.cornerRadius = 10f;
        box.outline = 3f;
        box.outlineColor = InkSoft;
        box.raycastTarget = false;
        box.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(0, 0.5f));
        var check = UiFactory.CreateImage(box.Transform, "Checkmark", Green, new Vector2(24, 24));
        check.cornerRadius = 6f;
        check.raycastTarget = false;
        var label = Text(row.Transform, "Label", caption, BodySize, Ink, new Vector2(108, 40));
        label.GetComponent<RectTransform>()!.Stretch(left: 52);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.checkmark = check;
        toggle.group = group;
        toggle.pressedSink = 0f;
        toggle.SetIsOn(isOn);
        return toggle;
    }

    /// <summary>A slider: a rounded track, a coloured fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float value, Vector2 size)
    {
        var back = UiFactory.CreateImage(parent, name, Track, size);
        back.cornerRadius = size.Y * 0.5f;
        var fill = UiFactory.CreateImage(back.Transform, "Fill", Blue, Vector2.Zero);
        fill.cornerRadius = size.Y * 0.5f;
        fill.raycastTarget = false;
        var handle = UiFactory.CreateImage(back.Transform, "Handle", White, new Vector2(size.Y + 16, size.Y + 16));
        handle.cornerRadius = (size.Y + 16) * 0.5f;
        handle.outline = 3f;
        handle.outlineColor = Blue;
        handle.shadow = 4f;
        handle.raycastTarget = false;
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        slider.targetGraphic = handle;
        slider.pressedSink = 0f;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
