using Kiln;
using Kiln.Sound;
using static Synth;

/// <summary>
/// Every sound effect of the game, synthesised once per process on a thread of its own from the
/// start of the game (<see cref="Prepare"/>): a shot for each of the six guns, hits, breaking blocks
/// and their pieces landing, the shelf's merge, move, buy and refusal, the battle's start and the
/// level's clear. An effect asked for before it is made is null, and playing it is skipped silently
/// (<see cref="SoundBank"/>); nothing but the sound depends on it. The mixer's rules live on each
/// clip: shots are many and quiet with few voices and a short spacing, so a squad firing makes a
/// barrage; the player's own actions are essential and always sound.
/// </summary>
public static class GameSounds
{
    private const int Shots = 6;
    private const int HitIndex = Shots, BlockBreakIndex = Shots + 1, PieceImpactIndex = Shots + 2, MergeIndex = Shots + 3,
        MoveIndex = Shots + 4, BuyIndex = Shots + 5, NotEnoughCoinsIndex = Shots + 6, BattleStartIndex = Shots + 7, LevelClearIndex = Shots + 8;

    private static readonly SoundBank Bank = new(
    [
        () => MakeShot(0), () => MakeShot(1), () => MakeShot(2), () => MakeShot(3), () => MakeShot(4), () => MakeShot(5),
        () => Make("hit", HitWave(), maxVoices: 4, minInterval: 0.05f, volume: 0.45f, pitchJitter: 0.12f),
        () => Make("block_break", BreakWave(), maxVoices: 4, minInterval: 0.06f, volume: 0.8f, pitchJitter: 0.08f),
        () => Make("piece_impact", ImpactWave(), maxVoices: 4, minInterval: 0.05f, volume: 0.4f, pitchJitter: 0.18f),
        () => Make("merge", MergeWave(), maxVoices: 2, minInterval: 0.05f, volume: 0.7f, essential: true),
        () => Make("move", MoveWave(), maxVoices: 2, minInterval: 0.05f, volume: 0.55f, essential: true),
        () => Make("buy", BuyWave(), maxVoices: 2, minInterval: 0.05f, volume: 0.7f, essential: true),
        () => Make("not_enough_coins", RefuseWave(), maxVoices: 1, minInterval: 0.15f, volume: 0.6f, essential: true),
        () => Make("battle_start", BattleStartWave(), maxVoices: 1, minInterval: 0.2f, volume: 0.7f, essential: true),
        () => Make("level_clear", ClearWave(), maxVoices: 1, minInterval: 0.5f, volume: 0.75f, essential: true),
    ]);

    private static volatile bool _started;

    /// <summary>Begins synthesising every effect in the background, once per process; the game's start calls it.</summary>
    public static void Prepare()
    {
        Bank.Start();
        _started = true;
    }

    /// <summary>Whether every effect has been made.</summary>
    public static bool IsReady => Bank.IsReady;

    /// <summary>The shot of weapon number 1 to 6 (Revolver ... Minigun), or null while it is being made.</summary>
    public static SoundClip? Shot(int weapon) => Get(Math.Clamp(weapon, 1, Shots) - 1);

    public static SoundClip? Hit => Get(HitIndex);
    public static SoundClip? BlockBreak => Get(BlockBreakIndex);
    public static SoundClip? PieceImpact => Get(PieceImpactIndex);
    public static SoundClip? Merge => Get(MergeIndex);
    public static SoundClip? Move => Get(MoveIndex);
    public static SoundClip? Buy => Get(BuyIndex);
    public static SoundClip? NotEnoughCoins => Get(NotEnoughCoinsIndex);
    public static SoundClip? BattleStart => Get(BattleStartIndex);
    public static SoundClip? LevelClear => Get(LevelClearIndex);

    /// <summary>Waits until every effect is made (begins the making if need be).</summary>
    public static void WaitUntilReady() => Bank.WaitAll();

    /// <summary>Every effect, for export and checks: waits until all are made.</summary>
    public static IReadOnlyList<SoundClip> All => Bank.WaitAll();

    /// <summary>Plays the shot of <paramref name="weapon"/>.</summary>
    public static void PlayShot(int weapon) => Audio.Play(Shot(weapon));

