using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>
/// Keeps a scroll bar's handle at its least size however long the content is: a list of a few
/// cells and one of hundreds show the same small handle.
/// </summary>
public sealed class FixScrollBarHandleSize : Component
{
    private Scrollbar? scrollbar;

    protected override void Awake() => scrollbar = GetComponent<Scrollbar>();

    protected override void Update()
    {
        if (scrollbar is not null)
        {
            scrollbar.size = 0f;
        }
    }
}
