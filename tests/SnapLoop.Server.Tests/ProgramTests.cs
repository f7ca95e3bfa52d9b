/*
 * Starts the real Program through WebApplicationFactory with two settings overridden, posts one
 * batch, and checks that both settings show in what the service does: where its database file
 * lands and what time it reports.
 */
using Microsoft.AspNetCore.Mvc.Testing;

namespace SnapLoop.Server.Tests;

/// <summary>The service run alone reads its settings from the host's configuration.</summary>
public sealed class ProgramTests
{
    [Fact]
    public async Task The_data_folder_and_time_zone_settings_are_used()
    {
        // The GUID gives each run a new folder, so an analytics.db found in it can only come from
        // this run.
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using (var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
            {
                b.UseSetting("SnapLoop:DataFolder", folder);
                b.UseSetting("SnapLoop:TimeZone", "Asia/Tokyo");
            }))
            {
                using var client = factory.CreateClient();
                using var sent = await client.PostAsync(new Uri("/analytics/v1/batches", UriKind.Relative),
                    new StringContent(IntakeTests.Batch(Guid.NewGuid(), 2), System.Text.Encoding.UTF8, "application/json"));
                Assert.Equal(System.Net.HttpStatusCode.Accepted, sent.StatusCode);
                Assert.True(File.Exists(Path.Combine(folder, "analytics.db")));

                // Tokyo is nine hours ahead of UTC all year.
                var tokyo = DateTime.Parse((await client.GetStringAsync(new Uri("/default/SystemTime", UriKind.Relative))).Trim('"'), System.Globalization.CultureInfo.InvariantCulture);
                var utc = TimeProvider.System.GetUtcNow().UtcDateTime;
                // The clock is read just after the answer, so the difference falls slightly under
                // 9 hours; 0.1 hour allows six minutes either way.
                Assert.InRange((tokyo - utc).TotalHours, 8.9, 9.1);
            }
        }
        finally
        {
            // The factory's block has ended by now, so the host is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
