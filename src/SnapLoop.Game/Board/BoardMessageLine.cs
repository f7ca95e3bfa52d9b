using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// The board's message line: a label shown with a text and hidden again after a delay. A new
/// message replaces the one shown and gets its whole delay: the earlier one's delay no longer counts.
/// </summary>
public sealed class BoardMessageLine : GameSystem
{
    public Label? prompText;

    private Routine? hiding;

    public void Show(string text, float seconds)
    {
        if (!prompText.IsAlive())
        {
            return;
        }

        prompText.SceneObject.SetActive(true);
        prompText.text = text;
        StopRoutine(hiding);
        hiding = StartRoutine(HideAfter(seconds));
    }

    /// <summary>Answers the overlap event: a piece was laid on top of another and taken back.</summary>
    public void OnTrackPieceOverlap() => Show(PreventTrackOverlapping.OverlapMessage, 2f);

    private IEnumerator<Wait> HideAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (prompText.IsAlive())
        {
            prompText.SceneObject.SetActive(false);
        }
    }
}
