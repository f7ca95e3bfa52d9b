/*
 * Plays the world map from launch to board through its buttons, drags and frames, with a few
 * direct calls where no button leads. Each test seeds a WorldMapBed, centres an island, acts, and
 * compares the island's state, the panel, the purse and the stored preferences. Islands and panel
 * are updated as frames run, so a change in the store needs a step before it can be seen, and the
 * panel may need one more. Time comes from the host's clock, which lets a test end a wait or
 * relaunch later without waiting.
 */
using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.Time;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.WorldMap;

/// <summary>The world map played through its buttons and the pointer: buying, waiting, ending a wait, the rules of level and coming soon, relaunching.</summary>
[Collection(BoardCollection.Name)]
public sealed class WorldMapFlowTests
{
    /// <summary>
    /// Reports failure straight away from within Show and never reports success, so a wait that
    /// ended could not have been ended by it. Shown counts the requests, and IsReady can be
    /// switched off by the test.
    /// </summary>
    private sealed class RefusingVideo : IRewardedVideo
    {
        public bool IsReady { get; set; } = true;

        public int Shown { get; private set; }

        public void Show(Action onFinished, Action onFailed)
        {
            Shown++;
            onFailed();
        }
    }

    private static string TimerText(MapProperties island) => island.mTimerText!.Text;

    [Theory]
    [InlineData(false, MapController.ReadyText)]
    [InlineData(true, MapController.BuiltText)]
    public void An_island_to_play_says_whether_its_board_holds_a_saved_track(bool saved, string text)
    {
        // A new install's first island is open to play but has nothing built on it.
        using var bed = new WorldMapBed(prefs =>
        {
            if (saved)
            {
                // The saved track is kept under the bare map name, and its presence is what turns
                // the text from ready to built.
                prefs.SetString(PlayerPrefNames.FirstMapName, "<track/>");
            }
        });
        bed.Centre(0);
        bed.Host.Step(2);
        Assert.Equal(text, bed.Map.StateText!.text);
    }

