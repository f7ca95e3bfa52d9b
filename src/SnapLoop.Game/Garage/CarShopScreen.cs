/*
 * Builds the car shop as scene objects under an inactive root and wires its buy buttons to the
 * purchase code. Build fills three rows (pictures, descriptions, buttons) and the panel's car list
 * in one order, so one index finds a car in all four. A press runs CarShopPanel.BuyButtonClicked,
 * which notes the car's name and index, then CarPurchase.Buy, which pays, unlocks the car and asks
 * the panel to remove it after a short delay. CarShopStrip is given the content, the scroll view,
 * the arrows and the empty text.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The car shop screen: a strip of the cars not yet in the garage, each a picture card over its
/// name, rarity and price and its buy button, paged sideways with arrows or by dragging. A car
/// bought leaves the strip and is shown on the won-car panel. Everything hangs under
/// <see cref="Root"/>; opening the screen is activating it, which drops the cars the player has.
/// </summary>
public sealed class CarShopScreen
{
    public const string RootName = "Car Shop";
    public const string Title = "Car Shop";
    public const string BackButtonName = "Car Shop Back";
    public const string NextButtonName = "Car Shop Next";
    public const string PreviousButtonName = "Car Shop Previous";
    public const string EmptyText = "Every car is in your garage!";

    /// <summary>
    /// The width sets the cells of all three rows. The height also pushes the lower rows down:
    /// buttons start at 230 + 130 = 360 and end at 440, which must stay within the strip's fixed
    /// 470.
    /// </summary>
    public static readonly Vector2 CardSize = new(220, 230);
    public const float CardSpacing = 28f;
    public const int CardsPerPage = 4;

    public static readonly Vector3 PictureView = new(-1f, -0.8f, -1f);
    /// <summary>
    /// Shared by the panel, the card images and the strip's picture settings, so a rendered picture
    /// blends into its card.
    /// </summary>
    public static readonly Color PictureBackground = Color.FromHex("#DDF2FF");

    private CarShopScreen(SceneObject root, CarShopPanel shop, CarPurchase purchase, ScrollRect strip, CarSelectionNotice notice)
    {
        Root = root;
        Shop = shop;
        Purchase = purchase;
        Strip = strip;
        Notice = notice;
    }

    public SceneObject Root { get; }

    public CarShopPanel Shop { get; }

    public CarPurchase Purchase { get; }

    public ScrollRect Strip { get; }

    public CarSelectionNotice Notice { get; }

    /// <summary>
    /// Opening runs CarShopPanel.OnEnable, which takes owned cars off the list, so the strip is
    /// brought up to date at each opening.
    /// </summary>
    public void SetOpen(bool open) => Root.SetActive(open);

    /// <summary>The buy button of the car of this name, while the car is on sale.</summary>
    public Button? BuyButtonOf(string car)
    {
        // Buttons carry their car's name, so the row is searched by child name. A removed car's
        // button leaves the row at once, before it is destroyed, so a sold car gives null.
        var buttons = Shop.ButtonContainer!.Transform;
        for (var i = 0; i < buttons.ChildCount; i++)
        {
            if (buttons.GetChild(i).SceneObject.Name == car)
            {
                return buttons.GetChild(i).GetComponent<Button>();
            }
        }

        return null;
    }

    /// <summary>Builds the screen, hidden, with every car of <paramref name="cars"/> on sale; bought cars are shown on <paramref name="won"/>.</summary>
    public static CarShopScreen Build(World world, IReadOnlyList<SceneObject> cars, WonCarPanel won, int sortingOrder = 31)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(cars);
        var root = world.CreateObject(RootName);
        // Switched off before any component is added, so the panel's OnEnable first runs on
        // opening, when its list, containers and key suffix are set.
        root.SetActive(false);
        var canvas = UiFactory.CreateCanvas(world, RootName + " Canvas", sortingOrder);
        canvas.Transform.SetParent(root.Transform, false);
        var back = UiFactory.CreateImage(canvas.Transform, "Backdrop", Theme.Sky, Vector2.Zero);
        back.GetComponent<RectTransform>()!.Stretch();
        var coins = GarageScreen.HeaderBar(canvas, Title, BackButtonName, () => root.SetActive(false));
        root.AddComponent<GarageCoins>().text = coins;

        // 4 * (220 + 28) = 992: a page is a whole number of card steps, so snapping does not stop
        // in the middle of a card.
        var pageWidth = CardsPerPage * (CardSize.X + CardSpacing);
        var view = UiFactory.CreateElement(canvas.Transform, "Strip", new Vector2(pageWidth, 470));
        view.Pin(new Vector2(0.5f, 0f), new Vector2(CardSpacing * 0.5f, 140f), new Vector2(0.5f, 0f));
        // Fully transparent: it shows nothing but gives the strip a surface for the pointer
        // between the cards.
        view.SceneObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.pageSnapping = true;
        scroll.pageSize = pageWidth;
        var content = UiFactory.CreateElement(view.Transform, "Cards", new Vector2(pageWidth, 470));
        content.Anchor(new Vector2(0f, 0f), new Vector2(pageWidth, 470), new Vector2(0f, 0f));
        scroll.content = content;

        var pictures = Row(content, "Pictures", 0f, CardSize.Y);
        var descriptions = Row(content, "Descriptions", CardSize.Y + 10f, 110f);
        var buttons = Row(content, "Buttons", CardSize.Y + 130f, 80f);

        var shopObject = root;
        var shop = shopObject.AddComponent<CarShopPanel>();
        shop.backgroundColor = PictureBackground;
        shop.container = pictures;
        shop.DiscrptionContainer = descriptions;
        shop.ButtonContainer = buttons;
        // The panel's own default suffix is empty. It must match CarPurchase.keySuffix, or the
        // list and the purchase would disagree on which cars are owned.
        shop.keySuffix = PlayerPrefNames.CarOwnedCounter;

        var notice = GarageScreen.NoticeOn(canvas, new Vector2(640f, 650f), 760f);
        var purchase = root.AddComponent<CarPurchase>();
        purchase.shop = shop;
        purchase.notice = notice;
        purchase.wonPanel = won;
        // onBuy fires only after the pressed name and index are noted, and Buy reads that name.
        shop.onBuy.Add(purchase, nameof(CarPurchase.Buy));

        var config = RemoteConfigManager.Instance.Of(world);
        foreach (var car in cars)
        {
            // Without a config or an entry for the car, the rarity is empty. CarPurchase.PriceOf
            // repeats this lookup when a button is pressed, while the label keeps the price worked
            // out here, so change both together.
            var rarity = config?.GetCarInfo(car.Name)?.Rarity ?? string.Empty;
            // The list and the three rows each gain exactly one entry per car, in the same order;
            // CarShopPanel.Remove deletes by that shared index.
            shop.Cars.Add(car);
            Card(pictures.Transform, car);
            Description(descriptions.Transform, car.Name, rarity, CarFigures.ShopPrice(rarity));
            // The object's name is the car's name because BuyButtonClicked takes it as the car to
            // buy; only the caption says "Buy".
            var buy = Theme.Button(buttons.Transform, car.Name, "Buy", Theme.Green, new Vector2(CardSize.X, 72));
            buy.onClick.Add(shop, nameof(CarShopPanel.BuyButtonClicked));
        }

        var empty = Theme.Text(canvas.Transform, "Empty", EmptyText, Theme.HeadingSize, Theme.Ink, new Vector2(800, 60), TextAnchor.MiddleCenter);
        empty.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 360f));
        empty.SceneObject.SetActive(false);
        var fit = root.AddComponent<CarShopStrip>();
        fit.shop = shop;
        fit.content = content;
        fit.scroll = scroll;
        // The step from one card to the next, 248; it has to equal the rows' cell width plus
        // spacing.
        fit.cellWidth = CardSize.X + CardSpacing;
        fit.pictureView = PictureView;
        fit.pictureBackground = PictureBackground;
        fit.empty = empty.SceneObject;

        var previous = Theme.Button(canvas.Transform, PreviousButtonName, "<", Theme.Blue, new Vector2(64, 110));
        previous.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), new Vector2(52f, 320f));
        previous.onClick.Add(fit, nameof(CarShopStrip.PreviousPage));
        var next = Theme.Button(canvas.Transform, NextButtonName, ">", Theme.Blue, new Vector2(64, 110));
        next.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-52f, 320f));
        next.onClick.Add(fit, nameof(CarShopStrip.NextPage));
        fit.arrows = [previous.SceneObject, next.SceneObject];
        // The arrows and the empty text were created after the notice, so it is moved last to be
        // drawn over them.
        notice.pill!.Transform.SetAsLastSibling();
        return new CarShopScreen(root, shop, purchase, scroll, notice);
    }

    /// <summary>One row of the strip: a grid of one line whose cells stand under the cells of the other rows.</summary>
    private static SceneObject Row(RectTransform content, string name, float top, float height)
    {
        var row = UiFactory.CreateElement(content.Transform, name, new Vector2(0, height));
        // Stretched across the content with no extra width, so all three rows follow the content's
        // width and stay aligned.
        row.anchorMin = new Vector2(0f, 0f);
        row.anchorMax = new Vector2(1f, 0f);
        row.pivot = new Vector2(0f, 0f);
        row.sizeDelta = new Vector2(0f, height);
        row.anchoredPosition = new Vector2(0f, top);
        var grid = row.SceneObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(CardSize.X, height);
        grid.spacing = new Vector2(CardSpacing, 0f);
        // Half a gap before the first card puts each page's cards at the same offset: card 0
        // starts at 14, card 4 at 14 + 4 * 248 = 1006, which is 14 into the page starting at 992.
        grid.padding = new Vector4(CardSpacing * 0.5f, 0f, 0f, 0f);
        return row.SceneObject;
    }

    /// <summary>A picture card; its picture is rendered once the shop is first opened (<see cref="CarShopStrip"/>).</summary>
    private static void Card(Transform parent, SceneObject car)
    {
        var card = Theme.Panel(parent, car.Name, CardSize);
        card.shadow = 8f;
        var image = UiFactory.CreateImage(card.Transform, "Picture", PictureBackground, CardSize);
        // A margin of 10 on each side leaves 200 by 210 for the picture, which keeps its
        // proportions inside it.
        image.GetComponent<RectTransform>()!.Stretch(10, 10, 10, 10);
        image.preserveAspect = true;
        image.cornerRadius = 14f;
        image.raycastTarget = false;
    }

    private static void Description(Transform parent, string car, string rarity, int price)
    {
        var box = UiFactory.CreateElement(parent, car, new Vector2(CardSize.X, 110));
        var name = Theme.Text(box.Transform, "Name", car, Theme.HeadingSize - 2f, Theme.Ink, new Vector2(CardSize.X, 40), TextAnchor.MiddleCenter);
        // Offsets run downwards from the box's centre: the name covers -54 to -14, the rarity -13
        // to 17 and the price 19 to 53, all within the box's 55 either way.
        name.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -34f);
        // With wrapping off, a long name shrinks to fit the card's width instead of running onto
        // the rarity below.
        name.bestFit = true;
        name.maxSize = Theme.HeadingSize - 2f;
        name.wrap = false;
        name.raycastTarget = false;
        // A rarity that has no colour of its own falls back to the soft ink colour.
        var tag = Theme.Text(box.Transform, "Rarity", rarity, Theme.BodySize, CarRarity.ColorOf(rarity) ?? Theme.InkSoft, new Vector2(CardSize.X, 30), TextAnchor.MiddleCenter);
        tag.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 2f);
        tag.raycastTarget = false;
        var cost = Theme.Text(box.Transform, "Price", price.ToString(CultureInfo.InvariantCulture) + " coins", Theme.BodySize + 2f, Theme.Ink, new Vector2(CardSize.X, 34), TextAnchor.MiddleCenter);
        cost.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 36f);
        cost.raycastTarget = false;
    }
}
