using SnapLoop.Game.Prizes;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Prizes;

/// <summary>The loot catalogue: one per world, filled from the templates, outliving scene loads.</summary>
[Collection(BoardCollection.Name)]
public sealed class LootBoxesItemsTests
{
    [Fact]
    public void The_first_catalogue_stays_across_scene_loads_a_later_copy_takes_itself_away_and_each_world_has_its_own()
    {
        using var a = new GameHost();
        using var b = new GameHost();
        SnapLoopGame.Compose(a.World);
        SnapLoopGame.Compose(b.World);
        a.Step();
        b.Step();
        var first = LootBoxesItems.Ensure(a.World);
        Assert.Same(first, LootBoxesItems.Ensure(a.World));
        Assert.NotSame(first, LootBoxesItems.Ensure(b.World));
        var later = a.World.CreateObject("Later").AddComponent<LootBoxesItems>();
        a.Step(2);
        Assert.False(later.IsAlive());

        a.World.Scenes.LoadSceneNow(PrizesScene.Name);
        a.Step(2);
        Assert.True(first.IsAlive());
        Assert.Same(first, LootBoxesItems.Instance.Of(a.World));

        // Every list a box draws from holds something, and pieces stand in the list of their own rarity.
        foreach (var kind in new[] { LootItemKind.Piece, LootItemKind.Car })
        {
            foreach (var rarity in Enum.GetValues<TrackPieceRarity>())
            {
                Assert.NotEmpty(first.ListFor(kind, rarity));
            }
        }

        Assert.All(first.EpicTrackPiece, p => Assert.Equal(TrackPieceRarity.Epic, p.GetComponent<TrackPiece>()!.myRarity));
    }
}
