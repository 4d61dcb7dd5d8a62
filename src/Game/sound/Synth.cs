/// <summary>
/// A small kit for making sound effects from nothing: oscillators with pitch sweeps, noise,
/// envelopes and a one-pole filter, written into float buffers in [-1, 1]. Everything is
/// deterministic (the noise is seeded), so the same build makes the same sounds.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>Time in seconds of sample <paramref name="i"/>.</summary>
    public static float T(int i) => i / (float)SampleRate;

    /// <summary>An exponential fall from 1 with time constant <paramref name="tau"/>, after a linear rise of <paramref name="attack"/> seconds.</summary>
    public static float Decay(float t, float tau, float attack = 0.001f) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>A frequency that glides exponentially from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="tau"/>.</summary>
    public static float Glide(float t, float from, float to, float tau) => to + (from - to) * MathF.Exp(-t / tau);

    /// <summary>Deterministic white noise in [-1, 1].</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A one-pole low-pass filter whose cut-off may change per sample.</summary>
    public struct LowPass
    {
        private float _y;

        public float Step(float x, float cutoffHz)
        {
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>An oscillator that keeps its phase while its frequency changes.</summary>
    public struct Oscillator
    {
        private double _phase;

        /// <summary>Advances by one sample at <paramref name="hz"/> and returns the phase in [0, 1).</summary>
        public float Step(float hz)
        {
            _phase += hz / SampleRate;
            _phase -= Math.Floor(_phase);
            return (float)_phase;
        }

        public float Sine(float hz) => MathF.Sin(2f * MathF.PI * Step(hz));

        public float Triangle(float hz)
        {
            float p = Step(hz);
            return 4f * MathF.Abs(p - 0.5f) - 1f;
        }

        /// <summary>A square softened by a few harmonics, so it buzzes without aliasing.</summary>
        public float SoftSquare(float hz)
        {
            float p = 2f * MathF.PI * Step(hz);
            return (MathF.Sin(p) + MathF.Sin(3f * p) / 3f + MathF.Sin(5f * p) / 5f) * 0.8f;
        }
    }

    /// <summary>Adds a bell-like note (a sine and two overtones) starting at <paramref name="start"/> seconds.</summary>
    public static void Bell(float[] buffer, float start, float hz, float level, float tau)
    {
        var a = new Oscillator();
        var b = new Oscillator();
        var c = new Oscillator();
        for (int i = (int)(start * SampleRate); i < buffer.Length; i++)
        {
            float t = T(i) - start;
            float env = Decay(t, tau, 0.004f);
            if (env < 1e-4f && t > 0.01f) break;
            buffer[i] += level * env * (a.Sine(hz) + 0.35f * b.Sine(hz * 2f) * MathF.Exp(-t / (tau * 0.5f)) + 0.12f * c.Sine(hz * 3.01f));
        }
    }

    /// <summary>Scales the buffer so that its largest sample is <paramref name="peak"/>, and fades its last milliseconds to silence.</summary>
    public static float[] Finish(float[] buffer, float peak = 0.9f)
    {
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        float gain = max > 0f ? peak / max : 0f;
        int fade = Math.Min(buffer.Length, SampleRate / 200);
        for (int i = 0; i < buffer.Length; i++)
        {
            float f = i >= buffer.Length - fade ? (buffer.Length - 1 - i) / (float)fade : 1f;
            buffer[i] *= gain * f;
        }
        return buffer;
    }
}
