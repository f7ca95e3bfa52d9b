/*
 * Drives UIManager through its handlers for car selection, overlap, saving, level completion and
 * restart, and checks what follows some frames later. A nested fixture composes the game, wires
 * the manager to a few bare UI elements and counts race starts through an event listener. Each
 * test calls a handler, steps the host past a delay and reads labels, active flags or counters.
 * Several tests look both before and after the delay, so an effect that comes too early fails as
 * well.
 */
using SnapLoop.Game.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because
/// GameManager.isReConstruct is static and shared between them.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class UIManagerTests
{
    private sealed class Flow : IDisposable
    {
        public Flow()
        {
            Host = new GameHost();
            Events = SnapLoopGame.Compose(Host.World).Events;
            // The events object composed for this world is handed to the manager, and the listener
            // below takes its start event from the same object. With two different sets the
            // counter would never move.
            Host.World.CreateObject("EventsManager").AddComponent<EventsManager>().Assign(Events);
            Game = Host.World.CreateObject("GameManager").AddComponent<GameManager>();
            var canvas = UiFactory.CreateCanvas(Host.World, "Canvas");
            Ui = Host.World.CreateObject("UIManager").AddComponent<UIManager>();
            Ui.prompText = UiFactory.CreateLabel(canvas.Transform, "Message", string.Empty);
            Ui.CarSelectionUI = UiFactory.CreateElement(canvas.Transform, "Car Selection").SceneObject;
            Ui.CarSelectionUI.SetActive(false);
            var listenerObject = Host.World.CreateObject("Race Listener");
            // The listener stays inactive until its event list and response are filled in, so that
            // its activation finds both already set.
            listenerObject.SetActive(false);
            var listener = listenerObject.AddComponent<EventListener>();
            listener.Events = [Events.OnStartRacingEvent];
            listener.Response.AddListener(() => Starts++);
            listenerObject.SetActive(true);
            Host.Step();
        }

        public GameHost Host { get; }

        public GameEvents Events { get; }

        public GameManager Game { get; }

        public UIManager Ui { get; }

        public int Starts { get; set; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_race_starts_once_a_moment_after_the_first_car_and_a_second_car_starts_nothing()
    {
        using var flow = new Flow();

        flow.Ui.OnSelectedCar();
        // Three frames are still too early for the start and thirteen in all are enough, which
        // brackets the short delay from both sides.
        flow.Host.Step(3);
        Assert.Equal(0, flow.Starts);
        flow.Host.Step(10);
        Assert.Equal(1, flow.Starts);

        flow.Ui.OnSelectedCar();
        flow.Host.Step(20);
        Assert.Equal(1, flow.Starts);
        Assert.True(flow.Ui.StartedRacing);
    }

    [Fact]
    public void A_message_hides_after_its_delay_and_restarts_the_lap_timer()
    {
        using var flow = new Flow();
        flow.Ui.OnTrackPieceOverlap();
        Assert.Equal(UIManager.OverlapMessage, flow.Ui.prompText!.text);
        flow.Host.Step(60);
        // The lap timer is set to 5 while the message still shows, so a value between 0 and 1 at
        // the end can only come from a reset when the message hides. The delay must lie between 60
        // and 130 frames.
        flow.Game.timer = 5f;
        Assert.True(flow.Ui.prompText.SceneObject.ActiveSelf);

        flow.Host.Step(70);

        Assert.False(flow.Ui.prompText.SceneObject.ActiveSelf);
        Assert.InRange(flow.Game.timer, 0f, 1f);
    }

    [Theory]
    [InlineData(false, "", true)]
    [InlineData(true, "Reconstruction done!", false)]
    public void Saving_opens_the_car_selection_and_saving_a_rebuild_says_so_instead(bool rebuilding, string message, bool selectionOpens)
    {
        using var flow = new Flow();
        // The flag is static and outlives the fixture, so the flow itself has to clear it. If it
        // stayed true, the next save would be taken for a rebuild.
        GameManager.isReConstruct = rebuilding;

        flow.Ui.OnSavedTrack();
        flow.Host.Step(90);

        Assert.Equal(message, flow.Ui.prompText!.text);
        Assert.Equal(selectionOpens, flow.Ui.CarSelectionUI!.ActiveSelf);
        Assert.False(GameManager.isReConstruct);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completed_puzzle_level_counts_as_a_lap_0_8_seconds_later_and_a_restart_lets_its_race_start_again(bool puzzle)
    {
        using var flow = new Flow();
        var canvas = flow.Ui.prompText!.Transform.Parent!;
        flow.Ui.levelText = UiFactory.CreateLabel(canvas, "Level Title", string.Empty);
        flow.Ui.levelText.SceneObject.SetActive(false);
        flow.Ui.MoveToNextLevelPanel = UiFactory.CreateElement(canvas, "Next Level").SceneObject;
        var levels = flow.Host.World.CreateObject("LevelsManager").AddComponent<SnapLoop.Game.Progression.LevelsManager>();
        // The title shows one more than the stored level, so 4 gives "Level 5" after a puzzle
        // restart.
        levels.currentLevel = 4;
        var laps = 0;
        var counter = flow.Host.World.CreateObject("Lap Listener");
        counter.SetActive(false);
        var listener = counter.AddComponent<EventListener>();
        listener.Events = [flow.Events.OnCompletedLapEvent];
        listener.Response.AddListener(() => laps++);
        counter.SetActive(true);
        // The race is started first, so that StartedRacing is true and the last check can tell a
        // puzzle restart, which clears it, from a normal one, which leaves it set.
        flow.Ui.OnSelectedCar();
        flow.Host.Step(10);
        Assert.True(flow.Ui.StartedRacing);
        flow.Game.puzzleMode = puzzle;

        flow.Ui.OnCompleteLevel();
        Assert.Equal(!puzzle, flow.Ui.MoveToNextLevelPanel.ActiveSelf);
        // At sixty frames a second 0.8 seconds are 48 frames, so no lap may count after 46 and
        // exactly one must after 52. Outside puzzle mode the next-level panel opens at once and no
        // lap is counted.
        flow.Host.Step(46);
        Assert.Equal(0, laps);
        flow.Host.Step(6);
        Assert.Equal(puzzle ? 1 : 0, laps);

        flow.Ui.OnRestartLevel();
        Assert.Equal((puzzle ? "Level 5" : string.Empty, puzzle), (flow.Ui.levelText.text, flow.Ui.levelText.SceneObject.ActiveSelf));
        Assert.Equal(!puzzle, flow.Ui.StartedRacing);
    }
}
