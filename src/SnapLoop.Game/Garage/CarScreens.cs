using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The board's way into the car collection: a garage button and a shop button in the top left
/// corner of the board, opening the garage screen and the car shop, and the won-car panel the
/// shop shows a bought car on.
/// </summary>
public sealed class CarScreens
{
    public const string GarageButtonName = "Garage Button";
    public const string ShopButtonName = "Car Shop Button";

    private CarScreens(GarageScreen garage, CarShopScreen shop, WonCarPanel won, Button garageButton, Button shopButton)
    {
        Garage = garage;
        Shop = shop;
        Won = won;
        GarageButton = garageButton;
        ShopButton = shopButton;
    }

    public GarageScreen Garage { get; }

    public CarShopScreen Shop { get; }

    public WonCarPanel Won { get; }

    public Button GarageButton { get; }

    public Button ShopButton { get; }

    /// <summary>What the Shop button opens instead of the car shop (the store, which links to the car shop).</summary>
    public Action? OpenShop { get; set; }

    /// <summary>Hides the board's screen buttons while a screen covers the board; other screens join it.</summary>
    public CarScreensView View { get; private set; } = null!;

    /// <summary>
    /// Builds the screens, hidden, and their two buttons on <paramref name="boardCanvas"/>. The
    /// buttons step aside while one of the screens, or one of <paramref name="alsoCovering"/>
    /// (the car selection), is up: the board's controls show through the 3D views of those screens.
    /// </summary>
    public static CarScreens Build(World world, Canvas boardCanvas, CarList carList, IReadOnlyList<SceneObject> cars, params SceneObject[] alsoCovering)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(boardCanvas);
        var won = WonCarPanel.Build(world);
        var garage = GarageScreen.Build(world, carList, cars);
        var shop = CarShopScreen.Build(world, cars, won);
        SceneObject[] covering = [garage.Root, shop.Root, won.Root, .. alsoCovering];

        var garageButton = Theme.Button(boardCanvas.Transform, GarageButtonName, "Garage", Theme.Purple, BoardHud.LeftButtonSize);
        garageButton.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), BoardHud.LeftButton(0));
        garageButton.onClick.AddListener(() => garage.SetOpen(true));
        var shopButton = Theme.Button(boardCanvas.Transform, ShopButtonName, "Shop", Theme.Orange, BoardHud.LeftButtonSize);
        shopButton.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), BoardHud.LeftButton(1));
        var screens = new CarScreens(garage, shop, won, garageButton, shopButton);
        shopButton.onClick.AddListener(() =>
        {
            if (screens.OpenShop is { } open)
            {
                open();
            }
            else
            {
                shop.SetOpen(true);
            }
        });
        var view = world.CreateObject(nameof(CarScreens)).AddComponent<CarScreensView>();
        view.Screens = screens;
        view.covers = covering;
        view.buttons = [garageButton.SceneObject, shopButton.SceneObject];
        screens.View = view;
        return screens;
    }
}
