/*
 * Loads the playable board and checks that the icon pictures are spread over frames: at most
 * PerFrame after the first step, then one for each icon within a bounded number of frames.
 */
using SnapLoop.Game.Board;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Palette;

/// <summary>The palette's pictures are made a page a frame, so the board's first frame does not wait on all of them.</summary>
[Collection(BoardCollection.Name)]
public sealed class PalettePictureTests
{
    [Fact]
    public void The_first_frame_renders_one_page_of_pictures_and_every_icon_has_its_picture_a_few_frames_later()
    {
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        host.World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        host.Step();
        var pictures = PiecePictures.For(host.World);
        Assert.InRange(pictures.Rendered, 1, PiecePictures.PerFrame);

        var holders = host.World.FindObjectsOfType<TrackPieceHolder>();
        Assert.True(holders.Count > PiecePictures.PerFrame, "the starting pack fills more than a page");
        // The limit is the number of whole pages plus two frames: 10 icons at 4 a frame would get
        // 10 / 4 + 2 = 4 frames.
        host.WaitUntil("every icon to have its picture", () => holders.All(Pictured), (holders.Count / PiecePictures.PerFrame) + 2);
        Assert.Equal(holders.Count, pictures.Rendered);
    }

    private static bool Pictured(TrackPieceHolder holder) =>
        holder.Transform.ChildCount > 0 && holder.Transform.GetChild(0).SceneObject.GetComponent<Image>() is { sprite: not null };
}