    /// <summary>Writes every effect as "name.wav" into <paramref name="folder"/>; returns the paths.</summary>
    public static List<string> Export(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var clip in All)
        {
            string path = Path.Combine(folder, clip.Name + ".wav");
            WaveFile.Write(path, clip);
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>An effect once made; asking for one before the game's start has begun the making begins it.</summary>
    private static SoundClip? Get(int index)
    {
        if (!_started) Prepare();
        return Bank.Get(index);
    }

    private static SoundClip Make(string name, float[] wave, int maxVoices, float minInterval, float volume,
        float pitchJitter = 0f, bool essential = false) =>
        SoundClip.FromFloats(name, SampleRate, wave, maxVoices, minInterval, volume, pitchJitter, essential);

    /// <summary>How one gun sounds: the crack of its muzzle, the thump of its body and the room's tail.</summary>
    private readonly record struct GunVoice(
        float Seconds, float ThumpFrom, float ThumpTo, float Thump, float CutoffFrom, float CutoffTo,
        float Decay, float Tail, float Buzz = 0f, float Echo = 0f);

    private static SoundClip MakeShot(int w)
    {
        string[] names = ["shot_revolver", "shot_double_barrel", "shot_tech9", "shot_shotgun", "shot_ak47", "shot_minigun"];
        GunVoice[] voices =
        [
            new(0.34f, 190f, 60f, 0.9f, 6500f, 900f, 0.045f, 0.10f),
            new(0.46f, 150f, 45f, 1.0f, 4500f, 650f, 0.060f, 0.13f, Echo: 0.075f),
            new(0.13f, 340f, 130f, 0.55f, 9500f, 2200f, 0.016f, 0.04f),
            new(0.52f, 115f, 38f, 1.1f, 3600f, 420f, 0.085f, 0.16f),
            new(0.22f, 230f, 72f, 0.8f, 7200f, 1300f, 0.030f, 0.07f),
            new(0.09f, 420f, 190f, 0.5f, 10000f, 3200f, 0.011f, 0.03f, Buzz: 0.25f),
        ];
        float[] volumes = [0.6f, 0.62f, 0.5f, 0.66f, 0.55f, 0.45f];
        float[] spacings = [0.06f, 0.07f, 0.04f, 0.08f, 0.045f, 0.025f];
        return Make(names[w], GunWave(voices[w], (uint)(w + 11)), maxVoices: 5, minInterval: spacings[w],
            volume: volumes[w], pitchJitter: 0.06f);
    }

    private static float[] GunWave(GunVoice v, uint seed)
    {
        var buffer = Buffer(v.Seconds);
        var noise = new Noise(seed);
        var body = new LowPass();
        var tail = new LowPass();
        var thump = new Oscillator();
        var buzz = new Oscillator();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            float crack = t < 0.003f ? n * (1f - t / 0.003f) : 0f;
            float cutoff = Glide(t, v.CutoffFrom, v.CutoffTo, v.Decay * 1.5f);
            float s = 0.9f * crack
                + 0.8f * body.Step(n, cutoff) * Decay(t, v.Decay)
                + v.Thump * thump.Sine(Glide(t, v.ThumpFrom, v.ThumpTo, v.Decay)) * Decay(t, v.Decay * 0.9f, 0.002f)
                + 0.35f * tail.Step(n, 900f) * Decay(t, v.Tail, 0.01f)
                + v.Buzz * buzz.SoftSquare(95f) * Decay(t, v.Decay * 1.6f);
            buffer[i] = s;
        }
        if (v.Echo > 0f)
        {
            // A second barrel: the same blast again, a little softer.
            int delay = (int)(v.Echo * SampleRate);
            for (int i = buffer.Length - 1; i >= delay; i--) buffer[i] += 0.75f * buffer[i - delay];
        }
        return Finish(buffer);
    }

