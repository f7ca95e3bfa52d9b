/*
 * Steps an empty world through one second in 60 frames and checks that fixed steps run at their
 * own rate of 50 a second.
 */
using SnapLoop.Platform;

namespace SnapLoop.Platform.Tests;

public class SmokeTests
{
    [Fact]
    public void A_world_steps_frames_and_advances_game_time()
    {
        using var world = new World();
        for (var i = 0; i < 60; i++)
        {
            world.Step(1.0 / 60.0);
        }

        Assert.Equal(60, world.Time.FrameCount);
        Assert.Equal(1.0, world.Time.TimeAsDouble, 5);
        Assert.Equal(50, world.Time.FixedStepCount);
    }
}