    [Theory]
    [InlineData(750, true)]
    [InlineData(749, false)]
    public void Buying_takes_exactly_the_price_and_one_coin_short_is_refused_with_the_shortfall_shown(int coins, bool bought)
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(coins, 3));
        bed.Centre(1);
        Assert.Equal(IslandStates.Unlocked, bed.Island.mMyState);
        var buy = bed.Button(WorldMapScene.BuyButtonName);
        // The price label sits under the button's second child, so the order of the button's
        // children matters here.
        Assert.Equal("750", buy.Transform.GetChild(1).SceneObject.GetComponentInChildren<Label>()!.text);

        bed.Host.Click(buy);

        Assert.Equal(bought ? IslandStates.Purchased : IslandStates.Unlocked, bed.Island.mMyState);
        Assert.Equal(bought ? 0 : 749, bed.Coins);
        Assert.Equal(!bought, bed.Shown(WorldMapScene.NotEnoughCoinsName));
        Assert.Equal(bought, bed.Shown(WorldMapScene.WaitButtonsName));
        if (bought)
        {
            // The purchase time is stored at once, because a later launch works out the remaining
            // wait from it.
            Assert.NotEqual(string.Empty, bed.Prefs.GetString("Map 2" + PlayerPrefNames.PurchasedOn));
            Assert.True(bed.Island.IsCountingDown);
        }
        else
        {
            Assert.Equal("You need 750 coins and have 749.", bed.Map.NotEnoughCoinsMessage!.text);

            // A second press right after changes nothing either.
            bed.Host.Click(buy);
            // The state did not change, so the purse is what shows that the second press was
            // refused as well.
            Assert.Equal(749, bed.Coins);
        }
    }

    [Fact]
    public void The_countdown_keeps_its_label_for_a_second_then_counts_down_skipping_each_minutes_zero_and_ends_playable()
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(5000, 3));
        bed.Centre(1);
        var island = bed.Island;
        // One minute and five seconds instead of the island's own wait, so the countdown crosses a
        // minute boundary early and still ends soon.
        island.hours = 0;
        island.minutes = 1;
        island.seconds = 5;

        // Bought on a whole second, as the purchase is stored: nothing has elapsed yet.
        var now = bed.Host.Clock.GetUtcNow();
        // Moves the clock to the next whole second: at 0.35 s past it adds 0.65 s, and on an exact
        // second it adds a full one. Without this the stored purchase time would drop a fraction,
        // and the first tick would come early.
        bed.Host.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond - (now.Ticks % TimeSpan.TicksPerSecond)));
        Assert.True(island.Buy());
        Assert.Equal(IslandStates.Purchased, island.mMyState);

        var before = TimerText(island);
        var seen = new List<string> { before };
        // Frames are about a sixtieth of a second, so 55 of them stay inside the first second and
        // the tick must come within the next 10.
        bed.Host.Step(55);
        Assert.Equal(before, TimerText(island));
        bed.Host.WaitUntil("the first tick", () => TimerText(island) != before, 10);
        Assert.Equal("00:01:04", TimerText(island));

        bed.Host.WaitUntil("the wait to end", () =>
        {
            // Polled each frame, this keeps one entry per change of the label, so neighbours in
            // the list are successive labels.
            if (TimerText(island) != seen[^1])
            {
                seen.Add(TimerText(island));
            }

            return island.mMyState != IslandStates.Purchased;
        }, 70 * 60);

        var i = seen.IndexOf("00:01:01");
        // Index 0 is the label from before the first tick, so the entry has to come later. The
        // message lists the labels seen, which helps when a tick is missing.
        Assert.True(i > 0, string.Join(", ", seen));
        // The zero second of a minute is skipped while minutes remain, so 00:01:01 is followed by
        // 00:00:59. Only the final 00:00:00 is shown.
        Assert.Equal("00:00:59", seen[i + 1]);
        Assert.DoesNotContain("00:01:00", seen);
        Assert.Contains("00:00:00", seen);
        Assert.Equal(IslandStates.Under_Construction, island.mMyState);
        // The state changed during the last frame, and the panel gets one more to bring up Play.
        bed.Host.Step();
        Assert.True(bed.Shown(WorldMapScene.PlayButtonName));
    }

    [Theory]
    [InlineData(1, 5, 9, "01:05:09")]
    [InlineData(0, 0, 59, "00:00:59")]
    [InlineData(23, 59, 0, "23:59:00")]
    public void The_countdown_writes_each_part_with_two_digits(int h, int m, int s, string text) =>
        Assert.Equal(text, MapProperties.CountdownText(h, m, s));

    [Fact]
    public void A_waiting_island_shows_the_wait_on_the_panel_and_a_refused_video_gives_nothing()
    {
        var video = new RefusingVideo();
        // A purse of 100 is short of the 750 needed to finish early, so neither way out of the
        // wait can succeed here.
        using var bed = new WorldMapBed(WorldMapBed.Seeded(100, 3, "Map 2", IslandStates.Purchased, WorldMapBed.Start.UtcDateTime), video: video);
        bed.Centre(1);
        // Just over a second of frames, enough for the label to have ticked into the fifties; the
        // last digit is left open below.
        bed.Host.Step(61);
        Assert.StartsWith("Wait 00:00:5", bed.Map.StateText!.text);
        Assert.Equal("Finish now: 750 coins", bed.Map.FinishNowCaption!.text);

        bed.Host.Click(bed.Button(WorldMapScene.VideoButtonName));
        Assert.Equal(1, video.Shown);
        Assert.Equal(IslandStates.Purchased, bed.Island.mMyState);

        // Short of coins, finishing now is refused with the shortfall.
        bed.Host.Click(bed.Button(WorldMapScene.FinishNowButtonName));
        Assert.Equal(IslandStates.Purchased, bed.Island.mMyState);
        Assert.Equal(100, bed.Coins);
        Assert.True(bed.Shown(WorldMapScene.NotEnoughCoinsName));

        // The button follows the video's readiness from frame to frame, so one step is enough to
        // disable it.
        video.IsReady = false;
        bed.Host.Step();
        Assert.False(bed.Button(WorldMapScene.VideoButtonName).interactable);
    }

    [Fact]
    public void Without_the_time_passed_flag_the_check_shows_its_dialogue_and_the_wait_goes_on()
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(0, 3, "Map 2", IslandStates.Purchased, WorldMapBed.Start.UtcDateTime));
        bed.Centre(1);
        var dialogue = bed.World.CreateObject("Not Yet");
        // Hidden first, so finding it active afterwards proves that the check showed it.
        dialogue.SetActive(false);
        bed.Map.CheckTimePassed(dialogue);
        Assert.True(dialogue.ActiveSelf);
        Assert.Equal(IslandStates.Purchased, bed.Island.mMyState);
    }

    [Fact]
    public void An_island_turns_for_sale_the_frame_the_player_reaches_its_level()
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(0, 2));
        bed.Centre(1);
        Assert.Equal(IslandStates.Locked, bed.Island.mMyState);
        Assert.Equal("Locked until level 3", bed.Map.NoteText!.text);
        // The level is written straight to the store, with nothing told to the island, which has
        // to notice it on its next frame.
        bed.Prefs.SetInt(PlayerPrefNames.CurrentPlayerLevel, 3);
        bed.Host.Step();
        Assert.Equal(IslandStates.Unlocked, bed.Island.mMyState);
        // The island changed in the previous frame; this one lets the panel swap the note for the
        // buy button.
        bed.Host.Step();
        Assert.True(bed.Shown(WorldMapScene.BuyButtonName));
        Assert.False(bed.Shown(WorldMapScene.NoteName));
    }

    [Fact]
    public void A_coming_soon_island_after_a_playable_one_offers_no_play_and_a_released_one_starts_over_at_the_level_rule()
    {
        using (var bed = new WorldMapBed(WorldMapBed.Seeded(0, 5)))
        {
            Assert.True(bed.Shown(WorldMapScene.PlayButtonName));
            // Going back from the first island wraps round to the last, so the panel moves
            // straight from a playable island to Map 5 and must drop its Play button.
            bed.Map.ShowPrevious();
            bed.Host.WaitUntil("the glide to end", () => bed.Map.isCurrentCharacterRotating, 120);
            bed.Host.Step();
            Assert.Equal("Map 5", bed.Island.MyName);
            Assert.Equal(IslandStates.ComingSoon, bed.Island.mMyState);
            Assert.False(bed.Shown(WorldMapScene.PlayButtonName));
            Assert.Equal(MapController.ComingSoonText, bed.Map.NoteText!.text);
            // The Play button is hidden, so the call goes to the controller, which has to refuse
            // as well.
            bed.Map.SelectMap();
            Assert.Empty(bed.Played);

            bed.Island.isComingSoon = false;
            // Activating after the flag is cleared starts the island at Locked, even though level
            // 5 is enough. The level rule is applied on the next frame and puts it up for sale.
            bed.Island.Activate();
            Assert.Equal(IslandStates.Locked, bed.Island.mMyState);
            bed.Host.Step();
            Assert.Equal(IslandStates.Unlocked, bed.Island.mMyState);
        }
    }

    [Fact]
    public void Without_the_network_the_label_asks_for_it_and_nothing_is_charged()
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(5000, 6, "Map 3", IslandStates.Purchased, WorldMapBed.Start.UtcDateTime), online: false);
        bed.Centre(2);
        Assert.Equal(MapProperties.NoNetworkMessage, TimerText(bed.Island));
        // The island stays Purchased, but its countdown does not run while the network is out of
        // reach.
        Assert.False(bed.Island.IsCountingDown);
        Assert.Equal(MapProperties.NoNetworkMessage, bed.Map.StateText!.text);

        // Map 2 is for sale at level 6 and the purse covers its price, so the missing network is
        // the one thing left to refuse the purchase.
        bed.Centre(1);
        bed.Host.Click(bed.Button(WorldMapScene.BuyButtonName));
        Assert.Equal(IslandStates.Unlocked, bed.Island.mMyState);
        Assert.Equal(5000, bed.Coins);
        Assert.Equal(MapProperties.NoNetworkMessage, TimerText(bed.Island));
    }

    [Fact]
    public void A_wait_ended_early_stays_ended_and_a_running_wait_goes_on_counting_across_a_relaunch()
    {
        // The three launches share this folder and its SQLite store, which is how a relaunch finds
        // the earlier state. The random name keeps parallel or aborted runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-worldmap-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new WorldMapBed(WorldMapBed.Seeded(10_000, 6), new GameHostOptions { DataFolder = folder, UseSqliteStore = true }))
            {
                first.Centre(1);
                first.Host.Click(first.Button(WorldMapScene.BuyButtonName));
                // The bed's default video grants at once, so Map 2's wait ends here while Map 3 is
                // left waiting.
                first.Host.Click(first.Button(WorldMapScene.VideoButtonName));
                Assert.Equal(IslandStates.Under_Construction, first.Island.mMyState);
                first.Centre(2);
                first.Host.Click(first.Button(WorldMapScene.BuyButtonName));
                Assert.Equal(IslandStates.Purchased, first.Island.mMyState);
                Assert.Equal(10_000 - 750 - 2500, first.Coins);
            }

            // Back a minute later: Map 2 is still playable; Map 3's ten minutes are counted from its purchase.
            var later = new ManualTimeProvider(WorldMapBed.Start.AddMinutes(1));
            // No seed is passed, because seeding would write over the coins and level that the
            // first launch left behind.
            using (var second = new WorldMapBed(null, new GameHostOptions { DataFolder = folder, UseSqliteStore = true, Clock = later }))
            {
                second.Centre(1);
                Assert.Equal(IslandStates.Under_Construction, second.Island.mMyState);
                Assert.True(second.Shown(WorldMapScene.PlayButtonName));
                second.Centre(2);
                Assert.Equal(IslandStates.Purchased, second.Island.mMyState);
                // Puts the remaining minutes and seconds together as seconds. Ten minutes less the
                // one that passed leaves 540, and the range allows five seconds below that for
                // frames that have run.
                var left = (second.Island.RemainingMinutes * 60) + second.Island.RemainingTimer;
                Assert.InRange(left, (9 * 60) - 5, 9 * 60);
                Assert.Equal(10_000 - 750 - 2500, second.Coins);
            }

            // Eleven minutes is past Map 3's ten, so the wait ran out while the game was closed
            // and the island must be playable on arrival.
            var muchLater = new ManualTimeProvider(WorldMapBed.Start.AddMinutes(11));
            using (var third = new WorldMapBed(null, new GameHostOptions { DataFolder = folder, UseSqliteStore = true, Clock = muchLater }))
            {
                third.Centre(2);
                Assert.Equal(IslandStates.Under_Construction, third.Island.mMyState);
            }
        }
        finally
        {
            // The launches are disposed by their using blocks before this runs, so the store is
            // closed when its folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Opening_the_map_again_and_again_lays_the_islands_out_in_the_same_places()
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(0, 1));
        var root = bed.World.Find(WorldMapScene.RootName)!;
        // Centre and places are taken from the first layout, and each reopening is compared with
        // these and not with the one before, so small drifts can't add up unseen.
        var centre = bed.Map.centerPoint;
        var places = bed.Map.listCharacter!.Select(i => i.Transform.Position).ToList();
        Assert.Equal(WorldMapScene.CarouselPosition, centre);
        for (var i = 0; i < 5; i++)
        {
            root.SetActive(false);
            bed.Host.Step();
            root.SetActive(true);
            bed.Host.Step();
            Assert.Equal(centre, bed.Map.centerPoint);
            var now = bed.Map.listCharacter!.Select(o => o.Transform.Position).ToList();
            Assert.Equal(places.Count, now.Count);
            for (var k = 0; k < now.Count; k++)
            {
                Assert.True(Vector3.Distance(places[k], now[k]) < 1e-3f, $"island {k} moved from {places[k]} to {now[k]}");
            }
        }

        // Disabling and enabling must reuse the islands; a layout that made them again would leave
        // more than five.
        Assert.Equal(5, bed.World.FindObjectsOfType<MapProperties>().Count);
    }

    [Fact]
    public void A_swipe_and_the_arrows_bring_other_islands_to_the_front_and_a_press_on_a_button_never_swipes()
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(0, 1));
        Assert.Equal("Map 1", bed.Island.MyName);
        // Drags leftwards across the islands, away from the buttons. How many islands it passes is
        // left open, so the test only asks that another one came to the front.
        bed.Host.Input.Drag(new Vector2(900, 330), new Vector2(560, 330), 24);
        bed.Host.PlayInput();
        bed.Host.WaitUntil("the snap to end", () => bed.Map.isCurrentCharacterRotating, 200);
        bed.Host.Step();
        Assert.NotEqual("Map 1", bed.Island.MyName);
        var swiped = bed.Island.MyName;
        Assert.Equal(bed.Island.Title, bed.Map.IslandName!.text);

        bed.Host.Click(bed.Button(WorldMapScene.PreviousButtonName));
        bed.Host.WaitUntil("the glide to end", () => bed.Map.isCurrentCharacterRotating, 120);
        var list = bed.Map.listCharacter!;
        // The subtraction needs no wrap-round: Map 1 has index 0, and the check above ruled it out
        // as the swiped island.
        Assert.Equal(list.FindIndex(o => o.Name == swiped) - 1, list.IndexOf(bed.Map.currentCharacter!));
        // The angle in units of the spacing between islands must be close to a whole number:
        // 2.0004 passes, while 2.4 would mean the carousel stopped between two islands.
        var slot = bed.Map.currentAngle / bed.Map.characterAngleSpace;
        Assert.True(MathF.Abs(slot - MathF.Round(slot)) < 1e-3f, $"rests on a slot ({slot})");

        // A drag that starts on the arrow belongs to the arrow.
        var current = bed.Map.currentCharacter;
        var arrow = bed.Button(WorldMapScene.NextButtonName).GetComponent<RectTransform>()!.ScreenRect.Center;
        // Pressed on the arrow and released 400 to the left, this is neither a swipe nor a click,
        // so the same island must stay in front.
        bed.Host.Input.Drag(arrow, arrow - new Vector2(400, 0), 24);
        bed.Host.PlayInput(30);
        Assert.Same(current, bed.Map.currentCharacter);
    }

    [Fact]
    public void Play_opens_the_board_of_the_island_in_front()
    {
        // With loadBoard set the bed leaves the map's own play handler in place, so the press
        // really loads the board scene.
        using var bed = new WorldMapBed(WorldMapBed.Seeded(0, 1), loadBoard: true);
        bed.Host.Click(bed.Button(WorldMapScene.PlayButtonName));
        bed.Host.Step();
        Assert.Equal("Map 1", GameManager.MapName);
        Assert.Equal(PlayableBoard.SceneName, bed.World.Scenes.ActiveScene.Name);
        Assert.NotNull(bed.World.FindObjectOfType<GameManager>());
    }

    [Fact]
    public void A_bought_island_opens_on_its_own_starting_level_values_not_an_empty_bar()
    {
        // The island is seeded as playable with no level or upgrade values stored for it, so
        // whatever the board shows has to come from the progressions.
        using var bed = new WorldMapBed(WorldMapBed.Seeded(0, 3, "Map 2", IslandStates.Under_Construction), loadBoard: true);
        bed.Centre(1);
        bed.Host.Click(bed.Button(WorldMapScene.PlayButtonName));
        bed.Host.Step(3);

        Assert.Equal("Map 2", GameManager.MapName);
        var gm = bed.World.FindObjectOfType<GameManager>()!;
        gm.EnsureLevelState();
        var progressions = EconomyConfig.IncrementalProperties(bed.World);
        // Starting values are the progression bases cut to whole numbers, with no growth applied
        // yet.
        Assert.Equal(GameManager.Cut(progressions.LevelUpExperienceNeeded.Base), gm.ExperienceNeededForNextLevel);
        Assert.Equal(GameManager.Cut(progressions.SpeedUpgradeCost.Base), bed.Prefs.GetInt(PlayerPrefNames.ForMap(PlayerPrefNames.SpeedUpgradeCostIn, "Map 2")));
        Assert.False(bed.Prefs.HasKey(PlayerPrefNames.ForMap(PlayerPrefNames.SpeedUpgradeCostIn, "Map 3")), "only the island opened gets its values");
    }

    [Fact]
    public void The_map_draws_its_steady_frames_without_allocating()
    {
        using var bed = new WorldMapBed(WorldMapBed.Seeded(0, 1));
        // Runs the scene in first, so that one-time allocations such as caches and first drawings
        // fall outside the measurement.
        bed.Host.Step(120);
        // The counter covers the current thread only, so the check holds for work that Step does
        // on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        bed.Host.Step(60);
        // The limit is exactly zero over 60 frames, so even one small string or closure made in a
        // single frame fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
