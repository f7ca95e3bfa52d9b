/*
 * Gives UI tests a world they can drive by hand. A test builds elements under Root, queues pointer
 * input on Script, and calls Play or Steps to advance the world by fixed frames of 1/60 s, so no
 * real time passes between them. Disposing the bed disposes the world.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Tests.UI;

/// <summary>A world with a 1280 × 720 screen, a canvas at scale 1 and scripted input.</summary>
public sealed class UiTestBed : IDisposable
{
    public UiTestBed()
    {
        // Script is set by its property initializer, which runs before this body, so the world
        // gets the same source that tests queue on.
        World = new World(new WorldOptions { InputSource = Script, ThrowOnComponentError = true });
        Canvas = UiFactory.CreateCanvas(World, "Canvas");
        Root = Canvas.Transform;
    }

    public ScriptedInputSource Script { get; } = new();

    public World World { get; }

    public Canvas Canvas { get; }

    public Transform Root { get; }

    public UiSystem Ui => UiSystem.For(World);

    public static Color White => Color.White;

    /// <summary>Plays the queued input, then one more frame.</summary>
    public void Play()
    {
        while (!Script.IsIdle)
        {
            World.Step(1.0 / 60.0);
        }

        // With nothing queued this is the only frame played.
        World.Step(1.0 / 60.0);
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(1.0 / 60.0);
        }
    }

    public Button ButtonAt(string name, Vector2 centre, Vector2 size)
    {
        var b = UiFactory.CreateButton(Root, name, name, White, size);
        var rt = b.GetComponent<RectTransform>()!;
        // Anchoring at the top-left corner with a central pivot makes anchoredPosition the
        // button's centre in screen units at scale 1.
        rt.Anchor(Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        rt.anchoredPosition = centre;
        return b;
    }

    public void Dispose() => World.Dispose();
}
