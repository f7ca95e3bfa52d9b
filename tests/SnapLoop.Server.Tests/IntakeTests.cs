/*
 * Exercises the analytics intake over HTTP and checks the stored result through the summary
 * endpoint, on SQLite and PostgreSQL alike. Batch builds the request bodies, valid or deliberately
 * wrong, and is also used by the health tests. The central rule is that a batch id counts once: a
 * repeat is accepted with 202 but reported as a duplicate and adds nothing, even when two
 * instances on one store receive it together.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace SnapLoop.Server.Tests;

/// <summary>The analytics intake and summary, on each store.</summary>
public sealed class IntakeTests
{
    private const string Intake = "/analytics/v1/batches";

    /// <summary>
    /// Arguments go into the text without escaping, so payload can be any JSON, even of the wrong
    /// kind, and a quote in a name would break the body. With events at 0 the result ends in
    /// "events":[], a well-formed batch that the intake must refuse as empty.
    /// </summary>
    public static string Batch(Guid id, int events, string sink = "design", string name = "Lap_Completed", string time = "2025-03-05T07:08:09Z", string payload = "{\"map\":\"Map 1\"}")
    {
        var sb = new StringBuilder();
        sb.Append("{\"batchId\":\"").Append(id).Append("\",\"deviceId\":\"device-1\",\"events\":[");
        for (var i = 0; i < events; i++)
        {
            // The comma goes before each event but the first, so the array has no trailing comma.
            sb.Append(i == 0 ? "" : ",").Append("{\"sink\":\"").Append(sink).Append("\",\"name\":\"").Append(name)
                .Append("\",\"time\":\"").Append(time).Append("\",\"payload\":").Append(payload).Append('}');
        }

        return sb.Append("]}").ToString();
    }

    /// <summary>Bodies the intake refuses: what is sent, as what, and the answer's status.</summary>
    public static TheoryData<string, string, string, HttpStatusCode> Refused() => new()
    {
        { "bad JSON", "{\"batchId\":", "application/json", HttpStatusCode.BadRequest },
        { "not an object", "[1,2]", "application/json", HttpStatusCode.BadRequest },
        { "no events", Batch(Guid.NewGuid(), 0), "application/json", HttpStatusCode.BadRequest },
        { "501 events", Batch(Guid.NewGuid(), 501), "application/json", HttpStatusCode.BadRequest },
        { "wrong content type", Batch(Guid.NewGuid(), 1), "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "bad sink", Batch(Guid.NewGuid(), 1, sink: "crash"), "application/json", HttpStatusCode.BadRequest },
        { "empty name", Batch(Guid.NewGuid(), 1, name: ""), "application/json", HttpStatusCode.BadRequest },
        { "name of 65", Batch(Guid.NewGuid(), 1, name: new string('n', 65)), "application/json", HttpStatusCode.BadRequest },
        { "time without zone", Batch(Guid.NewGuid(), 1, time: "2025-03-05T07:08:09"), "application/json", HttpStatusCode.BadRequest },
        { "time not a time", Batch(Guid.NewGuid(), 1, time: "yesterday at noon"), "application/json", HttpStatusCode.BadRequest },
        { "payload not an object", Batch(Guid.NewGuid(), 1, payload: "[1]"), "application/json", HttpStatusCode.BadRequest },
        { "batchId not a GUID", Batch(Guid.NewGuid(), 1).Replace("\"batchId\":\"", "\"batchId\":\"x", StringComparison.Ordinal), "application/json", HttpStatusCode.BadRequest },
        { "oversize", Batch(Guid.NewGuid(), 1, payload: "{\"pad\":\"" + new string('p', (1 << 20) + 1) + "\"}"), "application/json", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Refused_bodies_get_their_status_and_a_reason_and_store_nothing(string store)
    {
        await using var service = await TestService.StartAsync(store);
        // The rows run in a loop against one service, not as separate theory cases, so that a
        // single summary at the end can prove that none of them was stored.
        foreach (var row in Refused())
        {
            var (what, body, type, status) = ((string)row[0], (string)row[1], (string)row[2], (HttpStatusCode)row[3]);
            using var response = await service.Client.PostAsync(Intake, new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue(type)));
            // Assert.True is used for its message, which names the failing row; Assert.Equal would
            // show only the two statuses.
            Assert.True(status == response.StatusCode, $"{what}: {response.StatusCode}");
            // Each refusal, whatever its status, must carry a JSON object with a non-empty error
            // text.
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.False(string.IsNullOrEmpty(answer.RootElement.GetProperty("error").GetString()), what);
        }

        // Without a length up front (chunked), the limit is found while reading.
        var oversize = Encoding.UTF8.GetBytes(Batch(Guid.NewGuid(), 1, payload: "{\"pad\":\"" + new string('p', (1 << 20) + 1) + "\"}"));
        using var streamed = new StreamContent(new MemoryStream(oversize));
        streamed.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using (var chunked = await service.Client.PostAsync(Intake, streamed))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);
        }

        // The exact text also fixes the shape of an empty summary: the two groupings are empty
        // objects, not null or absent.
        Assert.Equal("{\"events\":0,\"batches\":0,\"bySink\":{},\"byName\":{}}", await service.GetText("/analytics/v1/summary"));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_batch_is_counted_once_however_often_it_is_sent(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var id = Guid.NewGuid();
        // 500 events is the largest batch taken; the refused list has the case with 501.
        using (var first = await service.PostJson(Batch(id, 500)))
        {
            Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
            Assert.Equal("{\"accepted\":500,\"duplicate\":false}", await first.Content.ReadAsStringAsync());
        }

        // The same id again, even written in capitals and with other events, is the retry of a lost answer.
        using (var again = await service.PostJson(Batch(id, 3, sink: "event").Replace(id.ToString(), id.ToString().ToUpperInvariant(), StringComparison.Ordinal)))
        {
            Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
            // The three events of the repeat are dropped, not merged: the summary below has no
            // "event" sink.
            Assert.Equal("{\"accepted\":0,\"duplicate\":true}", await again.Content.ReadAsStringAsync());
        }

        using (var other = await service.PostJson(Batch(Guid.NewGuid(), 2, sink: "attribution", name: "af_level")))
        {
            Assert.Equal("{\"accepted\":2,\"duplicate\":false}", await other.Content.ReadAsStringAsync());
        }

        // 500 and 2 events make 502 in 2 batches. Names come in ordinal order, where the capital L
        // sorts before the small a, so both stores have to sort the same way whatever their own
        // collation does.
        Assert.Equal(
            "{\"events\":502,\"batches\":2,\"bySink\":{\"attribution\":2,\"design\":500},\"byName\":{\"Lap_Completed\":500,\"af_level\":2}}",
            await service.GetText("/analytics/v1/summary"));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Instances_sharing_a_store_take_a_batch_sent_to_both_at_once_only_once(string store)
    {
        await using var first = await TestService.StartAsync(store);
        await using var second = await first.StartTwinAsync();
        for (var round = 0; round < 5; round++)
        {
            // One text for all sends of the round, so all eight carry the same batch id.
            var body = Batch(Guid.NewGuid(), 50);
            // Even numbers go to the first instance and odd ones to the second, four each; ToArray
            // starts all eight before any is awaited, so that they compete.
            var sends = Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? first : second).PostJson(body)).ToArray();
            var answers = await Task.WhenAll(sends);
            var texts = await Task.WhenAll(answers.Select(a => a.Content.ReadAsStringAsync()));
            Assert.All(answers, a => Assert.Equal(HttpStatusCode.Accepted, a.StatusCode));
            // Exactly one send may win, and the other seven must be told they are duplicates; an
            // error caused by the collision would fail the status check above.
            Assert.Single(texts, t => t == "{\"accepted\":50,\"duplicate\":false}");
            Assert.Equal(7, texts.Count(t => t == "{\"accepted\":0,\"duplicate\":true}"));
            foreach (var a in answers)
            {
                a.Dispose();
            }
        }

        // Five rounds of 50 events give 250. Asking the second instance shows that it also counts
        // batches the first one took.
        Assert.StartsWith("{\"events\":250,\"batches\":5,", await second.GetText("/analytics/v1/summary"), StringComparison.Ordinal);
    }
}
