using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// The screens under the store draw over every camera, the showroom's too, so while the showroom
/// is up the canvases below the store's are switched off, and back on when it goes.
/// </summary>
public sealed class ShowroomCurtain : Component
{
    public Canvas? storeCanvas;

    private readonly List<Canvas> hidden = new();

    protected override void OnEnable()
    {
        if (!storeCanvas.IsAlive())
        {
            return;
        }

        foreach (var canvas in World.FindObjectsOfType<Canvas>())
        {
            if (canvas != storeCanvas && canvas.Enabled && canvas.sortingOrder < storeCanvas.sortingOrder)
            {
                canvas.Enabled = false;
                hidden.Add(canvas);
            }
        }
    }

    protected override void OnDisable()
    {
        foreach (var canvas in hidden)
        {
            if (canvas.IsAlive())
            {
                canvas.Enabled = true;
            }
        }

        hidden.Clear();
    }
}
