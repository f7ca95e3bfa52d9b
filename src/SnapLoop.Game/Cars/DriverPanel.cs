using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Cars;

/// <summary>
/// Builds the driver dialogue on a canvas: a paper panel whose buy view shows the price and the
/// hire button, and whose confirmation view thanks the player for a second after a purchase.
/// The dialogue starts hidden; showing it opens the panel (and reads the price anew).
/// </summary>
public static class DriverPanel
{
    public const string DialogueName = "Driver Dialogue";
    public const string BuyButtonName = "Hire Button";
    public const string CloseButtonName = "Close Driver Button";

    public static DriverManager Create(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var dialogue = Theme.Dialogue(canvas, DialogueName, new Vector2(520, 340), "Hire a driver", CloseButtonName);
        var obj = dialogue.SceneObject;

        var buy = UiFactory.CreateElement(dialogue.Transform, "Buy Screen", new Vector2(480, 220));
        buy.anchoredPosition = new Vector2(0, 20);
        Theme.Text(buy.Transform, "Hint", "Your next car drives by itself at full speed", 22f, Theme.InkSoft, new Vector2(440, 60), TextAnchor.MiddleCenter)
            .GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -40);
        var amount = Theme.CoinBadge(buy.Transform, "Price", "0");
        amount.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 20);
        var hire = Theme.Button(buy.Transform, BuyButtonName, "Hire", Theme.Green, new Vector2(200, 72));
        hire.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 100);

        var bought = UiFactory.CreateElement(dialogue.Transform, "Bought Screen", new Vector2(480, 220));
        bought.anchoredPosition = new Vector2(0, 20);
        Theme.Text(bought.Transform, "Thanks", "Driver hired!", Theme.TitleSize, Theme.Green, new Vector2(440, 80), TextAnchor.MiddleCenter);
        bought.SceneObject.SetActive(false);

        var manager = obj.AddComponent<DriverManager>();
        manager.Amount = amount;
        manager.BuyScreen = buy.SceneObject;
        manager.BoughtScreen = bought.SceneObject;
        manager.DriverBoughtDialouge = obj;
        manager.BuyButton = hire;
        hire.onClick.Add(manager, nameof(DriverManager.BuyDriver));
        obj.SetActive(false);
        return manager;
    }
}