    private static float[] HitWave()
    {
        var buffer = Buffer(0.09f);
        var noise = new Noise(3);
        var low = new LowPass();
        var ping = new Oscillator();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            float bright = n - low.Step(n, 2500f);
            buffer[i] = 0.7f * bright * Decay(t, 0.010f) + 0.6f * ping.Sine(Glide(t, 1500f, 800f, 0.02f)) * Decay(t, 0.022f, 0.001f);
        }
        return Finish(buffer, 0.85f);
    }

    private static float[] BreakWave()
    {
        var buffer = Buffer(0.5f);
        var noise = new Noise(5);
        var low = new LowPass();
        var thump = new Oscillator();
        // Grains of crumbling: short bursts scattered over the first tenth of a second and a half.
        float[] grains = [0f, 0.018f, 0.041f, 0.06f, 0.083f, 0.11f, 0.14f];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            float crumble = 0f;
            foreach (float g in grains)
                if (t >= g) crumble += Decay(t - g, 0.012f, 0.0005f) * (1f - g * 3f);
            float cutoff = Glide(t, 5000f, 700f, 0.12f);
            buffer[i] = 0.9f * low.Step(n, cutoff) * (0.6f * crumble + Decay(t, 0.09f, 0.002f))
                + 0.7f * thump.Sine(Glide(t, 110f, 48f, 0.06f)) * Decay(t, 0.07f, 0.002f);
        }
        return Finish(buffer);
    }

    private static float[] ImpactWave()
    {
        var buffer = Buffer(0.13f);
        var noise = new Noise(9);
        var low = new LowPass();
        var knock = new Oscillator();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = T(i);
            buffer[i] = 0.8f * low.Step(noise.Next(), 900f) * Decay(t, 0.02f) + 0.7f * knock.Sine(Glide(t, 150f, 85f, 0.03f)) * Decay(t, 0.03f, 0.001f);
        }
        return Finish(buffer, 0.8f);
    }

    private static float[] MergeWave()
    {
        var buffer = Buffer(0.7f);
        // A rising major arpeggio that ends an octave up: one level better.
        float[] notes = [659.26f, 830.61f, 987.77f, 1318.51f];
        for (int k = 0; k < notes.Length; k++) Bell(buffer, k * 0.06f, notes[k], k == notes.Length - 1 ? 0.9f : 0.55f, k == notes.Length - 1 ? 0.22f : 0.07f);
        var noise = new Noise(21);
        var low = new LowPass();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            buffer[i] += 0.12f * (n - low.Step(n, 6000f)) * Decay(t - 0.18f < 0 ? 1f : t - 0.18f, 0.08f) * (t > 0.18f ? 1f : 0f);
        }
        return Finish(buffer);
    }

    private static float[] MoveWave()
    {
        var buffer = Buffer(0.16f);
        Bell(buffer, 0f, 523.25f, 0.7f, 0.04f);
        Bell(buffer, 0.045f, 783.99f, 0.5f, 0.045f);
        return Finish(buffer, 0.75f);
    }

    private static float[] BuyWave()
    {
        var buffer = Buffer(0.42f);
        Bell(buffer, 0f, 987.77f, 0.7f, 0.06f);
        Bell(buffer, 0.075f, 1318.51f, 0.9f, 0.14f);
        return Finish(buffer);
    }

    private static float[] RefuseWave()
    {
        var buffer = Buffer(0.34f);
        var osc = new Oscillator();
        var low = new LowPass();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = T(i);
            bool second = t >= 0.15f;
            float local = second ? t - 0.15f : t;
            float env = local < 0.12f ? Decay(local, 0.09f, 0.005f) * (1f - local / 0.12f * 0.3f) : 0f;
            buffer[i] = low.Step(osc.SoftSquare(second ? 146.83f : 196f), 1400f) * env;
        }
        return Finish(buffer, 0.8f);
    }

    private static float[] BattleStartWave()
    {
        var buffer = Buffer(0.65f);
        var noise = new Noise(13);
        var sweep = new LowPass();
        var under = new LowPass();
        var tone = new Oscillator();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            float rise = MathF.Min(1f, t / 0.35f);
            float whoosh = sweep.Step(n, 400f + 5000f * rise * rise) - under.Step(n, 250f);
            float env = t < 0.35f ? rise : MathF.Exp(-(t - 0.35f) / 0.08f);
            buffer[i] = 0.6f * whoosh * env + 0.45f * tone.Triangle(300f + 600f * rise) * env;
        }
        Bell(buffer, 0.34f, 1174.66f, 0.6f, 0.09f);
        return Finish(buffer);
    }

    private static float[] ClearWave()
    {
        var buffer = Buffer(1.4f);
        // A short fanfare: C, E, G, then the high C held with a little vibrato.
        float[] notes = [523.25f, 659.26f, 783.99f, 1046.5f];
        for (int k = 0; k < notes.Length; k++)
        {
            float start = k * 0.13f;
            bool last = k == notes.Length - 1;
            float length = last ? 0.95f : 0.16f;
            var a = new Oscillator();
            var b = new Oscillator();
            for (int i = (int)(start * SampleRate); i < buffer.Length; i++)
            {
                float t = T(i) - start;
                if (t > length + 0.25f) break;
                float env = (t < 0.01f ? t / 0.01f : 1f) * (t < length ? 1f - 0.3f * t / length : 0.7f * MathF.Exp(-(t - length) / 0.06f));
                float vibrato = last ? 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) : 1f;
                buffer[i] += 0.5f * env * (a.Triangle(notes[k] * vibrato) + 0.3f * b.Sine(notes[k] * 2f * vibrato));
            }
        }
        Bell(buffer, 0.39f, 2093f, 0.25f, 0.3f);
        return Finish(buffer);
    }
}
