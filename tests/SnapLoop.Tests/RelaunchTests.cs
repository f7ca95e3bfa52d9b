using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace SnapLoop.Tests;

/// <summary>The game run as two processes, one after the other, on one data folder: what a player saved is there after a restart.</summary>
public sealed class RelaunchTests : IDisposable
{
    private static readonly string[] PlanKinds =
        ["Ramp_Up_Start", "Ramp_Up_End", "Curve_Right", "Straight", "Ramp_Down_Start", "Ramp_Down_End", "Loop_Right", "Curve_Left", "SCurve_Right", "Tight_Loop_Right"];

    private static readonly string[] IslandKeys =
    [
        "NumberOfSpeedUpgradesBoughtIn_Map 1", "NumberOfIncomeUpgradesBoughtIn_Map 1", "SpeedUpgradeCostIn_Map 1", "EarningUpgradeCostIn_Map 1",
        "NumberOfDriversBoughtIn_Map 1", "Map 1_NumberOfCarsInMap", "Basic_DriverBought_Map 1", "Basic_Owned", "CurrentPlayerLevel",
    ];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-relaunch-" + Guid.NewGuid().ToString("N"));

    private static string ExecutablePath =>
        typeof(RelaunchTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "SnapLoopExecutable").Value!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_track_built_and_saved_in_one_process_comes_back_in_the_next_with_its_stock_cars_drivers_and_island_values_and_can_be_raced()
    {
        var build = await Run("--headless", "--fast-forward", "--scenario", "save-load", "--scenario-phase", "build", "--data-dir", folder);
        Assert.True(build.Code == 0, string.Join('\n', build.Output.Concat(build.Errors)));
        var stock = PlanKinds.ToDictionary(k => k, k => StorePeek.Int(folder, k));
        var island = IslandKeys.ToDictionary(k => k, k => StorePeek.Int(folder, k));
        Assert.Equal("Map 1.xml", StorePeek.Text(folder, "Map 1"));
        Assert.Equal("Basic", StorePeek.Text(folder, "Map 1_Car_1"));
        Assert.Equal(1, island["Basic_DriverBought_Map 1"]);

        var reopen = await Run("--headless", "--fast-forward", "--scenario", "save-load", "--scenario-phase", "reopen", "--data-dir", folder);
        Assert.True(reopen.Code == 0, string.Join('\n', reopen.Output.Concat(reopen.Errors)));
        using var json = JsonDocument.Parse(reopen.Output.Single(l => l.StartsWith('{')));
        var root = json.RootElement;
        Assert.Equal("Map 1.xml", root.GetProperty("file").GetString());
        Assert.Equal(14, root.GetProperty("piecesSaved").GetInt32());
        Assert.Equal(14, root.GetProperty("piecesRestored").GetInt32());
        Assert.Equal(1, root.GetProperty("carsRestored").GetInt32());
        Assert.Equal(1, root.GetProperty("driversRestored").GetInt32());
        Assert.True(root.GetProperty("bitExact").GetBoolean());
        Assert.True(root.GetProperty("canRace").GetBoolean());

        Assert.All(stock, s => Assert.Equal(s.Value, StorePeek.Int(folder, s.Key)));
        Assert.All(island, s => Assert.Equal(s.Value, StorePeek.Int(folder, s.Key)));
        Assert.Null(StorePeek.Text(folder, "Map 1_Car_2"));
        Assert.Equal(new[] { "Map 1.xml" }, Directory.GetFiles(Path.Combine(folder, "Tracks")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_saved_track_is_exported_checked_and_imported_under_another_map_and_a_file_that_is_no_track_changes_nothing()
    {
        Assert.Equal(0, (await Run("--headless", "--fast-forward", "--scenario", "save-load", "--scenario-phase", "build", "--data-dir", folder)).Code);
        var exported = Path.Combine(folder, "out", "loop.xml");

        var export = await Run("--export-track", "Map 1", exported, "--data-dir", folder);
        Assert.Equal(0, export.Code);
        Assert.Single(export.Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "Tracks", "Map 1.xml")), File.ReadAllBytes(exported));

        var hostile = Path.Combine(folder, "out", "laughs.xml");
        File.WriteAllText(hostile, "<?xml version=\"1.0\"?><!DOCTYPE Data [<!ENTITY a \"aaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]><Data><gameObjectList><SavableObject><name>&b;</name></SavableObject></gameObjectList></Data>");
        var refused = await Run("--import-track", hostile, "Map 2", "--data-dir", folder);
        Assert.Equal(1, refused.Code);
        Assert.Single(refused.Errors);
        Assert.Null(StorePeek.Text(folder, "Map 2"));
        Assert.Equal(2, (await Run("--import-track", exported, "../Map 2", "--data-dir", folder)).Code);
        Assert.Equal(2, (await Run("--export-track", "Map 1", "--data-dir", folder)).Code);

        var import = await Run("--import-track", exported, "Map 2", "--data-dir", folder);
        Assert.Equal(0, import.Code);
        Assert.Single(import.Output);
        Assert.Equal("Map 2.xml", StorePeek.Text(folder, "Map 2"));
        Assert.False(string.IsNullOrEmpty(StorePeek.Text(folder, "Map 2Icon")));
        Assert.Equal(File.ReadAllBytes(exported), File.ReadAllBytes(Path.Combine(folder, "Tracks", "Map 2.xml")));
    }

    private static async Task<(int Code, List<string> Output, List<string> Errors)> Run(params string[] args)
    {
        Assert.True(File.Exists(ExecutablePath), $"the executable is not built at {ExecutablePath}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ExecutablePath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, Lines(await output), Lines(await errors));
    }

    private static List<string> Lines(string text) => [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
}
