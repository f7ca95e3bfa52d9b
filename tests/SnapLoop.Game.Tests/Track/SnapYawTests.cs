/*
 * Checks the yaw for an attaching piece's front against fixed rows, to 0.002 degrees.
 */
using SnapLoop.Game.Track;

namespace SnapLoop.Game.Tests.Track;

public class SnapYawTests
{
    /// <summary>
    /// Near a right angle the front is opposite (269.9999 gives 90); further off it mirrors, so
    /// 181.9 gives -1.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(90f, 270f)]
    [InlineData(180f, 0f)]
    [InlineData(270f, 90f)]
    [InlineData(90.02f, 89.98f)]
    [InlineData(359.99f, 0.01f)]
    [InlineData(181.9f, -1.9f)]
    [InlineData(182.1f, 177.9f)]
    [InlineData(359.99999f, 180f)]
    [InlineData(0.00001f, 180f)]
    [InlineData(269.9999f, 90f)]
    [InlineData(89.9999f, 270f)]
    public void The_attaching_front_faces_away_from_the_target(float targetYaw, float frontYaw)
    {
        Assert.Equal(frontYaw, TrackPiece.FrontYawFor(targetYaw), 0.002f);
    }
}
