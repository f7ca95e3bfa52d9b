/*
 * Tests the configuration endpoint together with RemoteConfigFile, the object that holds the
 * current values and reloads them from disk. Most changes take the operator's route: WriteAndWait
 * replaces the file, the watcher notices, and the test continues once Current.Version has moved.
 * WaitFor relies on a reload signal obtained before the change is made, so that order must be
 * kept. Answers are read back as JSON with a version and a map of values, and the version doubles
 * as the ETag.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using SnapLoop.Game.Services;

namespace SnapLoop.Server.Tests;

/// <summary>The remote configuration: values from the operator's file, versioned, with ETag and 304, reloaded on change.</summary>
public sealed class ConfigTests
{
    /// <summary>
    /// Within this class the name hides System.IO.Path, so a call such as Path.Combine would have
    /// to be written with its namespace.
    /// </summary>
    private const string Path = "/config/v1/settings";

    [Fact]
    public async Task Without_a_file_the_games_shipped_values_are_served_and_a_file_changes_only_the_keys_it_names()
    {
        await using var service = await TestService.StartAsync();
        using (var response = await service.Client.GetAsync(Path))
        {
            var values = Values(await response.Content.ReadAsStringAsync());
            // EntityTagHeaderValue.Tag includes the surrounding quotes, hence the quoted expected
            // text.
            Assert.Equal($"\"{RemoteConfigFile.ShippedVersion}\"", response.Headers.ETag?.Tag);
            Assert.Equal(13, values.Count);
            Assert.Equal((10, 10, 600, 1), (values["MaximumEnergy"].GetInt32(), values["LevelNo_AddNewCarFeature_Unlocked"].GetInt32(), values["EnergyRestoreDuration"].GetInt32(), values["EnergyRequirePerGame"].GetInt32()));
            foreach (var (key, resource) in ShippedConfig.Records)
            {
                // Records travel as JSON inside a string, so both sides are parsed and compared as
                // trees; whitespace and property order do not matter.
                var shipped = JsonNode.Parse(GameResources.ReadShipped("ScriptableObjects/" + resource));
                Assert.True(JsonNode.DeepEquals(shipped, JsonNode.Parse(values[key].GetString()!)), key + " is served as the game ships it");
            }
        }

        await WriteAndWait(service, """{ "MaximumEnergy": 20 }""");
        var edited = Values(await service.GetText(Path));
        // The file names one key, yet all 13 are still served: MaximumEnergy becomes 20 while
        // InitialEnergy keeps its shipped 10.
        Assert.Equal(13, edited.Count);
        Assert.Equal((20, 10), (edited["MaximumEnergy"].GetInt32(), edited["InitialEnergy"].GetInt32()));
        Assert.Contains("\"Basic\"", edited["CarsInfo"].GetString()!, StringComparison.Ordinal);
    }

    private static Dictionary<string, JsonElement> Values(string body)
    {
        using var document = JsonDocument.Parse(body);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in document.RootElement.GetProperty("values").EnumerateObject())
        {
            // An element is only valid while its JsonDocument lives, and the document is disposed
            // on return, so each value has to be cloned.
            values[p.Name] = p.Value.Clone();
        }

        return values;
    }

    [Fact]
    public async Task Numbers_stay_numbers_records_become_json_texts_and_a_known_version_gets_304()
    {
        await using var service = await TestService.StartAsync();
        await WriteAndWait(service, """{ "ADPeriodInMinutes": 3, "Ratio": 0.5, "Note": "hi", "CarsInfo": { "Basic": { "BaseSpeed": 4, "Rarity": "Common" } } }""");

        using var response = await service.Client.GetAsync(Path);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var version = body.RootElement.GetProperty("version").GetString()!;
        var values = body.RootElement.GetProperty("values");
        Assert.Equal(3, values.GetProperty("ADPeriodInMinutes").GetInt32());
        Assert.Equal(0.5, values.GetProperty("Ratio").GetDouble());
        Assert.Equal("hi", values.GetProperty("Note").GetString());
        var record = values.GetProperty("CarsInfo");
        Assert.Equal(JsonValueKind.String, record.ValueKind);
        // The object from the file arrives as a string, so it takes a second parse to reach
        // BaseSpeed.
        using (var inner = JsonDocument.Parse(record.GetString()!))
        {
            Assert.Equal(4, inner.RootElement.GetProperty("Basic").GetProperty("BaseSpeed").GetInt32());
        }

        Assert.Equal($"\"{version}\"", response.Headers.ETag?.Tag);
        // The version must match whether the client sends it quoted, bare or marked weak; a
        // different tag gets the full answer.
        foreach (var (tag, expected) in new[] { ($"\"{version}\"", HttpStatusCode.NotModified), (version, HttpStatusCode.NotModified), ($"W/\"{version}\"", HttpStatusCode.NotModified), ("\"other\"", HttpStatusCode.OK) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Path);
            // A bare version is not a valid entity tag, and the checked Add would throw on it.
            request.Headers.TryAddWithoutValidation("If-None-Match", tag);
            using var conditional = await service.Client.SendAsync(request);
            Assert.True(expected == conditional.StatusCode, $"If-None-Match {tag}: {conditional.StatusCode}");
            if (expected == HttpStatusCode.NotModified)
            {
                Assert.Empty(await conditional.Content.ReadAsByteArrayAsync());
            }
        }
    }

    [Fact]
    public async Task A_changed_file_is_served_without_a_restart_and_a_broken_one_keeps_the_last_good_values()
    {
        await using var service = await TestService.StartAsync();
        // The value 10 equals the shipped one, yet WriteAndWait returns only when the version
        // changes, so the version must differ even though this setting does not.
        await WriteAndWait(service, """{ "MaximumEnergy": 10 }""");
        var first = Version(await service.GetText(Path));

        await WriteAndWait(service, """{ "MaximumEnergy": 20 }""");
        var second = await service.GetText(Path);
        Assert.NotEqual(first, Version(second));
        Assert.Contains("\"MaximumEnergy\":20", second, StringComparison.Ordinal);
        using (var request = new HttpRequestMessage(HttpMethod.Get, Path))
        {
            // A client holding the version from before the edit must get 200 and the new values,
            // not 304.
            request.Headers.TryAddWithoutValidation("If-None-Match", $"\"{first}\"");
            using var stale = await service.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        }

        var file = service.Services.GetRequiredService<RemoteConfigFile>();
        // The JSON stops after the colon, so it cannot be parsed.
        await Write(file.Path, "{ \"MaximumEnergy\": ");
        // Reload is called directly because a rejected file leaves the version as it was, and
        // waiting for a new version would run into the time limit.
        file.Reload();
        // Comparing whole bodies shows that the version is kept along with the values.
        Assert.Equal(second, await service.GetText(Path));

        // Taken before the deletion, so the reload it causes cannot slip by unnoticed.
        var gone = file.NextReload();
        File.Delete(file.Path);
        await WaitFor(file, gone, () => file.Current.Version == RemoteConfigFile.ShippedVersion);
        Assert.Contains("\"MaximumEnergy\":10", await service.GetText(Path), StringComparison.Ordinal);
    }

    private static string Version(string body)
    {
        using var document = JsonDocument.Parse(body);
        return document.RootElement.GetProperty("version").GetString()!;
    }

    /// <summary>Writes the file as an operator's editor might (whole, by a rename) and waits until the watcher has served it.</summary>
    private static async Task WriteAndWait(TestService service, string json)
    {
        var file = service.Services.GetRequiredService<RemoteConfigFile>();
        // Version and signal are both captured before the write. The new content must lead to a
        // different version; otherwise the wait ends in a cancellation exception after 20 seconds.
        var before = file.Current.Version;
        var reload = file.NextReload();
        await Write(file.Path, json);
        await WaitFor(file, reload, () => file.Current.Version != before);
    }

    private static async Task Write(string path, string json)
    {
        // The temporary file sits beside the target, so the move is a rename on the same volume
        // and the watcher does not read a half-written target.
        var temporary = path + ".tmp";
        await File.WriteAllTextAsync(temporary, json);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Waits on the file's reload signal until <paramref name="done"/> holds; the watcher may report a change in more than one event.</summary>
    private static async Task WaitFor(RemoteConfigFile file, Task reload, Func<bool> done)
    {
        // One limit covers all rounds of the loop, so repeated events cannot extend the wait
        // beyond 20 seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!done())
        {
            await reload.WaitAsync(limit.Token);
            // The next signal is fetched before done is checked again; a reload landing in between
            // is then seen by one or the other.
            reload = file.NextReload();
        }
    }
}
