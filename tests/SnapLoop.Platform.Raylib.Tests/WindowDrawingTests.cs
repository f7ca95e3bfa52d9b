using System.Numerics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests(WindowFixture window)
{
    private static bool IsRed(Color32 c) => c.R > 120 && c.G < 60 && c.B < 60;

    private static bool IsBlue(Color32 c) => c.B > 120 && c.R < 60 && c.G < 60;

    [WindowFact]
    public void A_red_cube_left_and_a_blue_cube_right_of_centre_land_in_their_halves()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        Scenes.AddCamera(world, new Vector3(0f, 0f, -6f), Vector3.Zero, Color.White);
        Scenes.AddLight(world, new Vector3(50f, 30f, 0f));
        var cube = MeshBuilder.Cube();
        Scenes.AddShape(world, "Red", cube, new Material(Color.Red), new Vector3(-1.5f, 0f, 0f));
        Scenes.AddShape(world, "Blue", cube, new Material(Color.Blue), new Vector3(1.5f, 0f, 0f));

        var shot = window.Screenshot(world);
        window.Backend.DetachFrom(world);
        Save(shot, "red-blue.png");

        var half = shot.Width / 2;
        Assert.True(shot.CountPixels(IsRed, 0, 0, half, shot.Height) > 500, "red pixels on the left");
        Assert.True(shot.CountPixels(IsBlue, half, 0, half, shot.Height) > 500, "blue pixels on the right");
        Assert.Equal(0, shot.CountPixels(IsRed, half, 0, half, shot.Height));
        Assert.Equal(0, shot.CountPixels(IsBlue, 0, 0, half, shot.Height));
    }

    internal static void Save(Picture picture, string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-window-tests");
        Directory.CreateDirectory(folder);
        picture.SavePng(Path.Combine(folder, name));
    }
}
