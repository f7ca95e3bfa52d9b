/*
 * Checks that ScenarioJson writes one line of valid JSON by parsing the line back and comparing
 * each value.
 */
using System.Text.Json;
using SnapLoop.Game.Scenarios;

namespace SnapLoop.Game.Tests.Scenarios;

public sealed class ScenarioJsonTests
{
    /// <summary>
    /// A null in the second place means JSON null, which stands in for numbers JSON cannot express.
    /// Others are rounded to three decimals: 12.34567 becomes 12.346 and -0.0004 becomes zero,
    /// while 1e30 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, null)]
    [InlineData(double.PositiveInfinity, null)]
    [InlineData(double.NegativeInfinity, null)]
    [InlineData(12.34567, 12.346)]
    [InlineData(-0.0004, 0.0)]
    [InlineData(1e30, 1e30)]
    public void A_result_line_is_valid_json_whatever_the_numbers_and_texts(double value, double? written)
    {
        const string awkward = "Map \"1\"\\ \n\t\u0001 é";
        var line = ScenarioJson.Object(json =>
        {
            ScenarioJson.Number(json, "value", value);
            // The text serves as name and value, so both kinds of escaping are tested.
            json.WriteString(awkward, awkward);
            json.WriteNumber("coins", int.MinValue);
        });

        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var v = root.GetProperty("value");
        Assert.Equal(written, v.ValueKind == JsonValueKind.Null ? null : v.GetDouble());
        Assert.Equal(awkward, root.GetProperty(awkward).GetString());
        Assert.Equal(int.MinValue, root.GetProperty("coins").GetInt32());
    }
}
