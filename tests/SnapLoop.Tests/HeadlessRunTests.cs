using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Tests;

[Collection(GameRunCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-run-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_headless_run_steps_the_frames_and_writes_the_last_one_as_png()
    {
        var png = Path.Combine(folder, "shots", "last.png");

        var code = GameProgram.Run(["--headless", "--scene", "Showcase", "--frames", "5", "--width", "320", "--height", "200", "--screenshot", png, "--data-dir", folder]);

        Assert.Equal(0, code);
        var picture = Picture.DecodePng(File.ReadAllBytes(png));
        Assert.Equal((320, 200), (picture.Width, picture.Height));
        var corner = picture.GetPixel(0, 0);
        Assert.True(picture.CountPixels(c => c.DistanceTo(corner) > 60) > 320 * 200 / 10, "the showcase's board and shapes stand out from the background");
    }

    [Fact]
    public void The_gallery_runs_headless_on_the_sqlite_store_in_the_data_folder_and_its_screenshot_shows_the_widgets()
    {
        var png = Path.Combine(folder, "gallery.png");

        var code = GameProgram.Run(["--headless", "--offline", "--scene", "ui-gallery", "--frames", "3", "--width", "640", "--height", "360", "--screenshot", png, "--data-dir", folder]);

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(folder, "prefs.db")) || Directory.GetFiles(folder, "*.db").Length > 0, "the store lives in the data folder");
        var picture = Picture.DecodePng(File.ReadAllBytes(png));
        var sky = picture.GetPixel(2, 2);
        Assert.True(picture.CountPixels(c => c.DistanceTo(sky) > 120) > 640 * 360 / 4, "cards and buttons cover much of the sky");
    }

    [Fact]
    public void The_build_loop_scenario_closes_a_track_headless_and_a_wrong_scenario_or_scene_is_refused()
    {
        var png = Path.Combine(folder, "loop.png");

        Assert.Equal(0, GameProgram.Run(["--headless", "--scenario", "build-loop", "--data-dir", folder, "--width", "640", "--height", "360", "--screenshot", png]));
        Assert.True(File.Exists(png));
        Assert.Equal(2, GameProgram.Run(["--headless", "--scenario", "drive-away", "--data-dir", folder]));
        Assert.Equal(2, GameProgram.Run(["--headless", "--scenario", "build-loop", "--scene", "Showcase", "--data-dir", folder]));
        Assert.Equal(2, GameProgram.Run(["--headless", "--scenario", "build-loop", "--then-play", "--data-dir", folder]));
        Assert.Equal(2, GameProgram.Run(["--then-play", "--data-dir", folder]));
    }

    [Fact]
    public void The_ar_scenario_opens_ar_mode_from_the_menu_and_races_on_the_table_headless()
    {
        var png = Path.Combine(folder, "ar.png");

        Assert.Equal(0, GameProgram.Run(["--headless", "--fast-forward", "--scenario", "ar", "--data-dir", folder, "--width", "640", "--height", "360", "--screenshot", png]));
        Assert.Equal(2, GameProgram.Run(["--headless", "--scenario", "ar", "--scene", "Board", "--data-dir", folder]));

        // The last frame is the room: much of it the wooden table the loop stands on.
        var picture = Picture.DecodePng(File.ReadAllBytes(png));
        var table = new Color32(178, 118, 74);
        Assert.True(picture.CountPixels(c => c.DistanceTo(table) < 40) > 640 * 360 / 10, "the table fills a good part of the view");
    }

    [Fact]
    public void The_first_laps_scenario_fast_forwards_headless_and_leaves_its_progress_in_the_store()
    {
        var png = Path.Combine(folder, "laps.png");

        Assert.Equal(0, GameProgram.Run(["--headless", "--fast-forward", "--scenario", "first-laps", "--data-dir", folder, "--width", "640", "--height", "360", "--screenshot", png]));

        var picture = Picture.DecodePng(File.ReadAllBytes(png));
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        using var prefs = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal("Basic", prefs.GetString("Map 1_Car_1"));
        Assert.Equal(2, prefs.GetInt("NumberOfSpeedUpgradesBoughtIn_Map 1"));
        Assert.Equal(2, prefs.GetInt("NumberOfIncomeUpgradesBoughtIn_Map 1"));
        Assert.True(prefs.GetFloat("UpdateProgressBarValueIn_Map 1") > 0f, "laps gave experience");
        prefs.Dispose();

        // A store that has played it before plays it again as the player would: the saved track and
        // its car come back, nothing is given to get past a lost track, and the same car buys on.
        Assert.Equal(0, GameProgram.Run(["--headless", "--fast-forward", "--scenario", "first-laps", "--data-dir", folder]));
        using var again = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal("Basic", again.GetString("Map 1_Car_1"));
        Assert.False(again.HasKey("Map 1_Car_2"), "no second copy of the car was handed out");
        Assert.Equal(0, again.GetInt("Basic_Owned"));
        Assert.Equal(3, again.GetInt("NumberOfSpeedUpgradesBoughtIn_Map 1"));
        Assert.Equal(3, again.GetInt("NumberOfIncomeUpgradesBoughtIn_Map 1"));
    }

    [Fact]
    public void The_store_scenario_buys_the_featured_car_earns_the_piece_by_videos_claims_the_daily_piece_and_pays_for_the_box_it_opens()
    {
        Assert.Equal(0, GameProgram.Run(["--headless", "--scenario", "store", "--data-dir", folder]));

        using var prefs = SqlitePrefStore.OpenInFolder(folder);
        var car = prefs.GetString("CurrentFeaturedCar");
        Assert.NotEqual(string.Empty, car);
        Assert.Equal(1, prefs.GetInt(car + "_Owned"));
        Assert.Equal(3000 - 1000 - 1000 - 250, prefs.GetInt("Player_Coins"));
        Assert.Equal("Empty", prefs.GetString("FreeTrackPiece"));
        Assert.Equal(0, prefs.GetInt("AdsWatchedForFeaturedTrack"));
        Assert.NotEqual(string.Empty, prefs.GetString("CurrentFeaturedTrack"));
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
