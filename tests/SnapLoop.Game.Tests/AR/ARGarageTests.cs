/*
 * Plays AR mode headlessly: a GameHost steps the frames, clicks and drags stand in for a finger,
 * and the results are read from scene objects and stored prefs. The constructor composes the game
 * and loads the AR scene for each test. A test then goes through PlaceBoardOnTable, which waits
 * for the simulated table and taps it, and usually through OpenShelfOwning, which does that first,
 * writes car counts to prefs and switches the shelf on. After that the tests press page buttons,
 * the stand or a car, or drag a palette piece, and check what changed.
 */
using System.Numerics;
using SnapLoop.Game.AR;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.AR;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.AR;

/// <summary>AR mode's board registration and car shelf, in the AR scene itself, through the scripted pointer.</summary>
[Collection(BoardCollection.Name)]
public sealed class ARGarageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host, and
    /// Dispose ends it.
    /// </summary>
    private readonly GameHost host = new();

    public ARGarageTests()
    {
        SnapLoopGame.Compose(host.World);
        host.World.Scenes.LoadSceneNow(ARScene.SceneName);
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Throws with the type's name, so a missing object fails the test where it is looked up and
    /// not later as a null reference.
    /// </summary>
    private T Find<T>() where T : class => host.World.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

    private void PlaceBoardOnTable()
    {
        // A plane may be known before it has grown, so this waits for an extent of at least 1, for
        // up to 600 frames, before tapping.
        var planes = Find<ARPlaneManager>();
        host.WaitUntil("the table is found", () => planes.PlaneOf("Table") is { Extent: >= 1f }, 600);
        var origin = Find<ARSessionOrigin>();
        // The table top is in room coordinates: it goes to world space, then to the screen, and
        // only X and Y make the click.
        var s = origin.Camera!.WorldToScreenPoint(origin.RoomToWorld(SimulatedRoom.TableTop));
        host.Input.Click(new Vector2(s.X, s.Y));
        host.PlayInput(2);
        Assert.True(Find<ARManager>().spawnedStartPoint);
    }

    /// <summary>
    /// Gives one copy each to the first `owned` names in CarModels.Names and none to the rest, then
    /// opens the shelf. With 4 owned and Names[1] as `withoutCopies`, cars 0, 2 and 3 remain.
    /// </summary>
    private ARGarageMenu OpenShelfOwning(int owned, string? withoutCopies = null)
    {
        PlaceBoardOnTable();
        for (var i = 0; i < CarModels.Names.Length; i++)
        {
            host.Prefs.SetInt(CarModels.Names[i], i < owned ? 1 : 0);
        }

        // Has to follow the loop, which would otherwise write the 1 back.
        if (withoutCopies is not null)
        {
            host.Prefs.SetInt(withoutCopies, 0);
        }

        // The shelf is switched on only after the counts are stored, and gets two frames before a
        // test reads its slots.
        var shelf = Find<SelectCarARGarage>().Shelf!;
        shelf.SceneObject.SetActive(true);
        host.Step(2);
        return shelf;
    }

    /// <summary>
    /// Gives one entry per slot in slot order, with "-" for an empty one, so a comparison checks
    /// position as well as content.
    /// </summary>
    private static string[] Shown(ARGarageMenu shelf) =>
        Enumerable.Range(0, ARGarageMenu.SlotCount).Select(i => shelf.CarInSlot(i)?.Name ?? "-").ToArray();

    private static bool On(SceneObject? button) => button!.GetComponent<Button>()!.interactable;

    /// <summary>
    /// Eight cars fill one page, so there is no next page and no empty slot. Nine need a second
    /// page holding one car, which leaves 8 - 1 = 7 slots empty.
    /// </summary>
    [Theory]
    [InlineData(8, 1, false, 0)]
    [InlineData(9, 2, true, 7)]
    public void Owned_cars_fill_pages_of_eight(int owned, int pages, bool nextOn, int emptyOnLastPage)
    {
        var shelf = OpenShelfOwning(owned);

        Assert.Equal(pages, shelf.NumberOfPages);
        Assert.Equal(nextOn, On(shelf.NextButton));
        Assert.False(On(shelf.PreviousButton));
        Assert.Equal(CarModels.Names.Take(8), Shown(shelf));
        // While the shelf is open the board and the plane visuals are hidden. Inactive planes are
        // included in the search because hidden ones are exactly what is being checked.
        Assert.False(Find<ARManager>().arObject!.ActiveSelf);
        Assert.All(host.World.FindObjectsOfType<ARPlane>(includeInactive: true), p => Assert.False(p.SceneObject.ActiveSelf));

        // With one page the Next button is disabled, so the click changes nothing and the page
        // stays 1; with two it moves to 2. Either way the current page equals the page count.
        host.Click(shelf.NextButton!.GetComponent<Button>()!);
        Assert.Equal(pages, shelf.CurrentPage);

        // A press on a page button is no tap on the shelf behind it.
        Assert.Equal(string.Empty, host.World.Find(ARScene.ObjectNameLabel)!.GetComponent<Label>()!.text);
        Assert.Equal(emptyOnLastPage, Shown(shelf).Count(n => n == "-"));
        if (pages == 2)
        {
            Assert.Equal(CarModels.Names[8], Shown(shelf)[0]);
            Assert.False(On(shelf.NextButton));
            Assert.True(On(shelf.PreviousButton));
            host.Click(shelf.PreviousButton!.GetComponent<Button>()!);
            Assert.Equal(CarModels.Names.Take(8), Shown(shelf));
            Assert.True(On(shelf.NextButton));
            Assert.False(On(shelf.PreviousButton));
        }
    }

    [Fact]
    public void A_car_without_copies_is_not_on_the_shelf_and_the_cars_stand_still_upright()
    {
        var shelf = OpenShelfOwning(4, withoutCopies: CarModels.Names[1]);

        // The gap closes: the cars after the missing one move up a slot, and the empty slots all
        // come last.
        Assert.Equal([CarModels.Names[0], CarModels.Names[2], CarModels.Names[3], "-", "-", "-", "-", "-"], Shown(shelf));
        var car = shelf.CarInSlot(0)!;
        var at = car.Transform.Position;
        // Over 60 frames the position must stay exactly equal, so a car that settles or drifts
        // even slightly fails. A dot product above 0.99 allows a lean of about 8 degrees.
        host.Step(60);
        Assert.Equal(at, car.Transform.Position);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f, "the shelf car stands upright");
    }

    [Fact]
    public void A_tap_on_the_shelf_itself_only_names_it_and_a_tap_on_a_car_puts_it_on_the_board()
    {
        var shelf = OpenShelfOwning(3);
        var select = Find<SelectCarARGarage>();
        var camera = select.ARCamera!;
        var stand = shelf.Transform.Find(ARScene.ShelfStandName)!;
        var standBox = stand.SceneObject.GetComponent<BoxCollider>()!;
        var selected = 0;
        var counter = host.World.CreateObject("Selected Car Counter");
        // The counter stays inactive until its event and response are set, so the listener is
        // complete when it first becomes active.
        counter.SetActive(false);
        var listener = counter.AddComponent<EventListener>();
        listener.Events = [Find<EventsManager>().OnSelectedCarEvent!];
        listener.Response.AddListener(() => selected++);
        counter.SetActive(true);

        // The low front step, clear of the cars.
        var front = stand.TransformPoint(standBox.center + new Vector3(13f, -2f, -3f));
        // The offset was taken in the stand's local space from its collider's centre, so the point
        // follows the stand wherever the shelf is.
        var s = camera.WorldToScreenPoint(front);
        host.Input.Click(new Vector2(s.X, s.Y));
        host.PlayInput(2);
        Assert.Equal(ARScene.ShelfStandName, host.World.Find(ARScene.ObjectNameLabel)!.GetComponent<Label>()!.text);
        Assert.True(shelf.SceneObject.ActiveSelf);
        Assert.Null(select.PlacedCar);
        Assert.Equal(0, selected);

        var car = shelf.CarInSlot(2)!;
        var c = camera.WorldToScreenPoint(car.Transform.TransformPoint(car.GetComponent<BoxCollider>()!.center));
        host.Input.Click(new Vector2(c.X, c.Y));
        host.PlayInput(2);
        Assert.Equal(CarModels.Names[2], select.PlacedCar!.Name);
        Assert.Equal(1, selected);
        Assert.False(shelf.SceneObject.ActiveSelf);
        var board = Find<ARManager>().arObject!;
        Assert.True(board.ActiveSelf);
        Assert.Same(board.Transform, select.PlacedCar.Transform.Parent);
        // Local positions are compared, so the check does not depend on where the tap put the
        // board.
        Assert.Equal(Find<GameManager>().CarSpawnPoint!.Transform.LocalPosition, select.PlacedCar.Transform.LocalPosition);
        // A car from the shelf does not join the map's own cars: neither the list nor the stored
        // count grows.
        Assert.Empty(Find<GameManager>().CarsController);
        Assert.Equal(0, host.Prefs.GetInt(GameManager.MapName + PlayerPrefNames.NumberOfCarsInMap));
    }

    [Fact]
    public void No_piece_leaves_the_palette_before_the_board_is_registered()
    {
        var list = Find<PiecesList>();
        // Not every child of a palette panel need carry a TrackPieceHolder, so nulls are filtered
        // out before the name is compared.
        var icon = list.tempPenal.SelectMany(p => Enumerable.Range(0, p.Transform.ChildCount).Select(i => p.Transform.GetChild(i).SceneObject.GetComponent<TrackPieceHolder>()))
            .First(h => h is not null && h.SceneObject.Name == "Straight")!;
        var stock = host.Prefs.GetInt("Straight");
        var from = icon.GetComponent<RectTransform>()!.ScreenRect.Center;
        var to = host.World.Screen.Size / 2f;

        // Surfaces found, but no board yet: the drag takes nothing.
        host.WaitUntil("the table is found", () => Find<ARPlaneManager>().PlaneOf("Table") is not null, 600);
        host.Input.Drag(from, to, 10);
        host.PlayInput(2);
        Assert.False(Find<ARManager>().spawnedStartPoint);
        Assert.False(icon.trackPiece.IsAlive());
        Assert.Equal(stock, host.Prefs.GetInt("Straight"));

        PlaceBoardOnTable();
        // The pointer stays down, so the checks see the piece in mid-drag: its stock has already
        // dropped by one and the board is already locked.
        host.Input.Drag(from, to, 10, release: false);
        host.PlayInput(2);
        Assert.True(icon.trackPiece.IsAlive());
        Assert.Equal(stock - 1, host.Prefs.GetInt("Straight"));
        Assert.True(Find<ARPlacementInteractable>().Locked, "the board stays put once building starts");
    }
}
