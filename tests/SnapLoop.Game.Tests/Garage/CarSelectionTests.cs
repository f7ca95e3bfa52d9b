/*
 * Opens the car selection in a GarageTestBed with a chosen number of copies per car and checks how
 * each state looks and how Select answers. The bed's owned function maps a car name to its copies:
 * a positive count is owned, 0 means no copy left and null means locked. Two tests press the real
 * button and count onSelect calls, while the others compare materials or mesh colours between
 * neighbouring cars.
 */
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Garage;

/// <summary>The car selection's three looks (owned, no copy left, locked) and its answer to every press of Select.</summary>
public sealed class CarSelectionTests
{
    public static TheoryData<int?, CarOwnership, string, string, bool> Looks() => new()
    {
        { 2, CarOwnership.Owned, "Select", "x2", false },
        { 0, CarOwnership.NoCopies, "No copies", "x0", false },
        { null, CarOwnership.Locked, "Locked", "Not unlocked yet", true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_card_and_the_model_show_what_the_player_has_of_the_car(int? copies, CarOwnership look, string caption, string amount, bool locked)
    {
        // Cars other than the Basic have one copy, so the neighbour in slot 1 serves as the
        // unchanged car to compare with.
        using var bed = new GarageTestBed(owned: n => n == "Basic" ? copies : 1);
        bed.Open();
        bed.Host.Step();

        Assert.Equal(look, CharacterScroller.OwnershipOf(bed.Prefs, "Basic"));
        var select = bed.Panel.SelectButton;
        Assert.Equal(caption, select.GetComponentInChildren<Label>()!.text);
        Assert.Equal(amount, bed.Scroller.Amount!.text);
        Assert.True(select.interactable, "every look can be pressed, so every press is answered");
        var expectedFace = look switch
        {
            CarOwnership.Owned => CharacterScroller.OwnedButtonColor,
            CarOwnership.NoCopies => CharacterScroller.NoCopiesButtonColor,
            _ => CharacterScroller.LockedButtonColor,
        };
        Assert.Equal(expectedFace, select.GetComponent<Image>()!.color);
        Assert.Equal(locked, bed.Scroller.LockIcon!.ActiveSelf);

        var model = bed.Items[0].GetComponentInChildren<MeshRenderer>()!.Material!;
        var neighbour = bed.Items[1].GetComponentInChildren<MeshRenderer>()!.Material!;
        // The neighbour must stay pure red in all three cases, which shows that the Basic's look
        // is not applied to a material they share.
        Assert.Equal(Color.Red, neighbour.Color);
        switch (look)
        {
            case CarOwnership.Owned:
                Assert.Equal(Color.Red, model.Color);
                break;
            case CarOwnership.NoCopies:
                // From pure red (1, 0, 0), dimming must lower the red below 0.9 and lift the green
                // above 0.2.
                Assert.True(model.Color.R < 0.9f && model.Color.G > 0.2f, $"a car with no copy left is dimmed, not {model.Color}");
                break;
            default:
                // A locked car gets the scroller's own DisableCar material, the same object, and
                // not a tinted copy of the red one.
                Assert.Same(bed.Scroller.DisableCar, model);
                break;
        }
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(0, "No copies of the Basic left to place")]
    [InlineData(null, "The Basic is locked: it is not in your garage yet")]
    public void Every_press_of_select_places_the_car_or_says_why_not(int? copies, string message)
    {
        using var bed = new GarageTestBed(owned: n => n == "Basic" ? copies : 1);
        var placed = 0;
        bed.Scroller.onSelect.AddListener(() => placed++);
        bed.Open();

        bed.Host.Click(bed.Panel.SelectButton);

        // A null count compared with 0 gives false, so the locked case expects no placing, just as
        // the count of 0 does.
        Assert.Equal(copies > 0 ? 1 : 0, placed);
        var notice = bed.Scroller.notice!;
        Assert.Equal(message, notice.Shown);
        if (message.Length > 0)
        {
            // Counted at 60 frames a second, this stops half a second before the message is due to
            // go; it must then vanish within the next 60 frames.
            bed.Host.Step((int)(CarSelectionNotice.ShowSeconds * 60f) - 30);
            Assert.Equal(message, notice.Shown);
            Assert.True(bed.Host.StepUntil(() => notice.Shown.Length == 0, 60), "the message hides itself");
        }
    }

    [Fact]
    public void A_press_after_the_count_changes_follows_the_count_at_once()
    {
        using var bed = new GarageTestBed(owned: n => n == "Basic" ? 1 : null);
        var placed = 0;
        bed.Scroller.onSelect.AddListener(() =>
        {
            placed++;
            // The listener spends the last copy during the press itself, so the second press must
            // read the stored count afresh: a remembered 1 would place the car twice.
            bed.Prefs.SetInt("Basic_Owned", 0);
        });
        bed.Open();

        bed.Host.Click(bed.Panel.SelectButton);
        bed.Host.Step();
        Assert.Equal("No copies", bed.Panel.SelectButton.GetComponentInChildren<Label>()!.text);
        bed.Host.Click(bed.Panel.SelectButton);

        Assert.Equal(1, placed);
        Assert.Equal("No copies of the Basic left to place", bed.Scroller.notice!.Shown);
    }

    [Fact]
    public void Painted_models_turn_grey_when_locked_and_washed_out_with_no_copy_left()
    {
        using var bed = new GarageTestBed(owned: n => n switch { "Basic" => 1, "Taxi" => 0, _ => null });
        var paint = CarModels.Build("Taxi");
        // The first three cars share one painted mesh, so differences seen below come from
        // ownership and not from the paint.
        foreach (var template in bed.Templates.Take(3))
        {
            template.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Mesh = paint;
        }

        bed.Open();

        // Averages the gap between the strongest and weakest channel over the mesh's colours: grey
        // gives 0, while (200, 50, 50) gives 150.
        static float Saturation(Mesh m) => m.Colors.Average(c => (float)(Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B))));
        var owned = bed.Items[0].GetComponentInChildren<MeshRenderer>()!.Mesh!;
        var none = bed.Items[1].GetComponentInChildren<MeshRenderer>()!.Mesh!;
        var locked = bed.Items[2].GetComponentInChildren<MeshRenderer>()!.Mesh!;
        // An owned car keeps the very mesh it was given; a car with no copies keeps its triangles
        // and changes in colour.
        Assert.Same(paint, owned);
        Assert.Equal(paint.Triangles, none.Triangles);
        Assert.True(Saturation(none) < Saturation(paint) * 0.5f, "no copy left: the paint is washed out");
        Assert.True(Saturation(none) > 1f, "but a hint of it stays");
        Assert.All(locked.Colors, c => Assert.True(c.R == c.G && c.G == c.B, "locked: a grey silhouette"));
        // Equal channels alone would also pass for black, so the darkest grey has to be above 180.
        Assert.True(locked.Colors.Min(c => c.R) > 180, "a pale one");
    }
}
