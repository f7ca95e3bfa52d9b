using SnapLoop.Platform.Rendering;

namespace SnapLoop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-run-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_headless_run_steps_the_frames_and_writes_the_last_one_as_png()
    {
        var png = Path.Combine(folder, "shots", "last.png");

        var code = GameProgram.Run(["--headless", "--frames", "5", "--width", "320", "--height", "200", "--screenshot", png, "--data-dir", folder]);

        Assert.Equal(0, code);
        var picture = Picture.DecodePng(File.ReadAllBytes(png));
        Assert.Equal((320, 200), (picture.Width, picture.Height));
        var corner = picture.GetPixel(0, 0);
        Assert.True(picture.CountPixels(c => c.DistanceTo(corner) > 60) > 320 * 200 / 10, "the showcase's board and shapes stand out from the background");
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_anything_runs()
    {
        Assert.Equal(2, GameProgram.Run(["--headless", "--scene", "Nowhere", "--data-dir", folder]));
        Assert.Equal(2, GameProgram.Run(["--headless", "--bogus"]));
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
