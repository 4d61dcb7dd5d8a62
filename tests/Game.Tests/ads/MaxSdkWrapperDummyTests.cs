/*
 * Checks the ad simulator: how it becomes ready, loads, shows and hides ads, and which callbacks
 * it raises in which frame. Chance is scripted: a test puts a number in _draws just before the
 * step that will draw it, since the queue is served in order to whichever draw comes next. Run
 * steps the host and then updates the simulator, and Note stores each callback as its name and
 * frame in _raised. Most tests start from Ready, which has already passed the readiness draw.
 */
using System.Numerics;
using Kiln;
using Kiln.Services;
using Kiln.Ui;
using Tessel;

public sealed class MaxSdkWrapperDummyTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Queue<float> _draws = new();
    private readonly List<string> _raised = [];

    public void Dispose() => _host.Dispose();

    /// <summary>The random numbers the simulator draws: the queued ones, then 0.5.</summary>
    private float Draw() => _draws.Count > 0 ? _draws.Dequeue() : 0.5f;

    private MaxSdkWrapperDummy Dummy(bool? consent = null)
    {
        var callbacks = new MaxSdkWrapperBase.Callbacks
        {
            OnBannerClicked = () => Note("BannerClicked"),
            OnInterstitialLoadFailed = () => Note("InterstitialLoadFailed"),
            OnInterstitialFailedToDisplay = () => Note("InterstitialFailedToDisplay"),
            OnInterstitialDisplayed = () => Note("InterstitialDisplayed"),
            OnInterstitialClicked = () => Note("InterstitialClicked"),
            OnInterstitialHidden = () => Note("InterstitialHidden"),
            OnRewardedLoadFailed = () => Note("RewardedLoadFailed"),
            OnRewardedFailedToDisplay = () => Note("RewardedFailedToDisplay"),
            OnRewardedDisplayed = () => Note("RewardedDisplayed"),
            OnRewardedClicked = () => Note("RewardedClicked"),
            OnRewardedReceivedReward = () => Note("RewardedReceivedReward"),
            OnRewardedHidden = () => Note("RewardedHidden"),
        };
        var parent = new SceneObject("Owner").Transform;
        var dummy = new MaxSdkWrapperDummy(callbacks, parent, consent, Draw);
        dummy.Start();
        return dummy;
    }

    /// <summary>
    /// The " @" separates name from frame; tests split on it, or on the space when they need the
    /// name alone.
    /// </summary>
    private void Note(string what) => _raised.Add($"{what} @{_host.Host.Frames}");

    /// <summary>Runs frames that call the simulator's update, as its owner does.</summary>
    private void Run(MaxSdkWrapperDummy dummy, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The host steps first, so the update sees the new frame, and taps queued before Run
            // have been delivered by then.
            _host.Host.Step();
            dummy.Update();
        }
    }

    private MaxSdkWrapperDummy Ready()
    {
        var dummy = Dummy();
        // Queued after Dummy has started the simulator, so the SdkReady read below takes it; 0.005
        // lies under the limit of 0.01.
        _draws.Enqueue(0.005f);
        Assert.True(dummy.SdkReady);
        return dummy;
    }

    [Fact]
    public void The_simulator_becomes_ready_at_a_draw_below_one_in_a_hundred_and_stays_so_and_does_nothing_before()
    {
        var dummy = Dummy();
        dummy.LoadInterstitial();
        float timer = dummy.interstitialLoadTimer;
        _draws.Enqueue(0.5f);
        Assert.False(dummy.SdkReady);
        // 300 frames are five seconds, longer than the longest load of three, so an unchanged
        // timer shows that updates are idle until the simulator is ready.
        Run(dummy, 300);
        Assert.Equal((MaxSdkWrapperDummy.LoadState.Loading, timer), (dummy.interstitialLoadState, dummy.interstitialLoadTimer));
        _draws.Enqueue(0.0099f);
        Assert.True(dummy.SdkReady);
        _draws.Enqueue(0.99f);
        Assert.True(dummy.SdkReady);
    }

    /// <summary>
    /// The frame counts are (0.5 + 2.5 * draw) * 60: a draw of 0.2 gives 1 second, or 60 frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(1f, 180)]
    [InlineData(0.2f, 60)]
    public void A_load_takes_half_a_second_to_three_after_the_draw_and_ends_ready(float draw, int frames)
    {
        var dummy = Ready();
        using var log = Log.Capture();
        _draws.Enqueue(draw);
        dummy.LoadRewarded();
        Assert.Equal(0.5f + 2.5f * draw, dummy.rewardedLoadTimer, 5);
        Run(dummy, frames - 1);
        Assert.False(dummy.RewardedReady);
        // The second draw of a load decides its outcome when the timer runs out: 0.05 is the
        // lowest that succeeds, and the 0.049 of the next test fails. It is queued late so that
        // LoadRewarded cannot take it as its duration.
        _draws.Enqueue(0.05f);
        // Two frames rather than one, because the float timer may run out a frame late.
        Run(dummy, 2);
        Assert.True(dummy.RewardedReady);
        Assert.Equal(["Dummy Rewarded Loaded."], log.Messages);
    }

    [Fact]
    public void A_failed_load_goes_back_to_none_with_its_callback_and_a_load_while_busy_is_an_error()
    {
        var dummy = Ready();
        using var log = Log.Capture();
        _draws.Enqueue(0f);
        dummy.LoadInterstitial();
        dummy.LoadInterstitial();
        Assert.Equal(["MaxSdkWrapperDummy.LoadInterstitial : busy! Loading"], log.Errors);
        _draws.Enqueue(0.049f);
        // Thirty frames for the half-second load and one for rounding.
        Run(dummy, 31);
        Assert.Equal(MaxSdkWrapperDummy.LoadState.None, dummy.interstitialLoadState);
        Assert.Equal(["InterstitialLoadFailed"], _raised.Select(r => r.Split(' ')[0]));
        // With nothing loaded, a show is dropped and leaves no request pending.
        dummy.ShowInterstitial();
        Assert.False(dummy.interstitialRequested);
    }

    /// <summary>Each callback with the seconds after the request at which it comes.</summary>
    public static TheoryData<string, float, string[]> Shows => new()
    {
        { "interstitial", 0.5f, ["InterstitialDisplayed 0.5", "InterstitialHidden 2.5"] },
        { "rewarded, reward accepted", 0.94f, ["RewardedDisplayed 1", "RewardedReceivedReward 3", "RewardedHidden 3"] },
        { "rewarded, reward declined", 0.95f, ["RewardedDisplayed 1", "RewardedHidden 3"] },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_shown_ad_appears_after_its_start_delay_stays_two_seconds_and_must_be_loaded_again(string format, float rewardDraw, string[] expected)
    {
        bool interstitial = format == "interstitial";
        var dummy = Ready();
        // Gives the shortest load, 0.5 seconds. No outcome is queued, so that draw falls back to
        // 0.5 and the load succeeds.
        _draws.Enqueue(0f);
        if (interstitial) dummy.LoadInterstitial(); else dummy.LoadRewarded();
        Run(dummy, 31);
        if (interstitial) dummy.ShowInterstitial(); else dummy.ShowRewarded();
        int requested = _host.Host.Frames;
        // This draw decides whether the ad displays, and is used in the first update after the
        // request; 0.5 lets it through. That update also uses up the loaded ad, which is why the
        // format is no longer ready below.
        _draws.Enqueue(0.5f);
        Run(dummy, 1);
        Assert.False(interstitial ? dummy.InterstitialReady : dummy.RewardedReady);
        _draws.Enqueue(rewardDraw);
        bool shownAtStart = false, shownInMiddle = false;
        for (int i = 0; i < 200; i++)
        {
            Run(dummy, 1);
            // Counts frames from the update that took up the request, where the start delay
            // begins. The delay is 30 frames for an interstitial and 60 for a rewarded ad, so the
            // picture is sampled one frame before and one after it ends.
            int since = _host.Host.Frames - requested - 1;
            if (since == (interstitial ? 29 : 59)) shownAtStart = dummy.image!.Enabled;
            if (since == (interstitial ? 31 : 61)) shownInMiddle = dummy.image!.Enabled;
        }
        Assert.False(shownAtStart);
        Assert.True(shownInMiddle);
        Assert.False(dummy.image!.Enabled);
        Assert.Equal(expected.Select(e => e.Split(' ')[0]), _raised.Select(r => r.Split(' ')[0]));
        // Each timer runs on the fixed 1/60 s clock from the frame the previous one ran out in; a float timer
        // may run out one frame late, never early.
        int lastFrame = requested + 1;
        float lastDue = 0f;
        for (int i = 0; i < expected.Length; i++)
        {
            int frame = int.Parse(_raised[i].Split(" @")[1]);
            float due = float.Parse(expected[i].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            // Works on the gap between callbacks, so a late frame does not add up. An interstitial
            // gives 30 and then (2.5 - 0.5) * 60 = 120; reward and hiding share second 3, so their
            // gap is 0.
            int wanted = (int)MathF.Round((due - lastDue) * 60f);
            Assert.InRange(frame - lastFrame, wanted, wanted + 1);
            (lastFrame, lastDue) = (frame, due);
        }
        Assert.False(dummy.interstitialRequested || dummy.rewardedRequested);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void A_show_that_fails_to_display_clears_the_request_and_uses_up_the_ad(string format)
    {
        bool interstitial = format == "interstitial";
        var dummy = Ready();
        _draws.Enqueue(0f);
        if (interstitial) dummy.LoadInterstitial(); else dummy.LoadRewarded();
        Run(dummy, 31);
        if (interstitial) dummy.ShowInterstitial(); else dummy.ShowRewarded();
        // Queued only after the load has finished, or the load would take it as its own outcome.
        // 0.049 is just under the 0.05 limit for a failed display.
        _draws.Enqueue(0.049f);
        // Long enough for a whole ad, so a later displayed or hidden callback would show up in
        // _raised.
        Run(dummy, 200);
        Assert.Equal([interstitial ? "InterstitialFailedToDisplay" : "RewardedFailedToDisplay"], _raised.Select(r => r.Split(' ')[0]));
        Assert.False(dummy.interstitialRequested || dummy.rewardedRequested);
        Assert.Equal(MaxSdkWrapperDummy.LoadState.None, interstitial ? dummy.interstitialLoadState : dummy.rewardedLoadState);
    }

    [Fact]
    public void The_pictures_lie_on_a_canvas_above_everything_and_taps_on_them_are_the_ads_clicks()
    {
        var dummy = Ready();
        Assert.Equal(32767, dummy.canvas!.SortOrder);
        Assert.Equal("dummyAdCanvas", dummy.canvas.SceneObject.Name);
        Assert.Equal("Owner", dummy.canvas.Transform.Parent!.SceneObject.Name);
        // On the 540 by 960 screen the ad leaves a tenth free on each side (54 and 96), and the
        // banner fills the lowest tenth.
        AssertRect(new Rect(54, 96, 432, 768), dummy.image!.RectTransform!.ScreenRect);
        AssertRect(new Rect(0, 0, 540, 96), dummy.bannerImage!.RectTransform!.ScreenRect);
        Assert.Equal(new Color(1, 0, 0, 0.5f), dummy.image.Color);
        Assert.False(dummy.image.Enabled || dummy.bannerImage.Enabled);

        Assert.True(dummy.StartBanner());
        _host.Host.Tap(new Vector2(270, 40));
        Run(dummy, 1);
        using (var log = Log.Capture())
        {
            dummy.HideBanner();
            Assert.Equal(["Disable banner"], log.Messages);
        }
        // The same spot as before; the single BannerClicked below shows that a hidden banner takes
        // no taps.
        _host.Host.Tap(new Vector2(270, 40));
        Run(dummy, 1);
        Assert.Equal(["BannerClicked"], _raised.Select(r => r.Split(' ')[0]));

        _draws.Enqueue(0f);
        dummy.LoadInterstitial();
        Run(dummy, 31);
        dummy.ShowInterstitial();
        // The ad appears after about 30 frames and stays for 120, so after 40 it is on screen to
        // be tapped.
        Run(dummy, 40);
        _host.Host.Tap(new Vector2(270, 480));
        Run(dummy, 1);
        Assert.Equal("InterstitialClicked", _raised.Last().Split(' ')[0]);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.Min.X, actual.Min.X, 3);
        Assert.Equal(expected.Min.Y, actual.Min.Y, 3);
        Assert.Equal(expected.Max.X, actual.Max.X, 3);
        Assert.Equal(expected.Max.Y, actual.Max.Y, 3);
    }

    /// <summary>
    /// Null means that the need for consent is unknown, which differs from a known false. Without a
    /// network even a given true becomes null.
    /// </summary>
    [Theory]
    [InlineData(Reachability.NotReachable, true, null)]
    [InlineData(Reachability.ViaLocalAreaNetwork, true, true)]
    [InlineData(Reachability.ViaCarrierDataNetwork, false, false)]
    public void The_consent_given_is_kept_only_when_the_device_reports_a_network(Reachability reachability, bool given, bool? kept)
    {
        NetworkReachability.Current = reachability;
        Assert.Equal(kept, Dummy(given).NeedsGdprConsent);
    }

    [Fact]
    public void On_the_engines_seeded_random_numbers_the_same_seed_gives_the_same_run()
    {
        List<string> Play(int seed)
        {
            _raised.Clear();
            Rng.Seed(seed);
            var callbacks = new MaxSdkWrapperBase.Callbacks
            {
                OnInterstitialLoadFailed = () => Note("InterstitialLoadFailed"),
                OnInterstitialFailedToDisplay = () => Note("InterstitialFailedToDisplay"),
                OnInterstitialDisplayed = () => Note("InterstitialDisplayed"),
                OnInterstitialHidden = () => Note("InterstitialHidden"),
            };
            // With null for the draw function the simulator uses the engine's random numbers,
            // which the seed above fixes.
            var dummy = new MaxSdkWrapperDummy(callbacks, null, null);
            dummy.Start();
            int start = _host.Host.Frames;
            while (!dummy.SdkReady) Run(dummy, 1);
            for (int round = 0; round < 8; round++)
            {
                dummy.LoadInterstitial();
                // 190 frames cover the longest load of 180, and the 160 below cover the 30 of
                // delay and 120 of display. A round whose load failed just passes, as its show is
                // ignored.
                Run(dummy, 190);
                dummy.ShowInterstitial();
                Run(dummy, 160);
            }
            // Frames are made relative to the start because the host keeps counting between runs.
            // ToList copies the result now; a lazy query would read _raised after the next run has
            // cleared it.
            return _raised.Select(r => r.Split(" @")[0] + " @" + (int.Parse(r.Split(" @")[1]) - start)).ToList();
        }

        var first = Play(11);
        // Makes sure that an ad was really shown, so the comparison does not pass on two empty
        // runs.
        Assert.Contains("InterstitialHidden", first.Select(r => r.Split(' ')[0]));
        Assert.Equal(first, Play(11));
    }

    [Fact]
    public void A_start_delay_that_runs_out_on_zero_exactly_still_shows_the_ad_before_hiding_it()
    {
        // Frames of 1/16 s, exact in binary: the half-second delay runs out on 0 after 8 frames.
        _host.Host.FrameTime = 0.0625f;
        var dummy = Ready();
        _draws.Enqueue(0f);
        dummy.LoadInterstitial();
        Run(dummy, 8);
        dummy.ShowInterstitial();
        // The frame that takes up the request sets the delay but does not yet count it down, so
        // the timer still holds the full 0.5.
        Run(dummy, 1);
        Assert.Equal(0.5f, dummy.startTimer);
        Run(dummy, 8);
        Assert.Equal(0f, dummy.startTimer);
        Assert.True(dummy.image!.Enabled);
        // Two seconds on screen are 32 frames of 1/16 s.
        Run(dummy, 32);
        Assert.Equal(["InterstitialDisplayed", "InterstitialHidden"], _raised.Select(r => r.Split(' ')[0]));
    }
}
