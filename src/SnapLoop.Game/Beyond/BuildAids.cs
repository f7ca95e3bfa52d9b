using System.Numerics;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Beyond;

/// <summary>
/// The board's building aids beside the palette: the redo list and its button beside Undo, the
/// close-the-loop guide, the live lap value, and the ghost of the best lap.
/// </summary>
public static class BuildAids
{
    public const string RedoButtonName = "Redo Button";

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Made(RedoList Redo, Button RedoButton, LoopGuide Guide, LiveLapValue LapValue, GhostLap Ghost);

    /// <summary>Makes the aids on <paramref name="canvas"/>; the redo button stands beside <paramref name="undo"/> and shows while it shows.</summary>
    public static Made Build(World world, GameEvents events, Canvas canvas, Button undo)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(undo);
        var redoObject = world.CreateObject("Redo List");
        var redo = redoObject.AddComponent<RedoList>();
        // To the right of Undo, between it and the palette: the undo hint stands above Undo.
        var button = Theme.Button(canvas.Transform, RedoButtonName, "Redo", Theme.Blue, new Vector2(96, 72));
        button.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 1f), new Vector2(184, -30));
        button.onClick.AddListener(() => redo.Redo());
        var follow = redoObject.AddComponent<RedoButtonState>();
        follow.redo = redo;
        follow.redoButton = button;
        follow.undoButton = undo.SceneObject;
        var guide = LoopGuide.Build(world, canvas.Transform);
        var value = LiveLapValue.Build(world, canvas.Transform);
        var ghost = GhostLap.Build(world, events);
        return new Made(redo, button, guide, value, ghost);
    }
}
