/*
 * Runs the game-flow screens on a board whose loop is already accepted, raising game events or
 * pressing buttons and then stepping frames to check what shows and when. The nested `Flow` owns
 * the `CarTrack`, gives short names to the parts under test and counts race starts through a
 * listener of its own. Delays are turned into frames at 60 a second, and the checks sit just
 * before and just after the due frame. The last test reads the event wiring itself instead of
 * playing it.
 */
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Board;

/// <summary>
/// The game-flow screens on the playable board, with the loop built and accepted and the car
/// selection open: the messages and their delays, the delayed shows, the confirm-race panel and
/// what it costs, and the race countdown.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class GameFlowTests
{
    /// <summary>
    /// Made and disposed by each test, so energy, messages and the start count begin afresh;
    /// disposing it disposes the track and the host with it.
    /// </summary>
    private sealed class Flow : IDisposable
    {
        public Flow()
        {
            Track = new CarTrack();
            Parts = World.FindObjectOfType<BoardRaceView>()!.Controls!;
            var counter = World.CreateObject("Start Counter");
            // The object stays inactive until its listener has its events and response, so the
            // listener comes on fully wired.
            counter.SetActive(false);
            var listener = counter.AddComponent<EventListener>();
            listener.Events = [Track.Events.OnStartRacingEvent];
            // Counts raises of the start event, which lets a test tell one start from two,
            // something `StartedRacing` alone cannot.
            listener.Response.AddListener(() => Starts++);
            counter.SetActive(true);
            Host.Step();
        }

        public CarTrack Track { get; }

        public BoardRace.Controls Parts { get; }

        public GameHost Host => Track.Host;

        public World World => Track.World;

        public GameManager Game => Track.Game;

        public UIManager Ui => Parts.UI;

        public EnergyManager Energy => Parts.Energy;

        public Label Line => Ui.prompText!;

        public bool LineShown => Line.SceneObject.ActiveInHierarchy;

        /// <summary>
        /// Looked up by name under the confirm-race panel at each call, so it gives the text as it
        /// stands at that moment.
        /// </summary>
        public string CostLine => Parts.ConfirmRace.Transform.Find(BoardRace.RaceCostName)!.SceneObject.GetComponent<Label>()!.text;

        public int Buzzes => Energy.GetComponent<EnergyBuzz>()!.Buzzes;

        public int Starts { get; private set; }

        /// <summary>Frames of 1/60 s a delay takes.</summary>
        public static int Frames(float seconds) => (int)Math.Round(seconds * 60f);

        public void Dispose() => Track.Dispose();
    }

    /// <summary>
    /// The first column is the key `Trigger` switches on, the second the exact text and the third
    /// the seconds it stays up. A new row needs a matching case there, as a key without one raises
    /// nothing.
    /// </summary>
    public static TheoryData<string, string, float> Messages => new()
    {
        { "overlap", UIManager.OverlapMessage, 2f },
        { "confetti", "Level Completed!", 1f },
        { "saved", "Saved Map 1.xml track", 1f },
        { "rebuilt", "Reconstruction done!", 1f },
        { "no energy", "You don't have enough energy", 1f },
    };

    private static void Trigger(Flow f, string what)
    {
        var events = f.Track.Events;
        switch (what)
        {
            case "overlap":
                events.OnTrackPieceOverlapEvent.Raise();
                break;
            case "confetti":
                events.OnPlayConfettiEvent.Raise();
                break;
            case "saved":
                // Set before the event because the message quotes the file name: "Saved Map 1.xml
                // track".
                f.Game.xmlFile = "Map 1.xml";
                events.OnSavedTrackEvent.Raise();
                break;
            case "rebuilt":
                // The same event as for a save; this class-wide flag is what turns the text into
                // "Reconstruction done!".
                GameManager.isReConstruct = true;
                events.OnSavedTrackEvent.Raise();
                break;
            case "no energy":
                // Spends until less than one race's price is left. With 10 units at 1 each that
                // takes ten calls, and each must succeed.
                while (f.Energy.totalEnergy >= f.Energy.eneryRequirePerLevel)
                {
                    Assert.True(f.Energy.UseEnergy());
                }

                // Asked with too little energy, the manager shows the refusal instead of paying.
                f.Ui.UseEnergy();
                break;
        }
    }

    /// <summary>
    /// For a 2 s message, 118 of its 120 frames pass with the text still up, and it must then go
    /// within 1 to 3 more. A message that is early or late by more than a few frames fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_shows_its_text_for_its_delay_and_the_lap_timer_starts_again_when_it_goes(string what, string text, float seconds)
    {
        using var f = new Flow();
        Trigger(f, what);
        Assert.Equal((text, true), (f.Line.text, f.LineShown));

        f.Host.Step(Flow.Frames(seconds) - 2);
        Assert.True(f.LineShown, $"'{text}' still shows just before its {seconds} s");
        // Given a value other than zero so that the reset to 0 when the message hides can be seen.
        f.Game.timer = 5f;
        var frames = f.Host.WaitUntil("the message to hide", () => !f.LineShown, 10);
        Assert.InRange(frames, 1, 3);
        Assert.Equal(0f, f.Game.timer);
    }

    /// <summary>
    /// Guards against an earlier message's pending hide closing a later one, first with a long
    /// message followed by a short one, then the other way round.
    /// </summary>
    [Fact]
    public void A_later_message_gets_its_whole_delay_whatever_an_earlier_one_had_left()
    {
        using var f = new Flow();
        f.Track.Events.OnTrackPieceOverlapEvent.Raise();
        f.Host.Step(Flow.Frames(1.5f));
        f.Track.Events.OnPlayConfettiEvent.Raise();

        // The overlap's two seconds end half a second later; the confetti's one second must not end with them.
        f.Host.Step(Flow.Frames(0.9f));
        Assert.Equal(("Level Completed!", true), (f.Line.text, f.LineShown));
        // 54 of the confetti's 60 frames have gone, so about 6 are left; the range up to 8 allows
        // a little slack.
        Assert.InRange(f.Host.WaitUntil("the second message to hide", () => !f.LineShown, 10), 1, 8);

        // A short message after a long one goes at its own time too.
        f.Track.Events.OnPlayConfettiEvent.Raise();
        f.Host.Step(Flow.Frames(0.5f));
        f.Track.Events.OnTrackPieceOverlapEvent.Raise();
        f.Host.Step(Flow.Frames(1.9f));
        // The confetti had 30 frames left when the overlap replaced it. 114 frames on, that time
        // is long past, and the overlap's own 120 are not yet up.
        Assert.Equal((UIManager.OverlapMessage, true), (f.Line.text, f.LineShown));
    }

    /// <summary>
    /// The key picks the action in the test below, where "add car" is handled by the default case;
    /// the number is the delay in seconds.
    /// </summary>
    public static TheoryData<string, float> DelayedShows => new()
    {
        { "saved", 1.2f },
        { "loaded", 2f },
        { "add car", 0.1f },
    };

    [Theory]
    [MemberData(nameof(DelayedShows))]
    public void The_car_selection_opens_its_delay_after_a_save_a_load_or_add_car_without_its_back_button(string what, float seconds)
    {
        using var f = new Flow();
        var selection = f.Ui.CarSelectionUI!;
        var back = f.Ui.GarageCarSelectionBack!;
        // Both start opposite to what a save should leave, so that the opening of the selection
        // and the hiding of the back button are real changes.
        selection.SetActive(false);
        back.SetActive(true);
        f.Host.Step();

        switch (what)
        {
            case "saved":
                f.Track.Events.OnSavedTrackEvent.Raise();
                break;
            case "loaded":
                f.Track.Events.OnLoadedTrackEvent.Raise();
                break;
            default:
                f.Ui.AddNewCar();
                break;
        }

        // Two frames short of the delay: 70 of 72 for a save, 118 of 120 for a load, 4 of 6 for
        // adding a car.
        f.Host.Step(Flow.Frames(seconds) - 2);
        Assert.False(selection.ActiveSelf, $"not yet before its {seconds} s");
        Assert.InRange(f.Host.WaitUntil("the car selection to open", () => selection.ActiveSelf, 10), 1, 3);
        // A save and add car hide the back button, while a load leaves it showing as it was set
        // above.
        Assert.Equal(what == "loaded", back.ActiveSelf);
    }

    /// <summary>
    /// Follows the paying path from start to finish: declining costs nothing, accepting takes one
    /// unit and places the car, and the start comes after that. Later cars must then skip both the
    /// panel and the payment.
    /// </summary>
    [Fact]
    public void The_first_car_asks_and_pays_then_the_race_starts_a_tenth_of_a_second_later_and_once()
    {
        using var f = new Flow();
        var selection = f.Parts.Selection;
        Assert.Equal(10, f.Energy.totalEnergy);

        // Back to the cars: nothing paid, nothing placed.
        f.Track.Click(selection.SelectButton);
        Assert.True(f.Parts.ConfirmRace.ActiveInHierarchy, "the confirm-race panel opens");
        Assert.False(selection.Root.ActiveSelf, "over the board, not behind the cars");
        Assert.Equal("A race costs 1 energy. You have 10.", f.CostLine);
        f.Track.Click(f.Parts.NotYetButton);
        Assert.False(f.Parts.ConfirmRace.ActiveSelf);
        Assert.True(selection.Root.ActiveSelf);
        Assert.Equal((10, 0), (f.Energy.totalEnergy, f.Game.CarsController.Count));

        f.Host.Step(3);
        f.Track.Click(selection.SelectButton);
        f.Host.Step();
        // Pressed through the input queue and then waited for, so the frame count below begins
        // when the car is placed.
        f.Host.Input.Click(f.Parts.RaceButton.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.WaitUntil("the car to be placed", () => f.Game.CarsController.Count == 1, 10);
        Assert.Equal(9, f.Energy.totalEnergy);
        Assert.False(f.Parts.ConfirmRace.ActiveSelf);
        // Placing the car and starting the race are separate steps: at this point the energy is
        // paid and the start is still to come.
        Assert.Equal(0, f.Starts);
        var frames = f.Host.WaitUntil("the race to start", () => f.Starts > 0, 30);
        // A tenth of a second is 6 frames, so 5 to 9 are accepted.
        Assert.InRange(frames, Flow.Frames(0.1f) - 1, Flow.Frames(0.1f) + 3);
        Assert.True(f.Ui.StartedRacing);
        Assert.False(f.LineShown, "the countdown clears the message line");

        // A second car joins the race under way: no panel, no energy, no second start.
        f.World.Prefs.SetInt("Basic" + PlayerPrefNames.CarOwnedCounter, 1);
        // The copy set just above is needed because the first car used up the owned one. The
        // selection is opened again by hand since placing a car is what is being tested.
        selection.SetOpen(true);
        f.Track.Click(selection.SelectButton);
        // 30 frames is five times the start delay, long enough for a wrong second start to show
        // up.
        f.Host.Step(30);
        Assert.Equal((2, 9, 1), (f.Game.CarsController.Count, f.Energy.totalEnergy, f.Starts));
        Assert.False(f.Parts.ConfirmRace.ActiveSelf);

        // Another choice of car through the event itself starts nothing either.
        f.Track.Events.OnSelectedCarEvent.Raise();
        f.Host.Step(30);
        Assert.Equal(1, f.Starts);
    }

    [Fact]
    public void Short_of_energy_the_race_button_buzzes_says_why_and_when_it_comes_back_and_works_once_it_has()
    {
        using var f = new Flow();
        // `UseEnergy` returns false once it can no longer pay, so the empty loop drains the store
        // completely.
        while (f.Energy.UseEnergy())
        {
        }

        f.Host.Step();
        f.Track.Click(f.Parts.Selection.SelectButton);
        // The ten-minute wait has just begun to run, so the countdown already reads a second less.
        Assert.Equal("Not enough energy: the next comes back in 0:09:59", f.CostLine);
        Assert.True(f.Parts.RaceButton.interactable, "the button still answers");

        f.Track.Click(f.Parts.RaceButton);
        Assert.Equal(("You don't have enough energy", true), (f.Line.text, f.LineShown));
        // The press gives one buzz, places no car and takes nothing from the empty store.
        Assert.Equal((1, 0, 0), (f.Buzzes, f.Game.CarsController.Count, f.Energy.totalEnergy));
        Assert.True(f.Parts.ConfirmRace.ActiveSelf, "the panel stays, counting down");
        Assert.Equal(0, f.Starts);

        // Ten minutes on, a unit is back: the panel says so and the race goes.
        f.Host.Clock.Advance(TimeSpan.FromMinutes(10));
        // Moving the host's clock brings the unit back without playing ten minutes of frames; the
        // steps let the energy and the cost line catch up.
        f.Host.Step(2);
        Assert.Equal(1, f.Energy.totalEnergy);
        Assert.Equal("A race costs 1 energy. You have 1.", f.CostLine);
        f.Track.Click(f.Parts.RaceButton);
        Assert.True(f.Host.StepUntil(() => f.Starts == 1, 30), "the race starts once paid");
        // The returned unit pays for this race, so the store is at 0 again with one car placed.
        Assert.Equal((0, 1), (f.Energy.totalEnergy, f.Game.CarsController.Count));
    }

    /// <summary>
    /// Checks the same energy in its three forms, full and after two units are spent, then where
    /// the battery stands on the screen.
    /// </summary>
    [Fact]
    public void The_battery_on_the_board_shows_the_energy_as_cells_a_figure_and_the_time_to_the_next_unit()
    {
        using var f = new Flow();
        var battery = f.Energy.SceneObject;
        Assert.True(battery.ActiveInHierarchy);
        // Found by name, because the battery's objects hold other labels too; `Single` fails if
        // there is none or more than one.
        var count = battery.GetComponentsInChildren<Label>().Single(l => l.Name == BatteryDisplay.CountName);
        Assert.Equal(("10/10", "Full"), (count.text, f.Energy.textTimer!.text));

        Assert.True(f.Energy.UseEnergy());
        Assert.True(f.Energy.UseEnergy());
        f.Host.Step();
        Assert.Equal(("8/10", "0:09:59"), (count.text, f.Energy.textTimer.text));
        // One lit cell stands for one unit, so 8 of 10 leaves eight active.
        Assert.Equal(8, f.Energy.batteryCells.Count(c => c!.ActiveSelf));

        // It stands clear of the coins and the level bar.
        UiSystem.For(f.World).Layout();
        // Read after the forced layout above, so the rectangles compared are up to date.
        var rect = battery.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.X >= 0 && rect.Y >= 0, $"on screen: {rect}");
        Assert.False(rect.Overlaps(f.Parts.Coins.GetComponentInParent<RectTransform>()!.ScreenRect));
        Assert.False(rect.Overlaps(f.Parts.Level.Root.GetComponent<RectTransform>()!.ScreenRect));
    }

    /// <summary>
    /// Pairs an event with the `UIManager` method it must call. `nameof` makes a renamed event or
    /// handler a compile error instead of a row that quietly matches nothing.
    /// </summary>
    public static TheoryData<string, string> Bindings => new()
    {
        { nameof(GameEvents.OnTrackCompletedEvent), nameof(UIManager.OnTrackComplete) },
        { nameof(GameEvents.OnCompletedLapEvent), nameof(UIManager.OnCompleteLap) },
        { nameof(GameEvents.OnTrackPieceOverlapEvent), nameof(UIManager.OnTrackPieceOverlap) },
        { nameof(GameEvents.OnLoadedTrackEvent), nameof(UIManager.OnLoadedTrack) },
        { nameof(GameEvents.OnSavedTrackEvent), nameof(UIManager.OnSavedTrack) },
        { nameof(GameEvents.OnPlacedStartPieceEvent), nameof(UIManager.OnPlaceStartPiece) },
        { nameof(GameEvents.OnSelectedCarEvent), nameof(UIManager.OnSelectedCar) },
        { nameof(GameEvents.OnOpenSavedSlotsEvent), nameof(UIManager.OnOpenSavedSlots) },
        { nameof(GameEvents.OnRestartLevelEvent), nameof(UIManager.OnRestartLevel) },
        { nameof(GameEvents.OnCompleteLevelEvent), nameof(UIManager.OnCompleteLevel) },
        { nameof(GameEvents.OnUnboxPrizeEvent), nameof(UIManager.OnUnboxPrize) },
        { nameof(GameEvents.OnGameOverEvent), nameof(UIManager.OnGameOver) },
        { nameof(GameEvents.OnPlayConfettiEvent), nameof(UIManager.OnPlayConfetti) },
    };

    /// <summary>
    /// Counts the calls on the event's listeners that target a `UIManager` and name the handler.
    /// Zero would mean the event is not wired, and two that the handler runs twice per raise. Calls
    /// to other targets are ignored, so more listeners may be added freely.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bindings))]
    public void Each_flow_event_reaches_its_game_flow_handler_exactly_once(string eventName, string handler)
    {
        using var f = new Flow();
        // Reflection finds the event by name, so it has to be a public property of `GameEvents`.
        var gameEvent = (GameEvent)typeof(GameEvents).GetProperty(eventName)!.GetValue(f.Track.Events)!;
        var calls = gameEvent.eventListeners
            .SelectMany(l => l.Response.Calls)
            .Count(c => c.Target is UIManager && c.Method == handler);
        Assert.Equal(1, calls);
    }
}
