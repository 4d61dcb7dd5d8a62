/*
 * Plays the busiest battle through raylib into a private PulseAudio server and measures the
 * recorded samples for length, loudness and clipping. The server must be running before the output
 * is opened, and the output is then handed to the game run. A second test opens whatever device
 * the machine has and checks what is logged.
 */
using System.Diagnostics;
using System.Numerics;
using Kiln;
using Kiln.Sound;

/// <summary>The real audio path, end to end: the game's mixer through raylib into a device whose output is recorded.</summary>
public class AudioDeviceTests
{
    [AudioDeviceFact]
    public void The_heaviest_battle_is_heard_through_a_real_device_and_never_clips()
    {
        using var pulse = new PrivatePulseAudio();
        var output = RaylibAudioOutput.Open();
        Assert.True(output.IsReady, "raylib did not open the private PulseAudio device");
        using var run = new GameRun(GameRun.Save(level: 7, coin: 0, slots: Enumerable.Repeat(6, 15).ToArray()), audio: output);

        var recording = pulse.Record(() =>
        {
            run.Host.Press(new Vector2(270f, 700f));
            // Real time: the device plays at its own pace, so the frames must too.
            var clock = Stopwatch.StartNew();
            // 390 frames at 60 per second make 6.5 seconds. Each wait aims at a time counted from
            // the start, so oversleeping in one frame does not add up.
            for (int frame = 1; frame <= 390; frame++)
            {
                run.Step();
                var due = TimeSpan.FromSeconds(frame / 60.0);
                if (due > clock.Elapsed) Thread.Sleep(due - clock.Elapsed);
            }
            run.Host.Release();
        });

        // Two samples belong to each stereo frame, so this asks for at least 4.5 seconds.
        Assert.True(recording.Length > PrivatePulseAudio.Rate * 2 * 4.5, $"only {recording.Length} samples were recorded");
        double sum = 0;
        int peak = 0, atFullScale = 0;
        foreach (short s in recording)
        {
            sum += (double)s * s;
            // Widened first, because Math.Abs throws on short.MinValue; as an int it gives 32768.
            int a = Math.Abs((int)s);
            peak = Math.Max(peak, a);
            if (a >= short.MaxValue) atFullScale++;
        }
        double rms = Math.Sqrt(sum / recording.Length) / short.MaxValue;
        double max = peak / (double)short.MaxValue;
        Console.WriteLine($"heaviest battle through the device: {recording.Length / 2 / (double)PrivatePulseAudio.Rate:F1} s, RMS {rms:F4}, maximum {max:F4}");
        Assert.True(rms > 0.02, $"RMS {rms:F4}: barely audible");
        Assert.True(max < 0.99, $"maximum amplitude {max:F4}");
        Assert.Equal(0, atFullScale);
    }

    [Fact]
    public void Opening_the_device_never_throws_and_says_once_when_there_is_none()
    {
        using var log = Log.Capture();
        using var output = RaylibAudioOutput.Open();
        int lines = log.Lines.Count(l => l.Message.StartsWith("Audio:", StringComparison.Ordinal));
        // A working device logs no "Audio:" line.
        Assert.Equal(output.IsReady ? 0 : 1, lines);
    }
}
