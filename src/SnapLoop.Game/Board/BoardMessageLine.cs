using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// The board's message line: a label shown with a text and hidden again after a delay. A new
/// message replaces the one shown and gets its whole delay: the earlier one's delay no longer counts.
/// When a message's delay ends the board's lap timer starts again from 0, so the lap after a lap
/// message is timed from the moment the message goes.
/// The dark pill behind it follows the label, whoever shows or hides it, and is about as wide as its text.
/// </summary>
/// <remarks>
/// The delay is a game-time deadline checked every frame, not a routine per message: a message
/// is shown on every lap, and a routine would be garbage each time.
/// </remarks>
public sealed class BoardMessageLine : GameSystem
{
    /// <summary>Room either side of the text inside the pill, and an average glyph's advance per unit of size.</summary>
    private const float Padding = 56f;
    private const float GlyphAdvance = 0.56f;

    public Label? prompText;
    public RectTransform? backdrop;

    private int fittedVersion = -1;

    /// <summary>When the shown message goes; NaN while nothing this line showed is waiting to go.</summary>
    private double hideAt = double.NaN;

    /// <summary>The line is showing a message of its own that has not timed out.</summary>
    public bool IsShowing => !double.IsNaN(hideAt) && prompText.IsAlive() && prompText.SceneObject.ActiveSelf;

    public void Show(string text, float seconds)
    {
        if (!prompText.IsAlive())
        {
            return;
        }

        prompText.SceneObject.SetActive(true);
        prompText.text = text;
        hideAt = Time.TimeAsDouble + seconds;
    }

    /// <summary>Shows characters formatted in place (the lap time on every lap) without making a string of them.</summary>
    public void Show(ReadOnlySpan<char> text, float seconds)
    {
        if (!prompText.IsAlive())
        {
            return;
        }

        prompText.SceneObject.SetActive(true);
        prompText.SetText(text);
        hideAt = Time.TimeAsDouble + seconds;
    }

    /// <summary>Answers the overlap event: a piece was laid on top of another and taken back.</summary>
    public void OnTrackPieceOverlap() => Show(PreventTrackOverlapping.OverlapMessage, 2f);

    protected override void Update()
    {
        if (hideAt <= Time.TimeAsDouble)
        {
            hideAt = double.NaN;
            if (prompText.IsAlive())
            {
                prompText.SceneObject.SetActive(false);
            }

            if (gameManager is { } gm)
            {
                gm.timer = 0f;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (backdrop is null || !prompText.IsAlive())
        {
            return;
        }

        var shown = prompText.SceneObject.ActiveSelf && prompText.TextLength > 0;
        if (backdrop.SceneObject.ActiveSelf != shown)
        {
            backdrop.SceneObject.SetActive(shown);
        }

        if (shown && fittedVersion != prompText.TextVersion)
        {
            fittedVersion = prompText.TextVersion;
            int lines = 1, longest = 0, run = 0;
            foreach (var c in prompText.TextSpan)
            {
                if (c == '\n')
                {
                    lines++;
                    run = 0;
                }
                else
                {
                    longest = Math.Max(longest, ++run);
                }
            }

            var size = prompText.fontSize;
            var most = prompText.GetComponent<RectTransform>()!.sizeDelta.X;
            var width = MathF.Min((longest * size * GlyphAdvance) + Padding, most);
            backdrop.sizeDelta = new System.Numerics.Vector2(width, (lines * size * 1.2f) + 24f);
            backdrop.GetComponent<Image>()!.cornerRadius = MathF.Min(32f, backdrop.sizeDelta.Y * 0.5f);
        }
    }

    // Routines stopped with the object; the deadline goes with it in the same way.
    protected override void OnDisable()
    {
        base.OnDisable();
        hideAt = double.NaN;
    }
}
