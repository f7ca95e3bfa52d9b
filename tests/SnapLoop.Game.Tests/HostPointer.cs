using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests;

/// <summary>Presses controls through the host's scripted pointer, where the last layout drew them.</summary>
internal static class HostPointer
{
    /// <summary>Lets a frame lay the control out, clicks its centre and plays the click.</summary>
    public static void Click(this GameHost host, Component control)
    {
        host.Step();
        host.Input.Click(control.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.PlayInput();
    }
}
