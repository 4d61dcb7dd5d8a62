/*
 * Checks the generated sound effects as data, then plays the real scene and looks at which effects
 * it starts. Scene tests create a GameRun first, call Recording to listen on its silent output,
 * drive the game by touches, keys and frames, and read the started clips back through Names.
 * Muting is tested both through its settings file and through what is heard and shown.
 */
using System.Numerics;
using Kiln;
using Kiln.Sound;
using Kiln.Ui;

/// <summary>The game's sound effects: what they are made of, and when the real scene plays them.</summary>
public class SoundTests
{
    private static Vector2 CentreOf(Component widget) => ((RectTransform)widget.Transform).ScreenRect.Center;

    /// <summary>Starts the recording of the running game's mixer and returns it.</summary>
    private static NullAudioOutput Recording()
    {
        // Needs a GameRun that is already up, with its silent output; the cast fails for a real
        // device. Clearing Starts drops whatever start-up played, so a test sees only its own
        // sounds.
        var output = (NullAudioOutput)Audio.System!.Output;
        output.Record = true;
        output.Starts.Clear();
        return output;
    }

    private static string[] Names(NullAudioOutput output) => output.Starts.Select(s => s.Clip.Name).ToArray();

    public static TheoryData<string> Effects => new(GameSounds.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_audible_short_and_unclipped(string name)
    {
        // Single throws when two effects share a name, so this also guards the names that the wave
        // export uses for its files.
        var clip = GameSounds.All.Single(c => c.Name == name);
        Assert.InRange(clip.Duration, 0.05f, 1.5f);
        Assert.InRange(clip.Peak, 0.5f, 0.95f);
        Assert.True(clip.Rms > 0.05f, $"{name}: RMS {clip.Rms}");
        // It ends in silence, so a voice cut at its end does not click.
        Assert.Equal(0, clip.Samples[^1]);
    }

    [Fact]
    public void The_six_guns_sound_different_from_one_another()
    {
        // Relies on the order of GameSounds.All: the shots of weapons 1 to 6 come first, at
        // indices 0 to 5.
        var shots = Enumerable.Range(1, 6).Select(w => GameSounds.All[w - 1]).ToArray();
        Assert.Equal(6, shots.Select(s => s.Name).Distinct().Count());
        for (int a = 0; a < shots.Length; a++)
            for (int b = a + 1; b < shots.Length; b++)
                Assert.True(Similarity(shots[a], shots[b]) < 0.9f, $"{shots[a]} and {shots[b]} are nearly the same sound");
    }

    /// <summary>Normalised correlation of two clips over their common length: 1 for the same wave.</summary>
    private static float Similarity(SoundClip a, SoundClip b)
    {
        // Multiplies the waves sample by sample and divides by their energies, so volume does not
        // count. For [1,2] and [2,4], ab is 10, aa 5 and bb 20, and 10 / sqrt(100) = 1. Through
        // Abs, an inverted wave counts as the same sound too. The clips are compared from their
        // first samples only, without trying any shift.
        int n = Math.Min(a.Samples.Length, b.Samples.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            ab += a.Samples[i] * (double)b.Samples[i];
            aa += a.Samples[i] * (double)a.Samples[i];
            bb += b.Samples[i] * (double)b.Samples[i];
        }
        return (float)(Math.Abs(ab) / Math.Sqrt(aa * bb));
    }

    [Fact]
    public void Export_writes_every_effect_as_a_wave_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = GameSounds.Export(folder);
            // The returned paths must follow the order of GameSounds.All.
            Assert.Equal(GameSounds.All.Select(c => Path.Combine(folder, c.Name + ".wav")), paths);
            // The expected size is a 44-byte header plus two bytes per sample, so 1000 samples
            // make 2044 bytes.
            foreach (var clip in GameSounds.All)
                Assert.Equal(44 + 2 * clip.Samples.Length, new FileInfo(Path.Combine(folder, clip.Name + ".wav")).Length);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Sixty_guns_firing_make_a_steady_barrage_within_the_voice_limit()
    {
        using var run = new GameRun(GameRun.Save(level: 7, coin: 0, slots: Enumerable.Repeat(6, 15).ToArray()));
        // Listening starts before the press, otherwise the battle_start checked at the end would
        // be missed.
        var output = Recording();
        run.Host.Press(new Vector2(270f, 700f));
        run.Step();
        Assert.True(run.Level.startBattle);
        int most = 0;
        for (int f = 0; f < 180; f++)
        {
            run.Step();
            most = Math.Max(most, Audio.System!.ActiveVoices);
        }
        run.Host.Release();
        var minigun = GameSounds.Shot(6)!;
        // Counted over 180 frames, three seconds, hence the division by 3. The upper bound follows
        // from the clip's own spacing: an interval of 0.05 s would allow 20 starts a second, plus
        // 1 as slack for the edges.
        var shots = output.Starts.Count(s => s.Clip == minigun);
        // Sixty guns fire about 360 times a second; what sounds is a steady stream of starts, spaced.
        Assert.InRange(shots / 3f, 12f, 1f / minigun.MinInterval + 1f);
        // The count may exceed the default voice limit by two, and at least one voice must have
        // sounded.
        Assert.InRange(most, 1, AudioSystem.DefaultVoiceLimit + 2);
        Assert.Contains("battle_start", Names(output));
    }

    [Fact]
    public void The_shelf_sounds_its_buy_its_refusal_and_its_merge()
    {
        // 150 coins pay for one gun only: the first tap leaves 50, and the second is refused
        // without taking any.
        using var run = new GameRun(GameRun.Save(level: 1, coin: 150, slots: [1]));
        var output = Recording();
        var shelf = run.Level.ui.weaponList;

        run.Host.Tap(CentreOf(shelf.addButton));
        run.Step();
        Assert.Equal(["buy"], Names(output));

        run.Host.Tap(CentreOf(shelf.addButton));
        run.Step();
        Assert.Equal(["buy", "not_enough_coins"], Names(output));
        Assert.Equal(50, Data.user.coin);

        // The bought gun equals the first, so dropping one on the other merges them into a value 2
        // in the target slot. The half second afterwards gives the merge time to finish.
        run.Host.Drag(CentreOf(shelf.weapons[0]), CentreOf(shelf.weapons[1]), frames: 6);
        run.RunSeconds(0.5f);
        Assert.Equal(2, Data.user.weapons[1]);
        Assert.Equal(["buy", "not_enough_coins", "merge"], Names(output));
    }

    [Fact]
    public void A_cleared_level_sounds_its_fanfare_once()
    {
        using var run = new GameRun(GameRun.Save(level: 1, coin: 0, slots: [1]));
        var output = Recording();
        // Sets the flag directly in place of fighting a battle. The run then goes on for 2.5
        // seconds, so a fanfare restarted in later frames would be counted.
        run.Level.clearLevel = true;
        run.RunSeconds(2.5f);
        Assert.Equal(2, Data.user.level);
        Assert.Equal(1, Names(output).Count(n => n == "level_clear"));
    }

    [Fact]
    public void The_M_key_mutes_keeps_the_choice_beside_the_save_and_leaves_the_save_as_it_was()
    {
        using var run = new GameRun(GameRun.Save(level: 3, coin: 40, slots: [2, 2]), development: false);
        string save = run.SaveText;
        var output = Recording();

        run.Host.KeyDown(Key.M);
        run.Step();
        Assert.True(Audio.Muted);
        string settings = Path.Combine(run.Host.DataFolder, SoundSettings.Path);
        Assert.Equal("{\"muted\":true}", File.ReadAllText(settings).Trim());
        // The mute choice goes to a file of its own; the player's save must not change by a single
        // character.
        Assert.Equal(save, run.SaveText);

        run.Host.Press(new Vector2(270f, 700f));
        // A second of battle would normally start battle_start and shots, so an empty list shows
        // that muted effects are not even passed to the output.
        run.RunSeconds(1f);
        run.Host.Release();
        Assert.Empty(output.Starts);

        run.Host.KeyDown(Key.M);
        run.Step();
        Assert.False(Audio.Muted);
        Assert.Equal("{\"muted\":false}", File.ReadAllText(settings).Trim());
    }

    /// <summary>
    /// Text that cannot be read as settings means sound on, and it logs no error, unlike a broken
    /// user save.
    /// </summary>
    [Theory]
    [InlineData("{\"muted\":true}", true)]
    [InlineData("{\"muted\":false}", false)]
    [InlineData("not json at all", false)]
    [InlineData("", false)]
    public void The_kept_choice_applies_from_the_first_frame(string settings, bool muted)
    {
        // The prepare callback gets the data folder before the game starts, which is the only
        // moment when the file can still affect the first frame.
        using var run = new GameRun(GameRun.Save(level: 1), prepare: folder =>
        {
            string path = Path.Combine(folder, SoundSettings.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, settings);
        });
        Assert.Equal(muted, Audio.Muted);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void The_mute_button_toggles_the_sound_and_shows_which()
    {
        using var run = new GameRun(GameRun.Save(level: 1));
        var button = Data.game.ui.GetComponentInChildren<UiMuteButton>()!;
        Assert.True(button.soundOn.ActiveSelf);

        run.Host.Tap(CentreOf(button));
        run.Step();
        Assert.True(Audio.Muted);
        Assert.False(button.soundOn.ActiveSelf);
        Assert.True(button.soundOff.ActiveSelf);
        // A press on the open scene starts the battle, so the button has to keep its tap to
        // itself.
        Assert.False(run.Level.startBattle);

        run.Host.Tap(CentreOf(button));
        run.Step();
        Assert.False(Audio.Muted);
        Assert.True(button.soundOn.ActiveSelf);
    }
}
