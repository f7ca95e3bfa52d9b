/*
 * Composes the whole game on a headless host and opens it at the loading scene, so that tests can
 * walk to the menu, the map or a board as a player would. ToMap goes through ToMenu, and ToBoard
 * through ToMap, so each expects a bed still on its way to the menu.
 */
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Frontend.MainMenu;

/// <summary>The whole game from its loading screen, headless, with sound, played through the scripted pointer and keys.</summary>
internal sealed class MenuFlowBed : IDisposable
{
    private static readonly SoundBank Sounds = new(8000);

    public MenuFlowBed(float loadingSeconds = 1f, GameHostOptions? host = null, int offlineCapHours = SnapLoop.Game.Economy.WelcomeBack.WelcomeBackSettings.DefaultCapHours)
    {
        Host = new GameHost(host ?? new GameHostOptions());
        // The scripted input is connected before the game is composed and its first scene loaded.
        World.InputSource = Host.Input;
        Audio = SnapLoopGame.Compose(World, new GameOptions { Sounds = Sounds, LoadingSeconds = loadingSeconds, OfflineEarningsCapHours = offlineCapHours }).Audio!;
        World.Scenes.LoadSceneNow(MenuScenes.LoadingSceneName);
        Host.Step();
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public AudioManager Audio { get; }

    public string Scene => World.Scenes.ActiveScene.Name;

    /// <summary>
    /// Looked up on each call because a scene change replaces the menu; a kept reference would go
    /// stale.
    /// </summary>
    public Menu Menu => World.FindObjectOfType<Menu>() ?? throw new InvalidOperationException("no menu in " + Scene);

    public GameManager Board => World.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("no board in " + Scene);

    public bool MenuScreenShown => Menu.MenuScreen!.ActiveSelf && !Menu.MapShown;

    /// <summary>Waits for the scene of that name and its first frame.</summary>
    public void WaitForScene(string name, int maxFrames = 120)
    {
        Host.WaitUntil("the " + name + " scene", () => Scene == name, maxFrames);
        // The extra frame lets the new scene's objects run once before a test reads or clicks
        // them.
        Host.Step();
    }

    public void ToMenu() => WaitForScene(MenuScenes.MenuSceneName, 200);

    public void ToMap()
    {
        ToMenu();
        Press(MenuScenes.PlayButtonName);
        Host.WaitUntil("the world map", () => Menu.MapShown, 60);
    }

    public void ToBoard()
    {
        ToMap();
        Press(WorldMapScene.PlayButtonName);
        WaitForScene(SnapLoop.Game.Board.PlayableBoard.SceneName);
    }

    /// <summary>Clicks the shown control of that name where it is drawn.</summary>
    public void Press(string name)
    {
        // A step first lets controls that were just shown settle before the search. A missing name
        // throws with the scene's name, and two shown controls sharing a name make SingleOrDefault
        // throw.
        Host.Step();
        var control = World.FindObjectsOfType<Selectable>().SingleOrDefault(s => s.Name == name && s.SceneObject.ActiveInHierarchy)
            ?? throw new InvalidOperationException(name + " is not shown in " + Scene);
        Host.Click(control);
    }

    public void Escape()
    {
        Host.Input.Tap(Key.Escape);
        Host.PlayInput(2);
    }

    public void Dispose() => Host.Dispose();
}
