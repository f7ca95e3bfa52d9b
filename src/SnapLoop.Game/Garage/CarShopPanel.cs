using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The car shop list: the cars on sale, each with its picture, description and buy button at the
/// same place in three containers. Cars already owned leave the list when it opens; a car just
/// bought leaves it half a second after its purchase.
/// </summary>
public sealed class CarShopPanel : Component
{
    public const float RemoveDelay = 0.5f;
    public const string PurchasedMessage = "Purchased!";

    public Platform.Rendering.Color backgroundColor = Platform.Rendering.Color.White;

    /// <summary>The cars on sale, in the containers' order.</summary>
    public List<SceneObject> Cars = new();

    public SceneObject? container;
    public SceneObject? DiscrptionContainer;
    public SceneObject? ButtonContainer;

    /// <summary>Follows a car's name in the ownership key; empty: the name alone.</summary>
    public string keySuffix = string.Empty;

    /// <summary>The name of the buy button pressed last.</summary>
    public static string currentCarName = string.Empty;

    /// <summary>The pressed buy button's place among its siblings.</summary>
    public static int BuyCarIndex;

    /// <summary>Called with the pressed button once <see cref="BuyButtonClicked"/> has noted it (wiring in the scene, as response actions).</summary>
    public ResponseAction onBuy = new();

    /// <summary>Notes which car's buy button was pressed: the control the pointer went down on.</summary>
    public void BuyButtonClicked()
    {
        if (UiSystem.For(World).CurrentSelected is not { } pressed || !pressed.IsAlive())
        {
            return;
        }

        currentCarName = pressed.Name;
        BuyCarIndex = pressed.Transform.GetSiblingIndex();
        onBuy.Invoke();
    }

    /// <summary>Takes the car just bought off the list after a short while, so its buy press is seen.</summary>
    public void RemoveBoughtCar() => StartRoutine(RemoveLater(BuyCarIndex, currentCarName));

    /// <summary>Nothing to refresh: the list is what the containers hold.</summary>
    public void UpdateInfo()
    {
    }

    protected override void OnEnable()
    {
        var prefs = World.Prefs;
        var i = 0;
        while (i < Cars.Count)
        {
            if (!Cars[i].IsAlive() || !OwnedCars.IsOwned(prefs, Cars[i].Name, keySuffix))
            {
                i++;
                continue;
            }

            // The next car moves into this place, so the same index is looked at again.
            Remove(i);
            DebugLogger.LogMessage(PurchasedMessage);
        }
    }

    private IEnumerator<Wait> RemoveLater(int index, string carName)
    {
        yield return Wait.Seconds(RemoveDelay);

        // Another car taken off meanwhile moves this one up: it is found again by its name.
        if ((uint)index >= (uint)Cars.Count || Cars[index].Name != carName)
        {
            var byName = Cars.FindIndex(c => c.IsAlive() && c.Name == carName);
            index = byName >= 0 ? byName : index;
        }

        if ((uint)index < (uint)Cars.Count)
        {
            Remove(index);
        }
    }

    private void Remove(int index)
    {
        Cars.RemoveAt(index);
        DestroyChild(container, index);
        DestroyChild(DiscrptionContainer, index);
        DestroyChild(ButtonContainer, index);
    }

    /// <summary>
    /// Takes the child out of the container at once (destroying lands at the end of the frame),
    /// so a second removal in the same frame finds the right child at the same index.
    /// </summary>
    private void DestroyChild(SceneObject? holder, int index)
    {
        if (!holder.IsAlive() || (uint)index >= (uint)holder.Transform.ChildCount)
        {
            return;
        }

        var child = holder.Transform.GetChild(index).SceneObject;
        child.SetActive(false);
        child.Transform.SetParent(null, false);
        World.Destroy(child);
    }
}
