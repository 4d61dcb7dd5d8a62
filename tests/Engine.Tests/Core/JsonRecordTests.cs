/*
 * Checks the JSON text that JsonRecord writes for plain classes with public fields and how it
 * reads such text back. Save and Flags serve as records; their field initializers supply the
 * defaults expected for keys that are absent. No engine host is needed, so the class has no base.
 */
using System.Globalization;
using System.Text.Json;

namespace Kiln.Tests.Core;

public class JsonRecordTests
{
    private sealed class Save
    {
        public int level = 1;
        public int coin;
        /// <summary>
        /// A non-empty default shows that reading replaces the list: [1,2,3] must give 1,2,3 and
        /// not 5,5,1,2,3.
        /// </summary>
        public List<int> weapons = [5, 5];
        public float ratio = 1.5f;
        public string note = "";
    }

    private sealed class Flags
    {
        public bool header = false;
        public bool retry = true;
    }

    [Fact]
    public void Public_fields_are_written_compactly_in_declaration_order()
    {
        Assert.Equal("""{"level":1,"coin":0,"weapons":[5,5],"ratio":1.5,"note":""}""", JsonRecord.Serialize(new Save()));
        Assert.Equal("""{"header":false,"retry":true}""", JsonRecord.Serialize(new Flags()));
    }

    [Fact]
    public void Text_is_written_without_escaping_readable_characters()
    {
        // Quotes still need a backslash for valid JSON; the Japanese text and the angle brackets
        // must stay as they are.
        var json = JsonRecord.Serialize(new Save { note = "次のファイル \"a\" <b>" });

        Assert.Contains("\"note\":\"次のファイル \\\"a\\\" <b>\"", json);
        Assert.Equal("次のファイル \"a\" <b>", JsonRecord.Deserialize<Save>(json).note);
    }

    [Fact]
    public void Numbers_ignore_the_process_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so culture-dependent output would be 2,25 and break
            // the JSON. The finally block restores the culture for later tests.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var json = JsonRecord.Serialize(new Save { ratio = 2.25f });
            Assert.Contains("\"ratio\":2.25", json);
            Assert.Equal(2.25f, JsonRecord.Deserialize<Save>(json).ratio);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("""{"coin":30,"level":4,"weapons":[1,2,3]}""", 4, 30, "1,2,3")]
    [InlineData("""{"unknown":7,"coin":2,"nested":{"a":[1]}}""", 1, 2, "5,5")]
    [InlineData("""{}""", 1, 0, "5,5")]
    [InlineData("""{"weapons":[]}""", 1, 0, "")]
    public void Reading_takes_keys_in_any_order_ignores_unknown_ones_and_keeps_defaults_for_missing_ones(
        string json, int level, int coin, string weapons)
    {
        var save = JsonRecord.Deserialize<Save>(json);

        Assert.Equal(level, save.level);
        Assert.Equal(coin, save.coin);
        Assert.Equal(weapons, string.Join(",", save.weapons));
    }

    /// <summary>
    /// The cases are a null literal, empty text, a cut-off object, a string where a number belongs,
    /// and an array. ThrowsAny also accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"level\":")]
    [InlineData("{\"level\":\"3\"}")]
    [InlineData("[1,2]")]
    public void Text_that_is_not_a_record_is_refused(string json)
        => Assert.ThrowsAny<JsonException>(() => JsonRecord.Deserialize<Save>(json));

    [Fact]
    public void A_written_record_reads_back_equal()
    {
        var save = new Save { level = 12, coin = 340, weapons = [0, 6, 1], ratio = 0.1f, note = "x" };

        var back = JsonRecord.Deserialize<Save>(JsonRecord.Serialize(save));

        // Save has no value equality, so the two are compared by their text, which also covers
        // 0.1f surviving the round trip.
        Assert.Equal(JsonRecord.Serialize(save), JsonRecord.Serialize(back));
    }
}
