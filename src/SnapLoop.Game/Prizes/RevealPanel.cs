using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// The words over an opening box: which box it is, what the last tap gave, and a tap hint shown
/// only while a tap would be taken. Shared by the boxes of a scene; its object is the canvas.
/// </summary>
public sealed class RevealPanel : Component
{
    public Label? title;
    public Label? caption;
    public SceneObject? tapHint;
    public Label? tapHintText;

    public void Open(string boxTitle, string hint)
    {
        SetText(title, boxTitle);
        Say(string.Empty);
        SetText(tapHintText, hint);
        SceneObject.SetActive(true);
    }

    /// <summary>Says what the last tap gave; the caption's backing goes with an empty text.</summary>
    public void Say(string text)
    {
        SetText(caption, text);
        var backing = caption?.Transform.Parent?.SceneObject;
        if (backing is not null && backing != SceneObject && backing.ActiveSelf != (text.Length > 0))
        {
            backing.SetActive(text.Length > 0);
        }
    }

    public void Hint(string text) => SetText(tapHintText, text);

    /// <summary>Shows or hides the tap hint; called every frame, it changes nothing when nothing changed.</summary>
    public void TapReady(bool ready) => tapHint?.SetActive(ready);

    public void Close() => SceneObject.SetActive(false);

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.text != text)
        {
            label.text = text;
        }
    }
}
