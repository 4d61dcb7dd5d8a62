using Kiln;

public sealed class CoinCounterTests
{
    /// <summary>Frames of 1/32 s, so that the 0.4 s count ends at an exact frame.</summary>
    private const float Frame = 1f / 32f;

    /// <summary>The numbers shown right after a refresh to <paramref name="total"/> and at the end of each of the next <paramref name="frames"/> frames.</summary>
    private static List<int> CountTo(GameScene scene, int total, int frames)
    {
        var coin = Data.level.ui.coin;
        Data.user.coin = total;
        coin.Refresh();
        var shown = new List<int> { coin.value };
        for (int i = 0; i < frames; i++)
        {
            scene.Step();
            Assert.Equal(coin.value.ToString(), coin.text.Content);
            shown.Add(coin.value);
        }
        return shown;
    }

    [Fact]
    public void Ten_coins_earned_at_120_count_to_130_over_0_4_seconds_without_ever_passing_130()
    {
        using var scene = UiTest.Started(UiTest.Save(coin: 120), Frame);

        var shown = CountTo(scene, 130, 16);

        // 12 frames after the first step 0.375 s have passed (129.375 is shown as 129); the 13th frame reaches 0.4 s.
        Assert.Equal([120, 121, 122, 123, 123, 124, 125, 126, 127, 127, 128, 129, 130, 130, 130, 130, 130], shown);
        Assert.False(Data.level.ui.coin.runner!.MoveNext(), "the count has ended");
    }

    [Fact]
    public void A_second_refresh_during_a_count_counts_on_from_the_number_shown_to_the_new_total_never_back()
    {
        using var scene = UiTest.Started(UiTest.Save(coin: 120), Frame);

        var first = CountTo(scene, 130, 3);
        var second = CountTo(scene, 140, 14);

        Assert.All(second, v => Assert.InRange(v, first[^1], 140));
        Assert.Equal(second.OrderBy(v => v), second);
        Assert.Equal(140, second[^1]);
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(57, 57)]
    public void A_decrease_counts_down_and_an_unchanged_total_stays_put(int from, int to)
    {
        using var scene = UiTest.Started(UiTest.Save(coin: from), Frame);

        var shown = CountTo(scene, to, 14);

        Assert.Equal(shown.OrderByDescending(v => v), shown);
        Assert.Equal(to, shown[^1]);
        Assert.All(shown, v => Assert.InRange(v, Math.Min(from, to), Math.Max(from, to)));
    }
}
