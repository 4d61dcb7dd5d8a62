/*
 * Checks how a line of key:value pieces is split into a table and how its values are read as text,
 * integers or floats. Malformed pieces are dropped silently and unreadable numbers give the
 * caller's default; only a skip count out of range throws.
 */
using System.Globalization;

public sealed class StringValuesTests
{
    [Fact]
    public void Pieces_with_two_colons_and_repeated_keys_are_skipped()
    {
        // The first "a" wins over the later one, and "c" is left out altogether because of its
        // second colon.
        var table = new StringValues("a:1 b:x c:2:3 a:9");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "x" }, table.values);
        Assert.Equal(4, table.GetInt("b", 4));
        Assert.Equal(1, table.GetInt("a"));
        Assert.Equal("", table.GetString("c"));
        Assert.Equal("none", table.GetString("c", "none"));
    }

    /// <summary>
    /// Nothing is trimmed, so " a" keeps its space as part of the key. The skip counts pieces
    /// before they are parsed, and skipping all of them is allowed.
    /// </summary>
    [Theory]
    [InlineData("x y a:1", 2, ' ', "a=1")]
    [InlineData("a:1,,b:2", 0, ',', "a=1;b=2")]
    [InlineData(" a:1, b :2", 0, ',', " a=1; b =2")]
    [InlineData("k:", 0, ' ', "k=")]
    [InlineData(":v", 0, ' ', "=v")]
    [InlineData("plain words", 0, ' ', "")]
    [InlineData("a:1", 1, ' ', "")]
    public void Parsing_keeps_pieces_as_they_stand(string text, int skip, char separator, string expected)
    {
        var table = new StringValues(text, skip, separator);

        Assert.Equal(expected, string.Join(";", table.values.Select(p => $"{p.Key}={p.Value}")));
    }

    /// <summary>
    /// Three pieces allow skips from 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_skip_outside_the_pieces_is_refused(int skip)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new StringValues("a:1 b:2 c:3", skip));
    }

    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("+3", 3)]
    [InlineData("-7", -7)]
    [InlineData("1.5", -1)]
    [InlineData("1,000", -1)]
    [InlineData("", -1)]
    [InlineData("99999999999", -1)]
    public void Integers_are_a_sign_and_digits(string value, int expected)
    {
        // The semicolon separator keeps " 12 " in one piece; the default space would split it.
        Assert.Equal(expected, new StringValues("n:" + value, separator: ';').GetInt("n", -1));
    }

    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("1,234.5", 1234.5f)]
    [InlineData("1e3", 1000f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData("abc", -1f)]
    [InlineData("2,5", 25f)]
    public void Floats_use_the_english_point_and_thousands_separator_whatever_the_thread_culture(string value, float expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // German swaps the roles of point and comma, so parsing by thread culture would misread
        // "2.5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, new StringValues("f:" + value, separator: ';').GetFloat("f", -1f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
