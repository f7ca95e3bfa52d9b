using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// The board's message line: a label shown with a text and hidden again after a delay. Each
/// message hides the line when its own delay ends, so a later message can be cut short.
/// </summary>
/// <remarks>
/// The delays are game-time deadlines checked every frame, not a routine per message: a message
/// is shown on every lap, and a routine would be garbage each time.
/// </remarks>
public sealed class BoardMessageLine : GameSystem
{
    public Label? prompText;

    private readonly List<double> hideAt = new(4);

    public void Show(string text, float seconds)
    {
        if (!prompText.IsAlive())
        {
            return;
        }

        prompText.SceneObject.SetActive(true);
        prompText.text = text;
        hideAt.Add(Time.TimeAsDouble + seconds);
    }

    /// <summary>Answers the overlap event: a piece was laid on top of another and taken back.</summary>
    public void OnTrackPieceOverlap() => Show(PreventTrackOverlapping.OverlapMessage, 2f);

    protected override void Update()
    {
        var now = Time.TimeAsDouble;
        var due = false;
        for (var i = hideAt.Count - 1; i >= 0; i--)
        {
            if (hideAt[i] <= now)
            {
                hideAt.RemoveAt(i);
                due = true;
            }
        }

        if (due && prompText.IsAlive())
        {
            prompText.SceneObject.SetActive(false);
        }
    }

    // Routines stopped with the object; the deadlines go with it in the same way.
    protected override void OnDisable()
    {
        base.OnDisable();
        hideAt.Clear();
    }
}
