/*
 * Checks how the flat catalogue arrays of StaticData are indexed and that a scene whose arrays are
 * too short is refused on loading. The first test reads values straight from a filled object. The
 * second fills an object the same way, has CatalogueJson write it out as a scene with one array
 * cut, and compares the loader's error message.
 */
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Game;

public class StaticDataTests
{
    [Fact]
    public void Power_up_arrays_run_by_power_up_then_level()
    {
        // The filled values reveal their index: a length equals its entry number and a cost is 100
        // x (entry + 1). Entry 10 of the costs therefore reads 1100, and a wrong stride would
        // return a different number.
        var s = new StaticData();
        GameWorld.Fill(s, 3, 10);
        Assert.Equal(10f, s.GetPowerUpLength(PowerUpTypes.Invincibility, 2)); // 2 x 4 + 2
        Assert.Equal(1100, s.GetPowerUpCost(PowerUpTypes.SpeedIncrease, 1)); // entry 3 x 3 + 1 = 10
        Assert.Equal(0f, s.GetPowerUpLength(PowerUpTypes.DoubleCoin, 0));   // level 0 has an entry too
        Assert.Equal(1500, s.GetPowerUpCost(PowerUpTypes.carpet, 2));        // the last upgrade: 4 x 3 + 3 - 1
        Assert.Null(s.CheckSettings());
    }

    /// <summary>
    /// The expected sizes follow the number of power-ups, so adding one to the traits changes the
    /// limits and messages below with it.
    /// </summary>
    private static readonly int P = PowerUpTraits.Count;

    /// <summary>
    /// Each length is one entry short of the minimum, for example 4 x 5 - 1 = 19 power-up lengths
    /// with five power-ups. The expected text is matched as a part of the message, so it may stop
    /// before the message does.
    /// </summary>
    public static TheoryData<string, int, string> ShortArrays => new()
    {
        { "powerUpLength", P * 4 - 1, $"field 'powerUpLength': at least {P * 4} entries ({P} power-ups x 4 levels" },
        { "powerUpCost", P * 3 - 1, $"field 'powerUpCost': at least {P * 3} entries ({P} power-ups x 3 upgrades" },
        { "missionGoal", 11, "field 'missionGoal': at least 12 entries (one per mission)" },
        { "characterTitle", 1, "field 'characterTitle': at least 2 entries (one per character (characterCount))" },
        { "powerUpTitle", P - 1, $"field 'powerUpTitle': at least {P} entries" },
    };

    [Theory]
    [MemberData(nameof(ShortArrays))]
    public void The_loader_refuses_a_catalogue_array_shorter_than_its_layout(string field, int length, string expected)
    {
        var s = new StaticData();
        GameWorld.Fill(s, 3, 10);
        string json = CatalogueJson(s, field, length);
        using var content = new ContentFixture();
        // The JSON refers to both templates by name, so they are supplied along with the scene.
        content.Template("FirstRunner", """{"name":"FirstRunner"}""").Template("SecondRunner", """{"name":"SecondRunner"}""")
            .Scene("MainScene", json);
        string message = content.LoadError();
        Assert.Contains("MainScene.json: entity 'Game', component 'StaticData', " + expected, message);
    }

    private static string CatalogueJson(StaticData s, string shortField, int length)
    {
        // Only the array whose name equals shortField is cut to length; the others are written in
        // full, so the error can be traced to that one field.
        string Arr<T>(string name, T[] values, Func<T, string> f) =>
            $"\"{name}\":[{string.Join(",", values.Take(name == shortField ? length : values.Length).Select(f))}]";
        // Nothing is escaped, so the texts must not contain quotes or backslashes.
        string Str(string v) => "\"" + v + "\"";
        string Tpl(string n) => $$"""{"template":"{{n}}"}""";
        // The lengths are floats and are written with the invariant culture, because a decimal
        // comma from the machine's locale would break the JSON array.
        string fields = string.Join(",", new[]
        {
            "\"reviveSecondaryCoinCost\":10", "\"totalPowerUpLevels\":3", "\"characterCount\":2",
            Arr("powerUpTitle", s.powerUpTitle, Str), Arr("powerUpDescription", s.powerUpDescription, Str),
            Arr("powerUpTemplate", Enumerable.Repeat("FirstRunner", PowerUpTraits.Count).ToArray(), Tpl),
            Arr("powerUpLength", s.powerUpLength, v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Arr("powerUpCost", s.powerUpCost, v => v.ToString()),
            Arr("characterTitle", s.characterTitle, Str), Arr("characterDescription", s.characterDescription, Str),
            Arr("characterCost", s.characterCost, v => v.ToString()),
            Arr("characterTemplate", new[] { "FirstRunner", "SecondRunner" }, Tpl),
            Arr("missionDescription", s.missionDescription, Str), Arr("missionCompleteText", s.missionCompleteText, Str),
            Arr("missionGoal", s.missionGoal, v => v.ToString()),
        });
        return $$"""{"entities":[{"name":"Game","components":[{"type":"StaticData",{{fields}}}]}]}""";
    }
}
