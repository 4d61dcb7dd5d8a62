using System.Numerics;
using Kiln.Animation;

namespace Kiln.Tests.Animation;

public class AnimationCurveTests
{
    private static readonly float[] KeyTimes = [0f, 0.1f, 0.25f, 0.25f, 0.5f, 0.9f, 1f];

    private static RotationCurve Rotations() => new("", KeyTimes.Select((t, i) =>
        new RotationKey(t, Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.7f * i * i, 1.1f - 0.2f * i))));

    private static PositionCurve Positions() => new("", KeyTimes.Select((t, i) => new PositionKey(t, new Vector3(i, i * i * 0.5f, -i))));

    /// <summary>Frame-like steps forward and back, jumps, the keys themselves (a repeated one too), both ends and past them.</summary>
    public static TheoryData<float[]> Walks =>
    [
        Enumerable.Range(0, 80).Select(i => i / 60f).ToArray(),
        Enumerable.Range(0, 80).Select(i => 1.2f - i / 60f).ToArray(),
        [0.95f, 0.05f, 0.6f, 0.3f, 0.99f, 0.11f, 0.26f, 0.24f],
        [0f, 0.1f, 0.25f, 0.5f, 0.9f, 1f, 0.25f, 0.1f, 0.0999f, 0.1001f],
        [-1f, 2f, 0.5f, float.NaN, 0.7f, -0f, 1.0001f],
    ];

    /// <summary>Reading with the last key as a guess gives the very values of a search from scratch.</summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void Reading_from_the_last_key_gives_the_values_of_a_full_search(float[] times)
    {
        var rotations = Rotations();
        var positions = Positions();
        int rotationKey = 0, positionKey = 3;
        foreach (float t in times)
        {
            Assert.Equal(rotations.Evaluate(t), rotations.Evaluate(t, ref rotationKey));
            Assert.Equal(positions.Evaluate(t), positions.Evaluate(t, ref positionKey));
        }
        // A guess out of range is only a guess.
        int wild = 99;
        Assert.Equal(positions.Evaluate(0.7f), positions.Evaluate(0.7f, ref wild));
    }
}
