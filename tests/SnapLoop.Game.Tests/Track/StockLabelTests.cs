/*
 * Checks a track piece's stock label in a composed game, from the count stored under the piece's
 * name to the text, visibility and picture that result. The label is built inactive and enabled
 * once wired, since enabling it is what the test observes.
 */
using SnapLoop.Game.Track;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Track;

public sealed class StockLabelTests
{
    [Theory]
    [InlineData(null, false, "")]
    [InlineData(0, false, "")]
    [InlineData(3, true, "x3")]
    public void A_stock_label_shows_the_count_and_the_piece_only_when_there_is_stock(int? stock, bool shown, string text)
    {
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        if (stock is { } s)
        {
            // A null row leaves the key unwritten, so a missing count and a stored 0 must both
            // hide the label.
            host.Prefs.SetInt("Curve_Left", s);
        }

        var canvas = UiFactory.CreateCanvas(host.World, "Canvas");
        var labelObject = UiFactory.CreateElement(canvas.Transform, "Curve_Left").SceneObject;
        labelObject.SetActive(false);
        var picture = UiFactory.CreateImage(labelObject.Transform, "Picture", Color.White);
        var amount = UiFactory.CreateLabel(labelObject.Transform, "Amount", string.Empty);
        labelObject.AddComponent<TrackPieceController>().TrackPieceAmount = amount;

        labelObject.SetActive(true);
        host.Step();

        Assert.Equal(shown, labelObject.ActiveSelf);
        Assert.Equal(text, amount.text);
        // Counting visible pixels proves that something was drawn, as an empty picture would also
        // be non-null.
        Assert.Equal(shown, picture.sprite is Picture p && p.CountPixels(c => c.A > 0) > 100);
        if (shown)
        {
            // Enabled again, the label shows the picture it was given, not a new rendering.
            var first = picture.sprite;
            labelObject.SetActive(false);
            labelObject.SetActive(true);
            Assert.Same(first, picture.sprite);
        }
    }
}
