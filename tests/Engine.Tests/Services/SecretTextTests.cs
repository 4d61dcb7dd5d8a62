/*
 * Pins the masked form of a string: null and empty get words of their own, 23 characters show just
 * their length, and 24 show both ends too.
 */
using Kiln.Services;

namespace Kiln.Tests.Services;

public sealed class SecretTextTests
{
    [Theory]
    [InlineData(null, "(none)")]
    [InlineData("", "(empty)")]
    [InlineData("abc123def456", "… (12 characters)")]
    [InlineData("abcdefghijklmnopqrstuvw", "… (23 characters)")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcd…uvwx (24 characters)")]
    public void A_value_is_shown_by_its_first_and_last_four_characters_only_when_long_enough(string? value, string shown)
        => Assert.Equal(shown, SecretText.Mask(value));
}
