using System.Numerics;
using Kiln.CameraRig;

/// <summary>
/// The position offsets of one noise profile, kept for the times they were last sampled at. A shake
/// runs over the same progress values shot after shot (a fixed frame time gives the same steps), and
/// sixty guns and the blocks they hit sample the same shared profile every frame: each value is
/// worked out once and then read, bit for bit what <see cref="NoiseProfile.GetPositionSignal"/> gives.
/// For a profile whose waves stay as they are (the shared asset); each thread keeps one profile's at a time.
/// </summary>
internal sealed class ShakeMemo
{
    private const int Slots = 64;

    [ThreadStatic] private static ShakeMemo? _current;

    private NoiseProfile? _profile;
    private readonly uint[] _times = new uint[Slots];
    private readonly bool[] _known = new bool[Slots];
    private readonly Vector3[] _values = new Vector3[Slots];

    /// <summary>
    /// Makes this thread's memo now, so that the first shake of a process allocates nothing in the
    /// frame it starts in: what shakes calls this when it is made.
    /// </summary>
    public static void Prepare() => _current ??= new ShakeMemo();

    /// <summary><paramref name="profile"/>'s position offset at <paramref name="time"/>.</summary>
    public static Vector3 PositionSignal(NoiseProfile profile, float time)
    {
        var memo = _current ??= new ShakeMemo();
        if (!ReferenceEquals(profile, memo._profile))
        {
            Array.Clear(memo._known);
            memo._profile = profile;
        }
        uint bits = BitConverter.SingleToUInt32Bits(time);
        int slot = (int)((bits * 2654435761u) >> 26);
        if (memo._known[slot] && memo._times[slot] == bits) return memo._values[slot];
        var value = profile.GetPositionSignal(time);
        memo._times[slot] = bits;
        memo._values[slot] = value;
        memo._known[slot] = true;
        return value;
    }
}
