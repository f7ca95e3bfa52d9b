using SnapLoop.Game.Ads;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Frontend.MainMenu;

/// <summary>
/// The main menu and the world map behind it, one scene with two screens: Play opens the map,
/// the map's Back and Esc come back here, and Esc on the menu asks whether to quit. A board
/// left for the map reloads this scene with <see cref="GameManager.BacktoMaps"/> set, and the map
/// then opens straight away.
/// </summary>
public sealed class Menu : GameSystem
{
    /// <summary>How long Play waits before the map shows, so the click is heard and seen.</summary>
    public const float LoadGameDelay = 0.5f;

    public SceneObject? MenuScreen;

    /// <summary>The world map's root.</summary>
    public SceneObject? GameScreen;

    public SceneObject? QuitConfirm;

    /// <summary>Screens of the menu that take Esc for themselves (the settings).</summary>
    public SceneObject[] covers = [];

    private Routine? opening;
    private MenuReadiness? readiness;
    private bool coveredLastFrame = true;

    public bool MapShown => GameScreen.IsAlive() && GameScreen.ActiveSelf;

    protected override void Start()
    {
        readiness = MenuReadiness.Of(World);
        AdManager.ShowBanner(World, BannerPosition.BottomCenter);
        if (audioManager is { } audio)
        {
            audio.PlayMusicWithFade(audio.menuMusic, 1f);
        }

        var backFromBoard = GameManager.BacktoMaps;
        GameManager.BacktoMaps = false;
        Show(backFromBoard);
    }

    /// <summary>Play: the map shows after a short beat.</summary>
    public void LoadGame()
    {
        StopRoutine(opening);
        opening = StartRoutine(OpenMap());
    }

    /// <summary>From the map back to the menu screen.</summary>
    public void BackToMenuScreen()
    {
        StopRoutine(opening);
        opening = null;
        Show(false);
    }

    public void AskToQuit() => QuitConfirm?.SetActive(true);

    public void Quit()
    {
        QuitConfirm?.SetActive(false);
        QuitRequest.Of(World).Request();
    }

    private IEnumerator<Wait> OpenMap()
    {
        yield return Wait.Seconds(LoadGameDelay);
        opening = null;
        Show(true);
    }

    private void Show(bool map)
    {
        MenuScreen?.SetActive(!map);
        GameScreen?.SetActive(map);
        QuitConfirm?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (MenuScreen is { ActiveInHierarchy: true } && readiness is { Shown: false } ready)
        {
            ready.Shown = true;
        }

        if (!coveredLastFrame && World.Input.GetKeyDown(Key.Escape))
        {
            if (QuitConfirm.IsAlive() && QuitConfirm.ActiveSelf)
            {
                QuitConfirm.SetActive(false);
            }
            else if (MapShown)
            {
                BackToMenuScreen();
            }
            else
            {
                AskToQuit();
            }
        }

        coveredLastFrame = Covered();
    }

    private bool Covered()
    {
        foreach (var cover in covers)
        {
            if (cover.IsAlive() && cover.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }
}
