/*
 * Tests the garage's components one at a time in a bare composed world, without the full screens.
 * Objects are mostly built asleep, given their fields and then activated, because the components
 * read the stored values and start their timers on activation. Timed behaviour is checked just
 * before and just after its moment by stepping seconds divided by FrameSeconds. CarShopPanel keeps
 * the pressed car in static members, which outlive a test's world; the collection attribute keeps
 * the classes of that collection from running in parallel with each other.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Garage;

/// <summary>The collection's small parts: shop list, won-car panel, weight classes, rarity colours, copy labels, showcase and hologram.</summary>
[Collection(BoardCollection.Name)]
public sealed class CollectionComponentTests : IDisposable
{
    private readonly GameHost host = new();

    public CollectionComponentTests()
    {
        SnapLoopGame.Compose(host.World);
        host.World.InputSource = host.Input;
    }

    private World World => host.World;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Owned cars stand side by side in these rows, so a removal loop that skips the entry after a
    /// removed one would leave a car behind. The rows also cover the end of the list, all cars
    /// owned and none.
    /// </summary>
    public static TheoryData<string[], string[]> OwnedInShop => new()
    {
        // cars that are owned (of A..E), cars left on sale
        { ["B", "C"], ["A", "D", "E"] },
        { ["A", "B", "C", "D", "E"], [] },
        { ["D", "E"], ["A", "B", "C"] },
        { [], ["A", "B", "C", "D", "E"] },
    };

    [Theory]
    [MemberData(nameof(OwnedInShop))]
    public void Opening_the_shop_drops_every_owned_car_with_its_picture_description_and_button(string[] owned, string[] left)
    {
        var shop = Shop(["A", "B", "C", "D", "E"], out var containers);
        foreach (var name in owned)
        {
            // The keys are written while the shop is still asleep, since it is the opening that
            // compares the cars with the store.
            host.Prefs.SetInt(name, 1);
        }

        shop.SceneObject.SetActive(true);
        // One frame passes before the children are counted, so that removed ones have left their
        // containers.
        host.Step();

        Assert.Equal(left, shop.Cars.Select(c => c.Name));
        foreach (var c in containers)
        {
            // The three containers must lose the same entries, or a picture would stand over
            // another car's button.
            Assert.Equal(left, Children(c));
        }
    }

    [Fact]
    public void A_pressed_buy_button_names_the_car_and_its_place_and_the_car_leaves_half_a_second_after_its_purchase()
    {
        var shop = Shop(["A", "B", "C"], out var containers);
        shop.SceneObject.SetActive(true);
        var bought = 0;
        shop.onBuy.AddListener(() => bought++);

        // Child 1 of the third container is the button of B, the second car.
        host.Click(containers[2].Transform.GetChild(1).GetComponent<Button>()!);

        // The place counts from 0, so B is 1, and the listener has run once.
        Assert.Equal(("B", 1, 1), (CarShopPanel.currentCarName, CarShopPanel.BuyCarIndex, bought));
        // The call takes no car: what goes is the one named by the last press, so a press has to
        // come first.
        shop.RemoveBoughtCar();
        host.Step((int)(0.4 / host.FrameSeconds));
        Assert.Equal(["A", "B", "C"], Children(containers[2]));
        // 0.4 + 0.2 seconds passes the half second; the first check, at 0.4, is still before it.
        // The cast drops part frames, so both waits keep well clear of the limit.
        host.Step((int)(0.2 / host.FrameSeconds));
        Assert.Equal(["A", "C"], shop.Cars.Select(c => c.Name));
        Assert.All(containers, c => Assert.Equal(["A", "C"], Children(c)));
    }

    /// <summary>
    /// 2.9 and 3.2 seconds stand on either side of the three-second hold. The row with 3.2 and
    /// false shows that time alone is not enough.
    /// </summary>
    public static TheoryData<float, bool, bool> Taps => new()
    {
        // seconds after opening, ready to disable, closes
        { 1f, true, false },
        { 2.9f, true, false },
        { 3.2f, false, false },
        { 3.2f, true, true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void The_won_car_panel_ignores_taps_for_three_seconds_and_while_held(float tapAfter, bool ready, bool closes)
    {
        var panel = World.CreateObject("Won");
        // The panel sleeps until its fields are set, so the three seconds start at the activation
        // below.
        panel.SetActive(false);
        var holder = World.CreateObject("Holder", panel.Transform);
        var car = World.CreateObject("Taxi", holder.Transform);
        var taxi = Hidden("Taxi Object");
        var canvas = Hidden("Canvas");
        var closer = panel.AddComponent<CloseCarPanel>();
        (closer.Taxi, closer.Canvas, closer.ReadyToDisable) = (taxi, canvas, ready);

        panel.SetActive(true);
        host.Step((int)(tapAfter / host.FrameSeconds));
        host.Input.Click(new Vector2(100, 100));
        host.PlayInput();

        Assert.Equal(!closes, panel.ActiveSelf);
        // Closing destroys the car in the holder, not just hides it, so the next win starts with
        // an empty holder.
        Assert.Equal(closes, !car.IsAlive());
        // The two objects start hidden and are shown exactly when the panel closes; an ignored tap
        // must leave them alone.
        Assert.Equal((closes, closes), (taxi.ActiveSelf, canvas.ActiveSelf));
        if (!ready)
        {
            // Once the box lets go, the next tap closes it.
            closer.ReadyToDisable = true;
            host.Input.Click(new Vector2(100, 100));
            host.PlayInput();
            Assert.False(panel.ActiveSelf);
        }
    }

    /// <summary>
    /// Names are matched whole and by case: "Van" is Heavy although "Volkswagen Van" is Super
    /// Heavy, and "taxi" is not "Taxi". A name outside the table, such as "Hovercraft", comes out
    /// as Light.
    /// </summary>
    public static TheoryData<string, string> Weights => new()
    {
        { "F1", "Super Light" },
        { "Monster Truck", "Super Heavy" },
        { "Volkswagen Van", "Super Heavy" },
        { "Pickup Truck", "Heavy" },
        { "Crane Car", "Heavy" },
        { "Van", "Heavy" },
        { "Convertible", "Medium" },
        { "Taxi", "Medium" },
        { "Audi", "Light" },
        { "Hovercraft", "Light" },
        { "taxi", "Light" },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Weight_classes_go_by_the_exact_car_name(string car, string weight) => Assert.Equal(weight, Inventory.WeightClassOf(car));

    [Fact]
    public void The_item_viewer_shows_owned_items_with_name_and_weight_class_pages_round_and_clears_its_rows()
    {
        // Four cars are in the folder but three get a stored count below, so the F1 must be
        // missing from the viewer.
        foreach (var name in new[] { "Audi", "F1", "Hovercraft", "Taxi" })
        {
            var t = World.Resources.CreateTemplate("Viewer Cars/" + name);
            t.Name = name;
            World.CreateObject("Body", t.Transform).AddComponent<MeshRenderer>().Mesh = MeshBuilder.Cube(1f);
        }

        foreach (var name in new[] { "Audi", "Hovercraft", "Taxi" })
        {
            host.Prefs.SetInt(name, 1);
        }

        var canvas = UiFactory.CreateCanvas(World, "Viewer", 0);
        var viewerObject = World.CreateObject("Viewer");
        viewerObject.SetActive(false);
        var viewer = viewerObject.AddComponent<Inventory>();
        viewer.folderName = "Viewer Cars";
        viewer.image = UiFactory.CreateImage(canvas.Transform, "Picture", Color.White);
        viewer.carNameText = UiFactory.CreateLabel(canvas.Transform, "Name", string.Empty);
        viewer.carWeightText = UiFactory.CreateLabel(canvas.Transform, "Weight", string.Empty);
        viewer.container = UiFactory.CreateElement(canvas.Transform, "Rows").SceneObject;
        var row = UiFactory.CreateElement(canvas.Transform, "Row").SceneObject;
        UiFactory.CreateImage(row.Transform, "Icon", Color.White);
        // The row is the pattern the viewer copies for each owned car; it stays hidden itself.
        row.SetActive(false);
        viewer.item = row;
        var icon = new Picture(4, 4);
        // An icon is given for the Taxi alone, so the rows without a match can be checked too.
        viewer.icons = [new Inventory.Icon { name = "Taxi", picture = icon }];

        viewerObject.SetActive(true);

        // Sorted before comparing, so the test does not depend on the order in which the templates
        // load.
        Assert.Equal(["Audi", "Hovercraft", "Taxi"], viewer.array.Select(a => a.Name).Order());
        Assert.Equal((Inventory.PictureWidth, Inventory.PictureHeight), (viewer.Shown!.Width, viewer.Shown.Height));
        Assert.Same(viewer.Shown, viewer.image.sprite);
        var seen = new List<(string, string)>();
        // Reads the labels at places 0, 1 and 2; the third NextCar goes past the end and back to
        // 0, and PreviousCar from there goes to 2.
        for (var i = 0; i < 3; i++)
        {
            seen.Add((viewer.carNameText.text, viewer.carWeightText.text));
            viewer.NextCar();
        }

        Assert.Equal(viewer.array.Select(a => ("Name: " + a.Name, "Weight: " + (a.Name == "Taxi" ? "Medium" : "Light"))), seen);
        Assert.Equal(0, viewer.currentItem);
        viewer.PreviousCar();
        Assert.Equal(2, viewer.currentItem);

        var rows = Enumerable.Range(0, viewer.container.Transform.ChildCount).Select(i => viewer.container.Transform.GetChild(i)).ToList();
        Assert.Equal(3, rows.Count);
        // The Taxi's row is sorted to the front, so the expected list reads: its icon is the given
        // picture, the other two are not.
        Assert.Equal([true, false, false], rows.OrderBy(r => r.SceneObject.Name == "Taxi" ? 0 : 1).Select(r => ReferenceEquals(r.GetChild(0).GetComponent<Image>()!.sprite, icon)));

        // Putting the viewer to sleep clears its rows; without that, each opening would add
        // another set.
        viewerObject.SetActive(false);
        host.Step();
        Assert.Equal(0, viewer.container.Transform.ChildCount);
    }

    [Fact]
    public void The_item_viewer_hides_its_picture_when_nothing_is_owned()
    {
        var viewerObject = World.CreateObject("Viewer");
        viewerObject.SetActive(false);
        var viewer = viewerObject.AddComponent<Inventory>();
        // No template lies in this folder, so the list is empty, and paging over it must neither
        // throw nor move the place from 0.
        viewer.folderName = "Nothing Here";
        viewer.image = UiFactory.CreateImage(UiFactory.CreateCanvas(World, "C", 0).Transform, "Picture", Color.White);
        viewerObject.SetActive(true);
        viewer.NextCar();
        Assert.False(viewer.image.SceneObject.ActiveSelf);
        Assert.Equal(0, viewer.currentItem);
    }

    /// <summary>
    /// Rarity is matched by exact text: "common" in lower case and the unknown "Mythic" leave the
    /// colour as it was.
    /// </summary>
    public static TheoryData<string, string?, string?> Rarities => new()
    {
        // car, rarity written into its record (null: as configured), colour expected (null: unchanged)
        { "Basic", "Common", "#98421FFF" },
        { "Ambulance", "Rare", "#FF0E00FF" },
        { "Cupcake", "Epic", "#50459CFF" },
        { "Elephant", "Legendary", "#DB1EC0FF" },
        { "Taxi", "Mythic", null },
        { "Taxi", "common", null },
        { "Hovercraft", null, null },
    };

    [Theory]
    [MemberData(nameof(Rarities))]
    public void The_rarity_colour_follows_the_table_a_fifth_of_a_second_after_activation(string car, string? rarity, string? colour)
    {
        // The configuration's first answer replaces the records: edit them after it.
        host.Step(3);
        var config = RemoteConfigManager.Instance.Of(World)!;
        if (rarity is not null)
        {
            config.GetCarInfo(car)!.Rarity = rarity;
        }

        // This colour is not in the table, so a component that set nothing can be told from one
        // that set a colour.
        var marker = new Color(0.1f, 0.2f, 0.3f, 1f);
        var obj = World.CreateObject("Car");
        obj.SetActive(false);
        var component = obj.AddComponent<CarRarity>();
        // The name is set while the object sleeps, because the delay and the lookup begin with its
        // activation.
        component.myName = car;
        component.CarRarityColor = marker;
        obj.SetActive(true);

        // At 0.15 seconds the colour must be untouched; 0.1 more makes 0.25, past the fifth of a
        // second.
        host.Step((int)(0.15 / host.FrameSeconds));
        Assert.Equal(marker, component.CarRarityColor);
        host.Step((int)(0.1 / host.FrameSeconds));
        Assert.Equal(colour is null ? marker : Color.FromHex(colour), component.CarRarityColor);
    }

    /// <summary>
    /// The key's presence decides the look, not its value: a stored 0 still makes the label opaque
    /// and reads "0".
    /// </summary>
    public static TheoryData<string, int?, float, string> Labels => new()
    {
        // key suffix, stored count (null: no key), alpha, count text
        { "", null, 0.4f, "-" },
        { "", 3, 1f, "3" },
        { "", 0, 1f, "0" },
        { "_Owned", 2, 1f, "2" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_copy_label_turns_opaque_and_shows_the_count_once_the_car_is_owned(string suffix, int? count, float alpha, string text)
    {
        if (count is { } n)
        {
            host.Prefs.SetInt("Taxi" + suffix, n);
        }

        // The key that is not under test gets a 9, so a label that reads the wrong one shows "9"
        // or turns opaque when it should not.
        host.Prefs.SetInt(suffix.Length == 0 ? "Taxi_Owned" : "Taxi", 9);
        var canvas = UiFactory.CreateCanvas(World, "Labels", 0);
        // The component is given nothing but a suffix, so the car's name comes from this object's
        // own name: "Taxi" with "_Owned" reads "Taxi_Owned".
        var label = UiFactory.CreateImage(canvas.Transform, "Taxi", new Color(1f, 1f, 1f, 0.4f));
        label.SceneObject.SetActive(false);
        UiFactory.CreateImage(label.Transform, "Icon", Color.White);
        // The count sits in a label inside the second child, after the icon, in the layout the
        // component is tested with.
        var badge = UiFactory.CreateImage(label.Transform, "Badge", Color.White);
        var shown = UiFactory.CreateLabel(badge.Transform, "Count", "-");
        label.SceneObject.AddComponent<GarageItem>().keySuffix = suffix;

        label.SceneObject.SetActive(true);

        Assert.Equal((alpha, text), (label.color.A, shown.text));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_showcase_car_turns_twenty_degrees_a_second_and_lights_its_glow_unless_told_not_to(bool turnOnEffect, bool glowLit)
    {
        var car = World.CreateObject("Car");
        // Standing away from the origin shows that the car turns about its own axis: its position
        // must be the same after the turn.
        car.Transform.Position = new Vector3(5f, 0f, 5f);
        var glow = World.CreateObject("Glow", car.Transform);
        glow.SetActive(false);
        var model = car.AddComponent<CarModel>();
        (model.holoEffect, model.turnOnEffect) = (glow, turnOnEffect);

        host.Step(60);

        var nose = car.Transform.Forward;
        // The car starts out facing +Z, so after 60 frames, one second, the angle to +Z is the
        // turn made. Acos gives no sign, so either direction passes, and the clamp keeps rounding
        // past 1 from giving NaN.
        Assert.Equal(20f, MathF.Acos(Math.Clamp(Vector3.Dot(nose, Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI, 0.5f);
        Assert.Equal(new Vector3(5f, 0f, 5f), car.Transform.Position);
        Assert.Equal(glowLit, glow.ActiveSelf);
    }

    [Fact]
    public void A_hologram_stands_at_the_middle_of_the_track_pieces_leaving_out_previews_and_the_held_piece()
    {
        var board = World.CreateObject("StartPoint");
        board.Tag = GameManager.StartPointTag;
        Piece(board, new Vector3(0f, 0f, 0f));
        Piece(board, new Vector3(8f, 2f, 4f));
        // The two pieces far out are left out for different reasons, this one by its flag and the
        // next by its tag. Counting both would move the x from 4 to 2 as an average, or to 0 as
        // the middle of the extent.
        Piece(board, new Vector3(100f, 0f, 100f)).isTemporary = true;
        Piece(board, new Vector3(-100f, 0f, -100f)).Tag = GameManager.TransparentPieceTag;

        var hologram = World.CreateObject("Hologram");
        hologram.AddComponent<CarHologram>();

        // No frame is stepped, so the position must be set as the component is added. Between (0,
        // 0, 0) and (8, 2, 4) the middle is (4, 1, 2).
        Assert.Equal(new Vector3(4f, 1f, 2f), hologram.Transform.Position);
    }

    /// <summary>
    /// Adds a piece under the board and returns the component, so the caller can mark it as a
    /// preview or as the held piece.
    /// </summary>
    private TrackPiece Piece(SceneObject board, Vector3 at)
    {
        var obj = World.CreateObject("Piece", board.Transform);
        obj.Transform.Position = at;
        return obj.AddComponent<TrackPiece>();
    }

    private SceneObject Hidden(string name)
    {
        var obj = World.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }

    private static string[] Children(SceneObject container) =>
        Enumerable.Range(0, container.Transform.ChildCount).Select(i => container.Transform.GetChild(i).SceneObject.Name).ToArray();

    /// <summary>A shop (asleep) with the cars on sale and their three containers, in a canvas so its buttons can be pressed.</summary>
    private CarShopPanel Shop(string[] cars, out SceneObject[] containers)
    {
        var canvas = UiFactory.CreateCanvas(World, "Shop", 0);
        var obj = canvas.SceneObject;
        // Asleep before the panel is added, so the test can set up the store and listeners first
        // and then open the shop itself.
        obj.SetActive(false);
        var shop = obj.AddComponent<CarShopPanel>();
        containers = new SceneObject[3];
        for (var c = 0; c < 3; c++)
        {
            var holder = UiFactory.CreateElement(canvas.Transform, "Container " + c, new Vector2(1000, 100));
            // The containers are 100 high and 120 apart, at -200, -80 and 40, so they don't
            // overlap and a click on a button can't land on another container.
            holder.anchoredPosition = new Vector2(0, -200 + (c * 120));
            holder.SceneObject.AddComponent<GridLayout>().cellSize = new Vector2(100, 100);
            containers[c] = holder.SceneObject;
            foreach (var name in cars)
            {
                if (c == 2)
                {
                    var b = UiFactory.CreateButton(holder.Transform, name, name, Color.Green, new Vector2(100, 100));
                    // Only the third container holds real buttons; the other two need just named
                    // elements whose removal can be seen.
                    b.onClick.Add(shop, nameof(CarShopPanel.BuyButtonClicked));
                }
                else
                {
                    UiFactory.CreateElement(holder.Transform, name, new Vector2(100, 100));
                }
            }
        }

        (shop.container, shop.DiscrptionContainer, shop.ButtonContainer) = (containers[0], containers[1], containers[2]);
        // The cars go in by the same order as the containers' children, so one index means the
        // same car in the list and in the three containers.
        foreach (var name in cars)
        {
            shop.Cars.Add(World.CreateObject(name));
        }

        return shop;
    }
}
