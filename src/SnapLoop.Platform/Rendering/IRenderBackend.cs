using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// The port every screen draws through. A frame is <see cref="BeginFrame"/>, <see cref="DrawCameras"/>,
/// any 2D drawing (rectangles, pictures, text, in pixels from the top-left), then <see cref="EndFrame"/>;
/// <see cref="RenderBackendExtensions.RenderFrame"/> does all of it for a world.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    /// <summary>The drawable size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The last finished frame's figures.</summary>
    RenderStats Stats { get; }

    /// <summary>Starts a frame and tells the world's graphics the screen size.</summary>
    void BeginFrame(World world);

    /// <summary>Draws what every enabled camera of the world sees, by depth.</summary>
    void DrawCameras(World world);

    void DrawRectangle(RectF rect, Color color);

    /// <summary>A rectangle with corners rounded to <paramref name="radius"/> pixels.</summary>
    void DrawRoundedRectangle(RectF rect, float radius, Color color);

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, inside the rectangle.</summary>
    void DrawRoundedRectangleLines(RectF rect, float radius, float thickness, Color color);

    /// <summary>Limits 2D drawing to the rectangle (in pixels) until the matching <see cref="PopClip"/>; clips nest and intersect.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>Draws the picture stretched over the rectangle, multiplied by the tint.</summary>
    void DrawPicture(Picture picture, RectF destination, Color tint);

    /// <summary>Draws text with its top-left corner at the position; <paramref name="fontSize"/> is the line height in pixels.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color);

    /// <summary>The size the text takes when drawn at that size (width of the longest line, height of all lines).</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Shows the frame (and keeps it as <see cref="LastScreenshot"/> if one was asked for).</summary>
    void EndFrame();

    /// <summary>Asks the next <see cref="EndFrame"/> to keep a copy of the frame.</summary>
    void RequestScreenshot();

    /// <summary>The frame kept by the last <see cref="RequestScreenshot"/>, once that frame has ended.</summary>
    Picture? LastScreenshot { get; }

    /// <summary>
    /// Draws the object tree alone into a new picture: framed to fit, seen along
    /// <paramref name="viewDirection"/>, over <paramref name="background"/>, lit by a fixed key light.
    /// </summary>
    Picture RenderPreview(SceneObject root, int width, int height, Color background, Vector3 viewDirection);
}
