using SnapLoop.Game.Storage;

namespace SnapLoop.Game.Core;

/// <summary>
/// The game's class-wide values that outlive scene loads (the current island, the AR, rebuild and
/// double-income flags, the menu return flag, the loaded-track flags, the server clock). They are plain static
/// fields, so a world that ends leaves them behind: the composition root puts them back to a new
/// install's values whenever a new world starts. The shared manager instances need no reset here:
/// each is held by its own world (<see cref="ClassWideInstance{T}"/>) and a new world starts without.
/// </summary>
public static class ClassWideState
{
    public static void Reset()
    {
        GameManager.MapName = string.Empty;
        GameManager.UIOpen = false;
        GameManager.BacktoMaps = false;
        Frontend.ScenesManager.BoardReturnScene = string.Empty;
        GameManager.IsDragCamera = false;
        GameManager.IsGameplayStore = false;
        GameManager.IsDialogue = false;
        GameManager.isARScene = false;
        GameManager.isGameplay = false;
        GameManager.isReConstruct = false;
        GameManager.DoubleValue = false;
        UIManager.isCompletedTrackLoaded = false;
        SaveAndLoadTrack.isSaveTrackLoaded = false;
        Garage.CarShopPanel.currentCarName = string.Empty;
        Garage.CarShopPanel.BuyCarIndex = 0;
        Timing.TimeManager.Reset();
    }
}
