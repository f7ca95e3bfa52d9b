using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Prizes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// The store's way to the scene's prize box. While the box is up the store's canvas steps aside,
/// and every screen under it is switched off: they are drawn over the world, so the box would
/// stand hidden behind them, and with them gone nothing else can spend the coins between the
/// purchase and the opening. Only the box's own words (drawn above the store) stay. Taking the
/// prize brings them all back.
/// </summary>
public sealed class StorePrizeBoxOpener : IPrizeBoxOpener
{
    private readonly World world;
    private readonly SceneObject storeCanvas;
    /// <summary>Where the store's own view of the box stands, clear of any scene's world.</summary>
    public static readonly Vector3 BoxCameraPosition = new(0f, 40f, -400f);

    private PrizeBox? current;
    private SceneObject? boxCamera;
    private readonly List<Canvas> hidden = new();
    private Action<PrizeBoxOpening>? pending;

    public StorePrizeBoxOpener(World world, SceneObject storeCanvas)
    {
        this.world = world;
        this.storeCanvas = storeCanvas;
    }

    /// <summary>The box now up for the store, until its prize is taken.</summary>
    public PrizeBox? Current => current;

    public bool CanOpen => current is null && storeCanvas.IsAlive();

    public bool Open(PrizeType rarity, Action<PrizeBoxOpening> opened)
    {
        ArgumentNullException.ThrowIfNull(opened);
        if (!CanOpen)
        {
            return false;
        }

        pending = opened;
        var order = storeCanvas.GetComponent<Canvas>()?.sortingOrder ?? int.MaxValue;
        storeCanvas.SetActive(false);
        foreach (var canvas in world.FindObjectsOfType<Canvas>())
        {
            if (canvas.Enabled && canvas.sortingOrder <= order)
            {
                canvas.Enabled = false;
                hidden.Add(canvas);
            }
        }

        // The menu has no main camera to stand the box in front of; the store brings its own there.
        if (world.FindWithTag(Camera.MainCameraTag) is null && PrizeBox.Find(world) is null)
        {
            boxCamera = world.CreateObject("Prize Box Camera");
            boxCamera.Tag = Camera.MainCameraTag;
            boxCamera.Transform.Position = BoxCameraPosition;
            boxCamera.AddComponent<Camera>().BackgroundColor = Theme.Sky;

            // Nor a sun: without one the box would stand flat and dark.
            var sun = world.CreateObject("Prize Box Sun", boxCamera.Transform).AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
            sun.Intensity = 1.05f;
        }

        boxCamera?.SetActive(true);
        var box = PrizeBox.Open(world, rarity, Taken);
        box.Unboxed -= OnUnboxed;
        box.Unboxed += OnUnboxed;
        current = box;
        return true;
    }

    private void OnUnboxed(PrizeBox box)
    {
        box.Unboxed -= OnUnboxed;
        var once = pending;
        pending = null;
        var gifts = box.prizeManager?.LastGifts;
        var gave = gifts is { Count: > 0 }
            ? "+1 " + PieceNames.Display(gifts[gifts.Count - 1].Name) + " (" + box.prizeManager!.LastRarity + " piece)"
            : "The box was empty";
        once?.Invoke(new PrizeBoxOpening(true, gave));
    }

    private void Taken(PrizeBox box)
    {
        box.Unboxed -= OnUnboxed;
        current = null;
        pending = null;
        boxCamera?.SetActive(false);
        foreach (var canvas in hidden)
        {
            if (canvas.IsAlive())
            {
                canvas.Enabled = true;
            }
        }

        hidden.Clear();
        if (storeCanvas.IsAlive())
        {
            storeCanvas.SetActive(true);
        }
    }
}
