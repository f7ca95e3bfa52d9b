using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Tutorials;

/// <summary>
/// The first-build overlay: on a board that was never built on, the board is dimmed behind the
/// controls and a line says to drag a piece out. Once a piece has been dragged out the dimming
/// goes and the line says to bring it to the start piece; once the piece is over a preview the
/// overlay goes for good. It follows the stored "Tutorial" step the palette and the overlap
/// check write.
/// </summary>
public sealed class TutorialsManger : GameSystem
{
    public const string MoveCloserText = "Move it closer to connect with the start piece";

    [SerializeField]
    private bool startTutorials;

    [SerializeField]
    private SceneObject? blur;

    private int shownStep = -1;

    /// <summary>Gives the overlay and whether it shows whatever the stored step (as the scene sets them).</summary>
    public void Use(SceneObject overlay, bool startWithTutorials = false)
    {
        blur = overlay;
        startTutorials = startWithTutorials;
    }

    public SceneObject? Blur => blur;

    protected override void Start()
    {
        if (!World.Prefs.HasKey(PlayerPrefNames.Tutorial))
        {
            startTutorials = true;
        }

        if (startTutorials && blur.IsAlive())
        {
            blur.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (!blur.IsAlive() || !blur.ActiveSelf)
        {
            return;
        }

        var prefs = World.Prefs;
        if (!prefs.HasKey(PlayerPrefNames.Tutorial))
        {
            return;
        }

        var step = prefs.GetInt(PlayerPrefNames.Tutorial);
        if (step == shownStep)
        {
            return;
        }

        shownStep = step;
        if (step == 1)
        {
            if (blur.GetComponent<Image>() is { } image)
            {
                image.Enabled = false;
            }

            if (blur.GetComponentInChildren<Label>(includeInactive: true) is { } text)
            {
                text.text = MoveCloserText;
            }
        }
        else if (step == 2)
        {
            blur.SetActive(false);
        }
    }
}
