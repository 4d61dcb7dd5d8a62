using Kiln.CameraRig;

namespace Game.Tests.util;

public class ShakeMemoTests
{
    /// <summary>
    /// Every read, first or repeated, is the profile's own value to the bit: times that share a slot
    /// (found by search), a time written over and asked for again, odd times, and a second profile
    /// taking over from the first and handing back.
    /// </summary>
    [Fact]
    public void A_memo_reads_give_the_profiles_own_values_to_the_bit()
    {
        var shake = NoiseProfile.CreateSixDShake();
        var other = new NoiseProfile { PositionX = [new(0.5f, 2f)], PositionY = [new(0.25f, 3f, 0.25f)] };
        var times = new List<float> { 0f, -0f, 1f, 1f / 6f, 2f / 6f, 0.999f, 1e-7f, -3.5f, 12345.678f, float.NaN, float.PositiveInfinity };
        for (int k = 1; k <= 24; k++) times.Add(k * (1f / 60f) / 0.4f);
        // Two more times that fall on the slot of 0.5: the later one writes the earlier one over.
        int SlotOf(float t) => (int)((BitConverter.SingleToUInt32Bits(t) * 2654435761u) >> 26);
        var sharing = Enumerable.Range(1, 100000).Select(i => 0.5f + i * 1e-6f).Where(t => SlotOf(t) == SlotOf(0.5f)).Take(2).ToArray();
        Assert.Equal(2, sharing.Length);
        times.AddRange([0.5f, sharing[0], 0.5f, sharing[1], sharing[0]]);

        foreach (var profile in new[] { shake, other, shake })
        {
            for (int pass = 0; pass < 2; pass++)
            {
                foreach (float t in times)
                {
                    var expected = profile.GetPositionSignal(t);
                    var read = ShakeMemo.PositionSignal(profile, t);
                    Assert.True(BitEqual(expected, read), $"time {t}: {read} instead of {expected}");
                }
            }
        }
    }

    private static bool BitEqual(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}
