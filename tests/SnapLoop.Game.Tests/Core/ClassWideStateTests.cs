/*
 * Checks that class-wide state does not leak between worlds living in one process. Per-world
 * instances sit in ClassWideInstance holders and are read with Of(world), while plain static
 * fields are shared by the process and put back by ClassWideState.Reset. Some tests run two
 * composed games or garages side by side, another starts a world after a previous one has ended,
 * and the last uses reflection to find static fields the reset misses. Compose gives the games it
 * builds one shared sound bank.
 */
using System.Numerics;
using System.Reflection;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Services;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Tests.Garage;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Core;

/// <summary>Worlds in one process keep their class-wide instances apart, and a new world starts clean.</summary>
[Collection(BoardCollection.Name)]
public sealed class ClassWideStateTests
{
    /// <summary>
    /// Shared by the games built through Compose, so the tests do not each need a bank of their
    /// own; the low rate means fewer samples per clip.
    /// </summary>
    private static readonly SoundBank Sounds = new(8000);

    private static ComposedGame Compose(GameHost host) => SnapLoopGame.Compose(host.World, new GameOptions { Sounds = Sounds });

    [Fact]
    public void The_scene_names_known_before_a_world_is_built_are_the_scenes_the_composition_registers()
    {
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        // Both sides are sorted ordinally, so only the set of names has to agree, not the order of
        // registration.
        var registered = host.World.Scenes.Registered.Select(s => s.Name).Order(StringComparer.Ordinal);
        Assert.Equal(SnapLoopGame.SceneNames.Order(StringComparer.Ordinal), registered);
    }

    [Fact]
    public void Two_live_worlds_each_read_their_own_configuration_audio_manager_and_waypoints_handler()
    {
        using var a = new GameHost();
        using var b = new GameHost();
        var gameA = Compose(a);
        var gameB = Compose(b);
        var handlerA = a.World.CreateObject("Waypoints").AddComponent<TrackWaypointsHandler>();
        var handlerB = b.World.CreateObject("Waypoints").AddComponent<TrackWaypointsHandler>();
        // A second handler in the same world must not displace the first: the check below still
        // expects handlerA for world a.
        a.World.CreateObject("Later Waypoints").AddComponent<TrackWaypointsHandler>();

        // Both fetches complete, each in its own world; neither manager takes the other for a copy.
        a.Step(2);
        b.Step(2);
        // Changed in world a alone, after both fetches are done. If the two worlds shared a
        // configuration, b would read 123 as well.
        gameA.Config!.StartingPack = new StartingPack { StartingCoins = 123 };

        Assert.NotSame(gameA.Config, gameB.Config);
        Assert.Same(gameA.Config, RemoteConfigManager.Instance.Of(a.World));
        Assert.Same(gameB.Config, RemoteConfigManager.Instance.Of(b.World));
        Assert.True(gameA.Config.IsAlive() && gameB.Config.IsAlive());
        Assert.Equal(123, EconomyConfig.StartingPack(a.World).StartingCoins);
        // World b's expected value is read from the shipped JSON rather than written out, so
        // editing that resource does not break the test.
        Assert.Equal(ConfigJson.Read<StartingPack>(GameResources.ReadShipped(GameResources.StartingPackJson)).StartingCoins, EconomyConfig.StartingPack(b.World).StartingCoins);
        Assert.Same(gameA.Audio, AudioManager.audioManagerInstance.Of(a.World));
        Assert.Same(gameB.Audio, AudioManager.audioManagerInstance.Of(b.World));
        Assert.Same(handlerA, TrackWaypointsHandler.Instance.Of(a.World));
        Assert.Same(handlerB, TrackWaypointsHandler.Instance.Of(b.World));
        Assert.NotNull(AdManager.instance.Of(a.World));
        Assert.NotSame(AdManager.instance.Of(a.World), AdManager.instance.Of(b.World));

        // A button answers with the click sound of its own world's manager.
        var canvas = UiFactory.CreateCanvas(b.World, "Canvas");
        var button = Theme.Button(canvas.Transform, "Play", "Play", Theme.Green, new Vector2(200, 80));
        b.Click(button);
        Assert.Equal(1, b.World.Audio.Mixer.ActiveVoices);
        Assert.Equal(0, a.World.Audio.Mixer.ActiveVoices);

        // A world can be composed only once; a second attempt throws instead of replacing the
        // managers already there.
        Assert.Throws<InvalidOperationException>(() => SnapLoopGame.Compose(a.World));
    }

    [Fact]
    public void Two_live_garages_each_scroll_their_own_carousel_over_their_own_car_holder()
    {
        using var a = new GarageTestBed();
        using var b = new GarageTestBed(available: 3);
        a.Open();
        b.Open();

        Assert.Same(a.Scroller, CharacterScroller.Instance.Of(a.World));
        Assert.Same(b.Scroller, CharacterScroller.Instance.Of(b.World));
        Assert.True(a.Scroller.IsAlive() && b.Scroller.IsAlive());
        Assert.NotSame(CharacterManager.Instance.Of(a.World), CharacterManager.Instance.Of(b.World));
        // The beds are given different numbers of cars, so a carousel filled from the other
        // world's holder would show the wrong count.
        Assert.Equal(24, a.Items.Count);
        Assert.Equal(3, b.Items.Count);
    }

