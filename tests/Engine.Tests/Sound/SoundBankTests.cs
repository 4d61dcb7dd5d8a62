/*
 * Checks a bank that runs a list of clip makers in the background and hands out each clip by its
 * index. Start begins the work, Get answers at once with null for a clip not yet made, and WaitAll
 * blocks until the makers are through or rethrows the failure of one. The results go on to the
 * static Audio class, so a headless host with a recording output stands behind each test. That
 * host and the console setting are shared state, which Dispose gives back.
 */
using Kiln.Hosting;
using Kiln.Sound;
using Xunit;

namespace Kiln.Tests.Sound;

/// <summary>Clips made in the background: silent until made, heard once made, each made once and in order.</summary>
public sealed class SoundBankTests : IDisposable
{
    /// <summary>
    /// Bounds the wait inside a maker, so that a test failing before it releases the maker does not
    /// leave a background thread blocked for good.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly NullAudioOutput _output = new() { Record = true };
    private readonly HeadlessHost _host;
    private readonly bool _console = Log.ConsoleEnabled;

    public SoundBankTests()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(Core.EngineTest.Screen, audio: _output);
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.ConsoleEnabled = _console;
    }

    private static SoundClip Clip(string name) => new(name, 10_000, new short[1000]);

    [Fact]
    public void A_clip_asked_for_while_it_is_being_made_is_skipped_silently_and_sounds_once_made()
    {
        using var log = Log.Capture();
        using var release = new ManualResetEventSlim();
        // The maker holds until the event is set, which makes "still being made" a state the test
        // controls, not a race.
        var bank = new SoundBank([() => { release.Wait(Patience); return Clip("late"); }]);
        bank.Start();

        for (int f = 0; f < 5; f++)
        {
            Assert.Null(bank.Get(0));
            // Play accepts the null of an unfinished clip and returns false, so callers need no
            // check of their own.
            Assert.False(Audio.Play(bank.Get(0)));
            _host.Step();
        }
        Assert.False(bank.IsReady);
        Assert.Empty(_output.Starts);

        release.Set();
        var all = bank.WaitAll();
        Assert.True(bank.IsReady);
        Assert.Same(all[0], bank.Get(0));
        Assert.True(Audio.Play(bank.Get(0)));
        Assert.Equal("late", Assert.Single(_output.Starts).Clip.Name);
        // The skipped tries must leave no log line, or a slow start would write one for each
        // frame.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Each_clip_is_made_once_in_order_however_many_threads_start_the_bank()
    {
        var made = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var bank = new SoundBank(Enumerable.Range(0, 6).Select(i => (Func<SoundClip>)(() =>
        {
            made.Enqueue(i);
            return Clip($"clip{i}");
        })).ToArray());

        // Eight calls compete to start the bank. A second run of the makers would put repeated
        // numbers in the queue, and makers running side by side could put them out of order.
        Parallel.For(0, 8, _ => bank.Start());
        var all = bank.WaitAll();
        Assert.Equal(Enumerable.Range(0, 6), made);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"clip{i}"), all.Select(c => c.Name));
        Assert.Equal(all, bank.WaitAll());
    }

    [Fact]
    public void Nothing_is_made_before_the_bank_is_started()
    {
        int calls = 0;
        var bank = new SoundBank([() => { Interlocked.Increment(ref calls); return Clip("a"); }]);
        // Gives a bank that wrongly started itself 50 ms to call the maker before the count is
        // read.
        Thread.Sleep(50);
        Assert.Null(bank.Get(0));
        Assert.Equal(0, Volatile.Read(ref calls));
        // Start was not called here: WaitAll starts the bank itself when nobody has.
        Assert.Equal("a", bank.WaitAll()[0].Name);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_maker_that_fails_is_logged_at_once_and_leaves_it_and_the_later_clips_silent()
    {
        using var log = Log.Capture();
        var bank = new SoundBank([() => Clip("first"), () => throw new InvalidDataException("bad wave"), () => Clip("never")]);
        bank.Start();

        // Assert.Throws wants the exact type, so WaitAll has to pass on the maker's own exception
        // and not wrap it in an AggregateException.
        var error = Assert.Throws<InvalidDataException>(() => bank.WaitAll());
        Assert.Equal("bad wave", error.Message);
        Assert.Equal("first", bank.Get(0)?.Name);
        Assert.Null(bank.Get(1));
        // The third maker would succeed, but the run ends at the first failure, so its clip stays
        // null and the bank never becomes ready.
        Assert.Null(bank.Get(2));
        Assert.False(bank.IsReady);
        Assert.Contains(log.Errors, e => e.Contains("Clip 1") && e.Contains("bad wave"));
        Assert.False(Audio.Play(bank.Get(2)));
    }
}
