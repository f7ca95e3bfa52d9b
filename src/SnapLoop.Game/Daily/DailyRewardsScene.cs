using System.Numerics;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// The daily rewards page as a scene of its own (the store's Daily page hosts the same panel): a header with the
/// coins and a way back to the menu, and the page under it.
/// </summary>
public static class DailyRewardsScene
{
    public const string Name = "daily";
    public const int BuildIndex = 47;
    public const string Title = "Daily rewards";
    public const string BackButtonName = "Daily Back";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, BuildIndex, (w, _) => Build(w));
    }

    public static DailyRewardsPanel Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        FirstTimeLoad.Run(world);
        var coins = world.CreateObject(nameof(CoinsManager)).AddComponent<CoinsManager>();
        var canvas = UiFactory.CreateCanvas(world, "Daily Rewards Canvas", 10);
        canvas.scaleMode = CanvasScaleMode.Expand;
        UiFactory.CreateImage(canvas.Transform, "Background", Theme.Sky).GetComponent<RectTransform>()!.Stretch();
        var header = GarageScreen.HeaderBar(canvas, Title, BackButtonName, () => world.Scenes.LoadScene(MenuScenes.MenuSceneName));
        coins.coinText = header;
        var page = UiFactory.CreateElement(canvas.Transform, "Daily Page");
        page.Stretch(top: 100f);
        return DailyRewardsPanel.Create(world, page.SceneObject);
    }
}
