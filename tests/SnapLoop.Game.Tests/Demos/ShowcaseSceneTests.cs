/*
 * Composes the game into a headless world, loads the showcase scene and runs it for 31 frames,
 * then judges it twice: by the world's state (errors, music, tower rotation, texts) and by
 * counting coloured pixels in a screenshot of the last frame.
 */
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Demos;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Demos;

public sealed class ShowcaseSceneTests
{
    [Fact]
    public void The_showcase_draws_a_lit_board_with_shapes_plays_music_and_turns_its_tower()
    {
        using var host = new GameHost();
        using var backend = new HeadlessRenderBackend(320, 180);
        backend.AttachTo(host.World);
        SnapLoopGame.Compose(host.World, new GameOptions { Sounds = new SoundBank(11025) });
        host.World.Scenes.LoadSceneNow(ShowcaseScene.Name);
        var tower = host.World.Find("Blue Tower")!.Transform;
        var before = tower.Rotation;

        host.Step(30);
        // The screenshot is asked for first and read after one more step, since that step draws
        // the frame it holds.
        backend.RequestScreenshot();
        host.Step();
        var shot = backend.LastScreenshot!;

        Assert.Equal(0, host.World.ErrorCount);
        Assert.True(backend.Stats.RenderersDrawn >= 10);
        Assert.True(host.World.Find("Music")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.NotEqual(before, tower.Rotation);
        Assert.Contains(host.World.Graphics.Texts, t => t.Text == "SnapLoop");

        // The board's wood in the middle, the red car on the road, the blue tower right of centre.
        static bool Wood(Color32 c) => c.R > 200 && c.G > 160 && c.B is > 90 and < 190;
        static bool Red(Color32 c) => c.R > 170 && c.G < 90 && c.B < 100;
        static bool Blue(Color32 c) => c.B > 120 && c.R < 110 && c.G is > 80 and < 170;
        Assert.True(shot.CountPixels(Wood) > 2000);
        // The numbers are x, y, width and height, so red is counted in the left half of 320 by
        // 180.
        Assert.True(shot.CountPixels(Red, 0, 0, 160, 180) > 50);
        Assert.True(shot.CountPixels(Blue, 160, 0, 160, 180) > 50);
    }
}
