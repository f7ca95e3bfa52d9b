using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Scenarios;
using SnapLoop.Game.Services;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Tests.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>
/// The playable board of the composed game in a headless world, with a car list; with
/// <c>build</c> the build-loop scenario first lays and completes its loop through scripted input.
/// </summary>
internal sealed class CarTrack : IDisposable
{
    /// <param name="host">The host's options: a data folder with a SQLite store makes a second track on it a relaunch.</param>
    public CarTrack(bool build = true, GameOptions? options = null, GameHostOptions? host = null)
    {
        Host = new GameHost(host ?? new GameHostOptions());
        var game = SnapLoopGame.Compose(World, options);
        Events = game.Events;
        Config = game.Config!;
        PlayableBoard.GrantStartingPack(World);
        BuildLoopScenario.StockFor(World);
        World.InputSource = Host.Input;
        World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        Game = World.FindObjectOfType<GameManager>()!;
        List = World.CreateObject("Car List").AddComponent<CarList>();
        var counter = World.CreateObject("Lap Counter");
        counter.SetActive(false);
        var listener = counter.AddComponent<EventListener>();
        listener.Events = [Events.OnCompletedLapEvent];
        listener.Response.AddListener(() => Laps++);
        counter.SetActive(true);
        if (build)
        {
            var player = World.CreateObject("Scenario").AddComponent<BuildLoopScenario>();
            player.input = Host.Input;
            Host.WaitUntil("the loop is built", () => player.Done, 5000);
            Assert.True(player.Succeeded, player.Result);

            // Accepting the track opens the car selection a moment later; placing a car closes it.
            var ui = World.FindObjectOfType<UIManager>()!;
            Host.WaitUntil("the car selection opens", () => ui.CarSelectionUI is { ActiveInHierarchy: true }, 600);
        }

        Host.Step();
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public RemoteConfigManager Config { get; }

    public GameEvents Events { get; }

    public GameManager Game { get; }

    public CarList List { get; }

    /// <summary>Laps signalled by <see cref="GameEvents.OnCompletedLapEvent"/>.</summary>
    public int Laps { get; private set; }

    public BezierSpline Spline => Game.trackSpline!;

    public NewCarController Place(string name)
    {
        Assert.True(List.PlaceCar(name), name + " is placed");
        return Game.CarsController[^1];
    }

    /// <summary>Steps past the car's driver check.</summary>
    public void Settle() => Host.Step((int)(NewCarController.DriverCheckDelay / Host.FrameSeconds) + 2);

    /// <summary>A screen point over the road near the middle of the picture, clear of the controls, where a ray from the main camera hits a laid piece.</summary>
    public Vector2 TrackPoint()
    {
        Assert.True(FirstLapsScenario.TryFindTrackPoint(World, Game, out var point), "some road is in view");
        return point;
    }

    /// <summary>
    /// Drags a piece of <paramref name="kind"/> from its palette icon over the chain's open rear
    /// end, as a player does, and lets go once it has connected; returns the laid piece.
    /// </summary>
    public TrackPiece LayFromPalette(string kind)
    {
        var list = World.FindObjectOfType<PiecesList>()!;
        Host.Step();
        var icon = PaletteTestBed.Icons(list.levelHolder!.SceneObject).Single(h => h.SceneObject.Name == kind);
        var scroll = list.levelHolder.GetComponentInParent<ScrollRect>(includeInactive: true)!;
        scroll.GoToPage(list.tempPenal.FindIndex(p => ReferenceEquals(p.Transform, icon.Transform.Parent)), instant: true);
        Host.Step(2);
        var end = Game.trackPieces.Last(p => p.IsAlive() && !p.isTemporary && p.rearSnapPoint is { isEmpty: true }).rearSnapPoint!;
        var aim = Track.BoardTestBed.AimFor(end);
        var screen = Game.mainCamera!.WorldToScreenPoint(aim);
        var to = new Vector2(screen.X, screen.Y);
        Host.Input.Drag(icon.GetComponent<RectTransform>()!.ScreenRect.Center, to, steps: 14, release: false);
        Host.PlayInput();
        var held = icon.trackPiece!.GetComponent<TrackPiece>()!;
        Assert.True(Host.StepUntil(() => held.snapPoint.IsAlive(), 30), kind + " connects to the open end");
        Host.Input.Release(to);
        Host.PlayInput();
        Assert.True(Host.StepUntil(held.IsSnapped, 10), kind + " snaps");
        return held;
    }

    /// <summary>Clicks the button where it is drawn, through the scripted pointer.</summary>
    public void Click(Button button) => Host.Click(button);

    public void Dispose() => Host.Dispose();
}
