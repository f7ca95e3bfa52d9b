using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Tutorials;

/// <summary>
/// The look of a one-time hint: white text on the dark notice backdrop, a "Got it" button that
/// dismisses it, and a pointer of the backdrop's colour sticking out towards the control the
/// hint is about. The panel lets drags through to the board; only its button takes the pointer.
/// </summary>
public static class HintPanel
{
    public const string TextName = "Text";
    public const string ButtonName = "Got It";
    public const string ButtonCaption = "Got it";
    public const string PointerName = "Pointer";

    /// <summary>Panels lower than this have their button at the right end of their one line of text; taller ones under the text.</summary>
    public const float OneLineHeight = 100f;

    /// <summary>From this height a one-row panel's text wraps onto a second line.</summary>
    public const float TwoLineHeight = 70f;

    public static readonly Vector2 ButtonSize = new(120, 46);

    /// <summary>
    /// Builds a hidden hint panel under <paramref name="parent"/>, remembered as dismissed under
    /// <paramref name="key"/>. <paramref name="pointerAt"/> is where along its edge the pointer
    /// stands, 0 one end and 1 the other. Place the panel with its rect transform.
    /// </summary>
    public static TutorialController Create(Transform parent, string name, string text, string key, Vector2 size, HintPointer pointer = HintPointer.None, float pointerAt = 0.5f)
    {
        var panel = UiFactory.CreateImage(parent, name, Theme.NoticeBackdrop, size);
        panel.cornerRadius = Math.Min(22f, size.Y * 0.5f);
        panel.shadow = 8f;
        panel.raycastTarget = false;
        var oneLine = size.Y < OneLineHeight;
        var label = Theme.Text(panel.Transform, TextName, text, Theme.BodySize + 2f, Theme.White, size, oneLine ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft);
        label.raycastTarget = false;
        // A one-row panel still takes two lines of text when it is tall enough for them.
        label.wrap = !oneLine || size.Y >= TwoLineHeight;
        label.bestFit = true;
        label.maxSize = Theme.BodySize + 2f;
        label.minSize = 14f;
        var textRect = label.GetComponent<RectTransform>()!;
        if (oneLine)
        {
            textRect.Stretch(left: 28, top: 6, right: ButtonSize.X + 34, bottom: 6);
        }
        else
        {
            textRect.Stretch(left: 18, top: 12, right: 18, bottom: ButtonSize.Y + 20);
        }

        var button = Theme.Button(panel.Transform, ButtonName, ButtonCaption, Theme.Green, ButtonSize);
        var buttonRect = button.GetComponent<RectTransform>()!;
        if (oneLine)
        {
            buttonRect.Pin(new Vector2(1f, 0.5f), new Vector2(-14, 0));
        }
        else
        {
            buttonRect.Pin(new Vector2(1f, 1f), new Vector2(-12, -12));
        }

        if (pointer != HintPointer.None)
        {
            Pointer(panel.Transform, pointer, Math.Clamp(pointerAt, 0f, 1f));
        }

        var obj = panel.SceneObject;
        var hint = obj.AddComponent<TutorialController>();
        hint.TutorialPref = key;
        button.onClick.Add(hint, nameof(TutorialController.CreatePref));
        obj.SetActive(false);
        return hint;
    }

    private static void Pointer(Transform panel, HintPointer pointer, float at)
    {
        var (glyph, anchor, pivot, offset) = pointer switch
        {
            HintPointer.Up => ("\u25B2", new Vector2(at, 0f), new Vector2(0.5f, 1f), new Vector2(0, 8)),
            HintPointer.Down => ("\u25BC", new Vector2(at, 1f), new Vector2(0.5f, 0f), new Vector2(0, -8)),
            HintPointer.Left => ("\u25C0", new Vector2(0f, at), new Vector2(1f, 0.5f), new Vector2(8, 0)),
            _ => ("\u25B6", new Vector2(1f, at), new Vector2(0f, 0.5f), new Vector2(-8, 0)),
        };
        var arrow = Theme.Text(panel, PointerName, glyph, 34f, Theme.NoticeBackdrop, new Vector2(40, 40), TextAnchor.MiddleCenter);
        arrow.raycastTarget = false;
        arrow.wrap = false;
        var rect = arrow.GetComponent<RectTransform>()!;
        rect.Anchor(anchor, new Vector2(40, 40), pivot);
        rect.anchoredPosition = offset;
    }
}
