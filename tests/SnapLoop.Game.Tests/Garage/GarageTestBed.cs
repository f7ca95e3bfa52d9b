/*
 * Builds a headless game with one box-shaped car template per name in CarNames, then the car
 * selection panel over those templates. The constructor does all the setup, so a test chooses
 * which cars are available and owned through its arguments. Open then shows the panel and runs a
 * frame, and Swipe drags the row and returns once it rests. Items, CurrentIndex and LocalCenter
 * read the panel's scroller afresh at each call, so they follow the row as it moves.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Garage;

/// <summary>
/// The composed game in a headless world with box cars named like the configured cars (under a
/// folder of their own, beside the game's car templates) and the car selection screen built.
/// </summary>
internal sealed class GarageTestBed : IDisposable
{
    /// <summary>The display names of the configured cars, in carousel order.</summary>
    public static readonly string[] CarNames =
    [
        "Basic", "Taxi", "Police", "Ambulance", "Bus", "Big Rig", "Pickup", "Tractor", "Green Van", "Pink Van",
        "Motorcycle", "Chocolate Bar", "Chocolate Cake", "Cupcake", "Doughnut", "IceCream", "Lollipop", "Dog",
        "Elephant", "Giraffe", "Panda", "Raccoon", "Rhino", "Turtle",
    ];

    public const string BoxCarsFolder = "Garage Cars/";

    /// <summary>
    /// The first argument counts cars from the front of CarNames: 3 stores 1 for Basic, Taxi and
    /// Police and 0 for the rest. Without an owned function each car gets an owned count of 1.
    /// </summary>
    public GarageTestBed(int available = 24, Func<string, int?>? owned = null)
    {
        Host = new GameHost();
        World.InputSource = Host.Input;
        Config = SnapLoopGame.Compose(World).Config!;
        World.CreateObject("CoinsManager").AddComponent<CoinsManager>();
        var mesh = MeshBuilder.Box(new Vector3(1f, 0.6f, 2f), "Car Body");
        for (var i = 0; i < CarNames.Length; i++)
        {
            var name = CarNames[i];
            var root = World.Resources.CreateTemplate(BoxCarsFolder + name);
            root.Name = name;
            root.AddComponent<CarRarity>().myName = name;
            root.AddComponent<DrivingProbe>();
            var model = World.CreateObject("Model", root.Transform);
            var body = World.CreateObject("Body", model.Transform);
            var r = body.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(Color.Red) { Name = name + " Paint" };
            Templates.Add(root);
            Prefs.SetInt(name, i < available ? 1 : 0);
            // A null from the function leaves the "_Owned" key unwritten, while a 0 is written as
            // 0, so a test can tell the two cases apart.
            if ((owned ?? (_ => 1))(name) is { } count)
            {
                Prefs.SetInt(name + "_Owned", count);
            }
        }

        CarList = World.CreateObject("CarList").AddComponent<CarList>();
        Panel = CarSelectionPanel.Build(World, Templates, CarList);
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public Platform.Storage.PrefStore Prefs => Host.Prefs;

    public RemoteConfigManager Config { get; }

    public List<SceneObject> Templates { get; } = new();

    public CarList CarList { get; }

    public CarSelectionPanel Panel { get; }

    public CharacterScroller Scroller => Panel.Scroller;

    public List<SceneObject> Items => Scroller.listCharacter!;

    /// <summary>
    /// Gives -1 when the current character is not in the list.
    /// </summary>
    public int CurrentIndex => Items.IndexOf(Scroller.currentCharacter!);

    /// <summary>
    /// The centre is brought into the scroller's local space so that it can be compared with an
    /// item's LocalPosition.
    /// </summary>
    public Vector3 LocalCenter => Scroller.Transform.InverseTransformPoint(Scroller.centerPoint);

    public void Open()
    {
        Panel.SetOpen(true);
        Host.Step();
    }

    /// <summary>Swipes across the carousel band and waits for the glide to end.</summary>
    public void Swipe(float dx, int steps = 10)
    {
        var from = new Vector2(640f, 300f);
        Host.Input.Drag(from, from + new Vector2(dx, 0f), steps);
        Host.PlayInput();
        WaitForSnap();
    }

    public void WaitForSnap()
    {
        // The target is read once, before the wait, while the current character is read again at
        // each check, so a change of selection during the glide is followed.
        var c = LocalCenter;
        Host.WaitUntil("the row glides to the centre", () => MathF.Abs(Scroller.currentCharacter!.Transform.LocalPosition.X - c.X) < 1e-4f, 300);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
