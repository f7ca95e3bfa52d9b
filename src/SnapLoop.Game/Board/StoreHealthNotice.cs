using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Board;

/// <summary>
/// Tells the player on the board's message line when progress is not being saved: when the board
/// opens on a store that cannot save this session or that had to set an unreadable file aside,
/// and every few seconds while writes to the store fail. It watches the store's health each frame
/// and allocates nothing unless it shows a text. Without a message line the store's log lines and
/// the executable's exit code still report all of it.
/// </summary>
public sealed class StoreHealthNotice : Component
{
    public const string WriteFailedText = "Progress could not be saved";

    /// <summary>How long a notice stays up.</summary>
    public const float ShowSeconds = 4f;

    /// <summary>While writes keep failing, the notice comes back after this long (counted from when it was last shown).</summary>
    public const float RepeatSeconds = 10f;

    /// <summary>A notice at the board's opening stays longer: the player may be looking elsewhere.</summary>
    public const float OpeningSeconds = 6f;

    public BoardMessageLine? messages;

    private float sinceShown = float.MaxValue;
    private float shownFor;
    private bool failing;

    public static string CannotSaveText(string reason) => "Progress cannot be saved this session: " + reason;

    public static string SetAsideText(string fileName) => "Your saved progress could not be read; a copy was kept as " + fileName;

    protected override void Start()
    {
        var prefs = World.Prefs;
        if (prefs.CannotSaveReason is { } reason)
        {
            Show(CannotSaveText(reason), OpeningSeconds);
        }
        else if (prefs.OpeningNotice is { } told)
        {
            Show(told, OpeningSeconds);
        }
        else if (prefs.SetAsideFileName is { } kept)
        {
            Show(SetAsideText(kept), OpeningSeconds);
        }
    }

    protected override void Update()
    {
        sinceShown += Time.UnscaledDeltaTime;
        if (World.Prefs.WriteFailure is null)
        {
            failing = false;
            return;
        }

        // A new failure is shown at once, unless another notice of this one is still up.
        var due = failing ? sinceShown >= RepeatSeconds : sinceShown >= shownFor;
        failing = true;
        if (due)
        {
            Show(WriteFailedText, ShowSeconds);
        }
    }

    private void Show(string text, float seconds)
    {
        sinceShown = 0f;
        shownFor = seconds;
        if (messages.IsAlive())
        {
            messages.Show(text, seconds);
        }
    }
}
