using System.Globalization;

/// <summary>
/// A table of keys and values parsed from text such as "a:1 b:x": pieces split at a separator,
/// each piece a key and a value joined by one ":". Nothing is trimmed; pieces with no ":" or more
/// than one are skipped; of repeated keys the first wins. Numbers are read with the "en-US" culture.
/// </summary>
public sealed class StringValues
{
    private static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The parsed table.</summary>
    public Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <param name="str">The text to parse.</param>
    /// <param name="skip">How many leading pieces to ignore, 0 to the number of pieces.</param>
    /// <param name="separator">The character between pieces.</param>
    public StringValues(string str, int skip = 0, char separator = ' ')
    {
        ArgumentNullException.ThrowIfNull(str);
        string[] pieces = str.Split(separator);
        ArgumentOutOfRangeException.ThrowIfNegative(skip);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(skip, pieces.Length);
        for (int i = skip; i < pieces.Length; i++)
        {
            string[] parts = pieces[i].Split(':');
            if (parts.Length == 2) values.TryAdd(parts[0], parts[1]);
        }
    }

    /// <summary>The value stored for <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The value as an integer (optional sign, digits, surrounding white space), or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var value) && int.TryParse(value, NumberStyles.Integer, Culture, out int n) ? n : defaultValue;

    /// <summary>The value as a float ("." decimal point, "," thousands separator, exponent), or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(key, out var value) && float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out float f) ? f : defaultValue;
}
