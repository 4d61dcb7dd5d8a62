using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Kiln;
using Kiln.Physics;

namespace Bench.Soak;

/// <summary>
/// A fingerprint of the running game, for telling whether two runs of the same seeded input ended
/// in the same state: the frame count, the player's record, the number of live objects and
/// components, and every live object's name, activity and world pose, with each body's velocities.
/// Floats are taken bit for bit, so a change in any last digit changes the fingerprint.
/// <para>
/// Within one process a seeded run repeats exactly. From one process to the next it does not: the
/// physics library orders some of its work by <see cref="HashCode"/>, whose seed is drawn afresh for
/// every process. A program that compares fingerprints across runs calls <see cref="PinProcessSeed"/>
/// first thing.
/// </para>
/// </summary>
public static class ReplayHash
{
    /// <summary>The <see cref="HashCode"/> seed that <see cref="PinProcessSeed"/> sets.</summary>
    public const uint ProcessSeed = 0x6b696c6e;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint HashCodeSeed(ref HashCode declaringType);

    /// <summary>
    /// Gives <see cref="HashCode"/> the same seed in every process, so that a seeded run of the game
    /// gives the same fingerprint in every process. Call it before anything has been hashed. False
    /// when this runtime keeps the seed elsewhere: fingerprints then hold within one process only.
    /// </summary>
    public static bool PinProcessSeed()
    {
        try
        {
            HashCode declaringType = default;
            HashCodeSeed(ref declaringType) = ProcessSeed;
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    /// <summary>The fingerprint of the running game, as lower-case hexadecimal.</summary>
    public static string OfRunningGame()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var word = new byte[4];

        void Int(int value)
        {
            BitConverter.TryWriteBytes(word, value);
            hash.AppendData(word);
        }
        void Float(float value) => Int(BitConverter.SingleToInt32Bits(value));
        void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        void Text(string text)
        {
            Int(text.Length);
            hash.AppendData(Encoding.UTF8.GetBytes(text));
        }

        Int(Time.FrameCount);
        Text(JsonRecord.Serialize(Data.user));
        int objects = 0, components = 0;
        foreach (var o in Engine.Require.Scene.AllObjects())
        {
            objects++;
            components += o.ComponentCount;
            Text(o.Name);
            Int(o.ActiveSelf ? 1 : 0);
            Vector(o.Transform.Position);
            var q = o.Transform.Rotation;
            Float(q.X); Float(q.Y); Float(q.Z); Float(q.W);
            if (o.GetComponent<Rigidbody>() is { } body)
            {
                Vector(body.Velocity);
                Vector(body.AngularVelocity);
            }
        }
        Int(objects);
        Int(components);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
