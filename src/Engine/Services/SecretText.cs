using System.Security.Cryptography;
using System.Text;

namespace Kiln.Services;

/// <summary>
/// How keys and tokens are shown and kept: never in full. A key is shown masked, and a file that must
/// tell one token from another keeps a short fingerprint, which cannot give the token back.
/// </summary>
public static class SecretText
{
    /// <summary>Characters shown at each end of a masked value.</summary>
    public const int VisibleEnds = 4;

    /// <summary>Values shorter than this are masked completely: their ends would give away too much of them.</summary>
    public const int MinimumLengthForEnds = 6 * VisibleEnds;

    /// <summary>
    /// The value with only its first and last four characters, as in "AbCd…WxYz (86 characters)";
    /// a value shorter than <see cref="MinimumLengthForEnds"/> shows its length only.
    /// </summary>
    public static string Mask(string? value)
    {
        if (value == null) return "(none)";
        if (value.Length == 0) return "(empty)";
        if (value.Length < MinimumLengthForEnds) return $"… ({value.Length} characters)";
        return $"{value[..VisibleEnds]}…{value[^VisibleEnds..]} ({value.Length} characters)";
    }

    /// <summary>
    /// A fingerprint of <paramref name="value"/>: "sha256:" and the first 8 hexadecimal digits of the
    /// SHA-256 of the value under a fixed purpose prefix. 32 bits tell two tokens apart, while about a
    /// billion tokens share each fingerprint, so it cannot be turned back into the token.
    /// </summary>
    public static string Fingerprint(string value, string purpose)
    {
        ArgumentNullException.ThrowIfNull(value);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(purpose + ":" + value));
        return "sha256:" + Convert.ToHexStringLower(hash, 0, 4);
    }
}
