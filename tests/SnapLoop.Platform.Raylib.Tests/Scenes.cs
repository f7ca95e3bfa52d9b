/*
 * Builds the camera, light and mesh objects that tests place in a world. Each helper creates an
 * object, sets its transform, adds one component and returns that component, so the caller can
 * change what the helper leaves at its defaults.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Raylib.Tests;

/// <summary>Small scenes the window and the headless backend are checked with.</summary>
internal static class Scenes
{
    public static Camera AddCamera(World world, Vector3 position, Vector3 lookAt, Color background)
    {
        var obj = world.CreateObject("Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        // The position is set first, because the direction to the target depends on where the
        // camera stands.
        obj.Transform.LookAt(lookAt);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = background;
        return camera;
    }

    public static Light AddLight(World world, Vector3 euler)
    {
        var obj = world.CreateObject("Light");
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Light>();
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
}
