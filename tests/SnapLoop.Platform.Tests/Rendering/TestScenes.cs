/*
 * Builds the cameras and shapes that the rendering tests share, names the colours they look for
 * and takes their screenshots.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Tests.Rendering;

internal static class TestScenes
{
    public static Camera AddCamera(World world, Vector3 position, Vector3 lookAt, Color background)
    {
        var obj = world.CreateObject("Camera");
        obj.Transform.Position = position;
        // The direction depends on where the camera stands, so the position has to be set first.
        obj.Transform.LookAt(lookAt);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = background;
        return camera;
    }

    public static MeshRenderer AddShape(World world, string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Wide limits accept a red darkened by shading but reject white, grey and blue.
    /// </summary>
    public static bool IsRed(Color32 c) => c.R > 120 && c.G < 60 && c.B < 60;

    public static bool IsBlue(Color32 c) => c.B > 120 && c.R < 60 && c.G < 60;

    /// <summary>Steps a frame with a screenshot asked for and returns it.</summary>
    public static Picture Shoot(World world, HeadlessRenderBackend backend)
    {
        // The request must come before the step, because the step draws the frame that is kept.
        // The backend has to be attached to this world already, or the step draws nothing with it.
        backend.RequestScreenshot();
        world.Step(1.0 / 60.0);
        return backend.LastScreenshot!;
    }
}
