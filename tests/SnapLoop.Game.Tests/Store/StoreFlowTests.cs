/*
 * Goes from the menu into the store and back with Escape. The menu's canvas is disabled while the
 * store is open and enabled again once it closes.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Store;
using SnapLoop.Game.Tests.Frontend.MainMenu;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Store;

/// <summary>The store reached the ways a player reaches it: the menu's Store button and the board's Shop button, and back again.</summary>
public sealed class StoreFlowTests
{
    [Fact]
    public void The_menus_store_button_opens_the_menus_store_and_esc_closes_only_the_store()
    {
        using var bed = new MenuFlowBed();
        bed.ToMenu();
        bed.Press(MenuScenes.StoreButtonName);
        var store = StoreScreen.Of(bed.World)!;
        Assert.True(store.IsOpen);
        Assert.False(GameManager.IsGameplayStore);

        bed.Press("Tab Showroom");
        Assert.Equal(StoreScreen.ShowroomPage, store.Page);
        Assert.False(bed.Menu.MenuScreen!.GetComponent<Canvas>()!.Enabled);

        bed.Escape();
        // Closing waits for CloseDelay; the cast cuts off a part frame, so two more are stepped.
        bed.Host.Step((int)(PurchaseButton.CloseDelay / bed.Host.FrameSeconds) + 2);
        Assert.False(store.IsOpen);
        Assert.True(bed.MenuScreenShown);
        // The same Escape must not also reach the menu, where it would bring up the quit question.
        Assert.False(bed.Menu.QuitConfirm!.ActiveSelf);
        Assert.True(bed.Menu.MenuScreen.GetComponent<Canvas>()!.Enabled);
    }
}