    [Fact]
    public void A_new_world_meets_nothing_that_an_ended_world_left_behind()
    {
        // Held without using because the test must end this world halfway through, before the next
        // one is built.
        var old = new GameHost();
        var oldGame = Compose(old);
        var oldHandler = old.World.CreateObject("Waypoints").AddComponent<TrackWaypointsHandler>();
        var oldCars = old.World.CreateObject(nameof(CharacterManager)).AddComponent<CharacterManager>();
        // Each plain static is moved off its starting value, so the tuple comparison below fails
        // for any one of them that carries over.
        GameManager.MapName = "Island 3";
        GameManager.isARScene = true;
        GameManager.DoubleValue = true;
        GameManager.isReConstruct = true;
        UIManager.isCompletedTrackLoaded = true;
        SaveAndLoadTrack.isSaveTrackLoaded = true;
        old.Dispose();

        // The ended world's objects were never destroyed: only its being another world keeps them out.
        Assert.True(oldGame.Config.IsAlive() && oldHandler.IsAlive() && oldCars.IsAlive());
        using var host = new GameHost();
        var game = Compose(host);
        var handler = host.World.CreateObject("Waypoints").AddComponent<TrackWaypointsHandler>();
        var cars = host.World.CreateObject(nameof(CharacterManager)).AddComponent<CharacterManager>();
        host.Step();

        // The test never calls Reset itself, so the clean values must come from ending the old
        // world or from starting and composing the new one.
        Assert.Equal((string.Empty, false, false, false, false, false),
            (GameManager.MapName, GameManager.isARScene, GameManager.DoubleValue, GameManager.isReConstruct, UIManager.isCompletedTrackLoaded, SaveAndLoadTrack.isSaveTrackLoaded));
        Assert.Same(game.Config, RemoteConfigManager.Instance.Of(host.World));
        Assert.Same(handler, TrackWaypointsHandler.Instance.Of(host.World));
        Assert.True(cars.IsAlive());
        Assert.Same(cars, CharacterManager.Instance.Of(host.World));
        Assert.Same(game.Audio, AudioManager.audioManagerInstance.Of(host.World));
    }

    /// <summary>
    /// Every mutable class-wide field of the game either is a per-world instance or goes back to a
    /// new install's value in the reset; a new class-wide field left out of the reset fails here.
    /// </summary>
    [Fact]
    public void The_reset_covers_every_mutable_class_wide_field_of_the_game()
    {
        // Gathers the static fields that can be reassigned. Constants and readonly fields are
        // dropped, and so are names containing '<', which belong to fields the language generates,
        // such as the one behind an auto-property. DeclaredOnly keeps an inherited field from
        // being listed again under a derived type.
        var fields = typeof(SnapLoopGame).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<', StringComparison.Ordinal))
            .ToList();
        // Guards the filter itself: if it matched nothing, the loop and the check after it would
        // pass without testing anything.
        Assert.Contains(fields, f => f.Name == nameof(GameManager.MapName));
        foreach (var f in fields)
        {
            // Each field must first leave its fresh value, or a field the reset forgets would look
            // as if it had been reset. An int becomes 7, and only a reset brings it back to 0.
            f.SetValue(null, Changed(f));
        }

        // On success this also leaves the process-wide fields clean for the tests that run after
        // it.
        ClassWideState.Reset();

        // Collects Type.field names rather than stopping at the first mismatch, so one failure
        // lists all the fields the reset left out.
        var left = fields.Where(f => !Equals(f.GetValue(null), Fresh(f.FieldType))).Select(f => f.DeclaringType!.Name + "." + f.Name).ToList();
        Assert.Empty(left);
        // Readonly fields are not filtered out here, because the holders are expected to be
        // readonly: a reassignable one would already have reached Changed and thrown there.
        var shared = typeof(SnapLoopGame).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ClassWideInstance<>))
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .Order(StringComparer.Ordinal);
        // The list is in ordinal order of the whole Type.field text. A new holder has to be added
        // at its sorted place, which makes adding one a deliberate step.
        Assert.Equal(
            [
                "AdManager.instance", "AnalyticsManager.instance", "AudioManager.audioManagerInstance", "CarTimerManager.sharedInstance", "CharacterManager.Instance",
                "CharacterScroller.Instance", "LootBoxesItems.Instance", "PackTimeManager.sharedInstance", "RemoteConfigManager.Instance", "TrackPieceTimeManager.sharedInstance", "TrackWaypointsHandler.Instance",
            ],
            shared);
    }

    /// <summary>
    /// Picks a value that differs from what Fresh returns for the same type. A static field of a
    /// new type makes this throw until a case is added, and that type's starting value must then
    /// also be right in Fresh.
    /// </summary>
    private static object Changed(FieldInfo f) => f.FieldType switch
    {
        var t when t == typeof(bool) => true,
        var t when t == typeof(string) => "changed",
        var t when t == typeof(int) => 7,
        var t when t == typeof(float) => 7f,
        var t when t == typeof(DateTime) => new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Unspecified),
        var t when t == typeof(Action) => (Action)(() => { }),
        _ => throw new InvalidOperationException($"{f.DeclaringType!.Name}.{f.Name}: a class-wide field of a kind the reset check does not know"),
    };

    /// <summary>
    /// The value a field should hold after a reset: string.Empty for strings, the zeroed value for
    /// structs and numbers, and null for other reference types such as Action.
    /// </summary>
    private static object? Fresh(Type t) => t == typeof(string) ? string.Empty : t.IsValueType ? Activator.CreateInstance(t) : null;
}
