/*
 * Checks the offline mediation service from initialisation to banners, interstitials and rewarded
 * ads, including the errors for bad keys and units. Each test drives a MediationScene: it calls
 * the service, steps frames on the game clock and compares the recorded event names in order. A
 * full-screen ad has to be loaded, become ready and be shown, and showing it uses it up. Names
 * usually begins with the initialised event, which tests drop with Skip(1) or by clearing Events.
 */
using System.Numerics;
using Kiln.Services;
using Kiln.Ui;

namespace Kiln.Tests.Services;

public sealed class OfflineMediationServiceTests
{
    private const string Unit = "unit-1";

    [Theory]
    [InlineData(ConsentDialogState.Applies)]
    [InlineData(ConsentDialogState.DoesNotApply)]
    [InlineData(ConsentDialogState.Unknown)]
    public void Initialisation_completes_after_its_delay_on_the_game_clock_with_the_consent_state(ConsentDialogState consent)
    {
        using var scene = new MediationScene(new OfflineMediationOptions { InitializationSeconds = 0.5f, ConsentDialogState = consent });
        scene.Service.SetSdkKey(MediationScene.Key);
        scene.Service.InitializeSdk();
        // Half a second is 30 frames at 60 a second: after 29 nothing may have happened, and after
        // 31 it must be done, with a frame to spare for rounding.
        scene.Step(29);
        Assert.False(scene.Service.IsInitialized);
        Assert.Empty(scene.Events);
        scene.Step(2);
        Assert.True(scene.Service.IsInitialized);
        Assert.Equal([$"initialised {consent}"], scene.Names);
    }

    /// <summary>
    /// The last key has the right length of 86 but ends in an exclamation mark, so length alone
    /// does not make a key valid.
    /// </summary>
    [Theory]
    [InlineData(null, "No SDK key")]
    [InlineData("", "No SDK key")]
    [InlineData("short-key", "not valid (9 characters")]
    [InlineData("Test-key_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ012345678-_abc!", "not valid (86 characters")]
    public void A_missing_or_malformed_key_is_refused_with_an_error_that_does_not_repeat_it(string? key, string reason)
    {
        using var scene = new MediationScene();
        scene.Service.SetSdkKey(key);
        scene.Service.InitializeSdk();
        // Runs long enough that an initialisation wrongly started would have raised its event.
        scene.Step(120);
        Assert.Equal(MediationServiceState.KeyRefused, scene.Service.State);
        Assert.Empty(scene.Events);
        var error = Assert.Single(scene.LogLines.Errors);
        Assert.Contains(reason, error);
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(key, error);
    }

    [Fact]
    public void Initialising_again_reports_initialisation_again()
    {
        using var scene = new MediationScene();
        scene.Initialise();
        scene.Service.InitializeSdk();
        // The service is already initialised, so a single frame is enough for the second report.
        scene.Step();
        Assert.Equal(["initialised DoesNotApply", "initialised DoesNotApply"], scene.Names);
    }

    /// <summary>
    /// The longest bad name is 65 characters, one past a round 64. The SDK key is a row of its own
    /// because the error for it must not print the key.
    /// </summary>
    public static TheoryData<string, string?> RefusedUnits => new()
    {
        { "empty", "" },
        { "absent", null },
        { "spaces", "my unit" },
        { "too long", new string('a', 65) },
        { "a key by mistake", MediationScene.Key },
    };

    [Theory]
    [MemberData(nameof(RefusedUnits))]
    public void Every_call_with_an_empty_or_malformed_unit_is_refused_with_an_error_not_an_exception(string why, string? unit)
    {
        // The first value only labels the case in the test results.
        _ = why;
        using var scene = new MediationScene();
        scene.Initialise();
        scene.Service.CreateBanner(unit, BannerPosition.BottomCenter);
        scene.Service.SetBannerBackgroundColor(unit, Color.White);
        scene.Service.ShowBanner(unit);
        scene.Service.HideBanner(unit);
        scene.Service.LoadInterstitial(unit);
        scene.Service.ShowInterstitial(unit);
        scene.Service.LoadRewardedAd(unit);
        scene.Service.ShowRewardedAd(unit);
        Assert.False(scene.Service.IsInterstitialReady(unit));
        Assert.False(scene.Service.IsRewardedAdReady(unit));
        scene.Step(2);

        // Eight calls are refused with an error: four for banners, two for interstitials and two
        // for rewarded ads. The two readiness queries just answer false and add none.
        Assert.Equal(8, scene.LogLines.Errors.Count(e => e.Contains("refused")));
        Assert.All(scene.LogLines.Errors, e => Assert.DoesNotContain(MediationScene.Key, e));
        // A refused name must not be registered as a unit.
        Assert.Empty(scene.Service.Units);
        // Only loading and showing full-screen ads report failure through an event here;
        // MediationScene listens to no failure event for banners.
        Assert.Equal(
            ["interstitial load failed InvalidAdUnit", "interstitial display failed InvalidAdUnit",
             "rewarded load failed InvalidAdUnit", "rewarded display failed InvalidAdUnit"],
            scene.Names.Skip(1));
    }

    [Fact]
    public void An_interstitial_loads_within_the_load_times_is_shown_over_the_game_and_must_be_loaded_again_after_closing()
    {
        using var scene = new MediationScene(new OfflineMediationOptions { NoFillProbability = 0, MinimumLoadSeconds = 0.5f, MaximumLoadSeconds = 1f });
        scene.Initialise();
        scene.Service.LoadInterstitial(Unit);
        // The shortest load is 30 frames, so the ad cannot be ready after 29. The 32 that may
        // follow make 61, just past the longest load of 60.
        scene.Step(29);
        Assert.False(scene.Service.IsInterstitialReady(Unit));
        Assert.True(scene.Host.StepUntil(() => scene.Service.IsInterstitialReady(Unit), 32));

        scene.Events.Clear();
        scene.Service.ShowInterstitial(Unit, "level_end");
        // Showing raises nothing inside the call; its events arrive with the next frame.
        Assert.Empty(scene.Events);
        scene.Step();
        Assert.Equal(["interstitial displayed", "interstitial revenue > 0"], scene.Names);
        Assert.NotNull(MediationScene.Find("OfflineFullscreenAd"));
        Assert.False(scene.Service.IsInterstitialReady(Unit));

        // A tap on the body of the ad counts as a click and leaves it open; only the Close control
        // hides it.
        scene.Tap(new Vector2(270, 300));
        scene.Step();
        scene.Tap(MediationScene.CentreOf("Close"));
        scene.Step();
        Assert.Equal(["interstitial displayed", "interstitial revenue > 0", "interstitial clicked", "interstitial hidden"], scene.Names);
        Assert.Null(MediationScene.Find("OfflineFullscreenAd"));
        Assert.Equal(OfflineAdState.Idle, scene.Service.Units[0].State);

        // The shown ad is used up and the unit is idle, so a second show without a load fails.
        scene.Service.ShowInterstitial(Unit);
        scene.Step();
        Assert.Equal("interstitial display failed AdNotReady", scene.Names.Last());
    }

    /// <summary>
    /// The reward needs 5 seconds of watching: 5.1 is just past that and 2 is well short. Both
    /// cases must still end with the hidden event.
    /// </summary>
    [Theory]
    [InlineData(5.1f, true)]
    [InlineData(2f, false)]
    public void A_rewarded_ad_grants_its_reward_once_watched_long_enough_and_is_hidden_either_way(float watched, bool rewarded)
    {
        using var scene = new MediationScene(new OfflineMediationOptions { NoFillProbability = 0, RewardSeconds = 5f });
        scene.Initialise();
        scene.Service.LoadRewardedAd(Unit);
        Assert.True(scene.Host.StepUntil(() => scene.Service.IsRewardedAdReady(Unit), 200));
        scene.Events.Clear();
        scene.Service.ShowRewardedAd(Unit);
        scene.Host.RunSeconds(watched);
        scene.Service.CloseFullscreenAd();
        // In "rewarded reward reward 1" the second "reward" is the reward's label and 1 its
        // amount. No frame is stepped after closing, so the hidden event must have been raised by
        // the time CloseFullscreenAd returns.
        string[] expected = rewarded
            ? ["rewarded displayed", "rewarded revenue > 0", "rewarded reward reward 1", "rewarded hidden"]
            : ["rewarded displayed", "rewarded revenue > 0", "rewarded hidden"];
        Assert.Equal(expected, scene.Names);
    }

    [Fact]
    public void A_load_without_a_fill_fails_and_the_unit_can_be_loaded_again()
    {
        // A probability of 1 makes every load end without an ad.
        using var scene = new MediationScene(new OfflineMediationOptions { NoFillProbability = 1 });
        scene.Initialise();
        scene.Service.LoadInterstitial(Unit);
        scene.Step(200);
        Assert.Equal(["interstitial load failed NoFill"], scene.Names.Skip(1));
        Assert.Equal(OfflineAdState.Failed, scene.Service.Units[0].State);
        scene.Service.LoadInterstitial(Unit);
        // Checked without stepping a frame: the failed unit must go back to Loading within the
        // call itself.
        Assert.Equal(OfflineAdState.Loading, scene.Service.Units[0].State);
    }

    [Fact]
    public void A_show_while_another_full_screen_ad_is_on_screen_fails_to_display_and_keeps_its_ad()
    {
        using var scene = new MediationScene();
        scene.Initialise();
        scene.Service.LoadInterstitial("a");
        scene.Service.LoadRewardedAd("b");
        Assert.True(scene.Host.StepUntil(() => scene.Service.IsInterstitialReady("a") && scene.Service.IsRewardedAdReady("b"), 300));
        scene.Events.Clear();
        scene.Service.ShowInterstitial("a");
        // The interstitial was asked for first and holds the screen, so this show must fail
        // without using up the rewarded ad, which can still be shown later.
        scene.Service.ShowRewardedAd("b");
        scene.Step();
        Assert.Equal(["interstitial displayed", "interstitial revenue > 0", "rewarded display failed AlreadyShowing"], scene.Names);
        Assert.True(scene.Service.IsRewardedAdReady("b"));
    }

    [Fact]
    public void A_banner_is_refused_before_initialisation_and_afterwards_drawn_at_the_bottom_centre_on_its_strip()
    {
        using var scene = new MediationScene();
        scene.Service.CreateBanner(Unit, BannerPosition.BottomCenter);
        Assert.Contains(scene.LogLines.Errors, e => e.Contains("before initialisation"));
        // The refused call may leave the unit listed or not, but a listed one must be idle. An
        // empty list passes too.
        Assert.DoesNotContain(scene.Service.Units, u => u.State != OfflineAdState.Idle);

        scene.Initialise();
        scene.Service.CreateBanner(Unit, BannerPosition.BottomCenter);
        scene.Service.SetBannerBackgroundColor(Unit, new Color(1, 1, 1, 0.8f));
        scene.Service.ShowBanner(Unit);
        // Revenue is the later of the two expected events, so waiting for it covers the load as
        // well.
        Assert.True(scene.Host.StepUntil(() => scene.Names.Contains("banner revenue > 0"), 200));
        scene.Step();
        Assert.Equal(["banner loaded", "banner revenue > 0"], scene.Names.Skip(1));

        var strip = MediationScene.Find("Strip")!;
        // The strip fills the 540-wide screen at the bottom edge, and the 320-wide ad is centred
        // on it: (540 - 320) / 2 = 110.
        Assert.Equal(new Rect(0, 0, 540, 50), strip.ScreenRect);
        Assert.Equal(new Color(1, 1, 1, 0.8f), strip.SceneObject.GetComponent<Image>()!.Color);
        var ad = MediationScene.Find("Ad")!;
        Assert.Equal(new Rect(110, 0, 320, 50), ad.ScreenRect);
        Assert.Equal(OfflineMediationService.BannerSortOrder, strip.SceneObject.GetComponentInParent<Canvas>()!.SortOrder);

        scene.Tap(ad.ScreenRect.Center);
        scene.Step();
        Assert.Equal("banner clicked", scene.Names.Last());

        scene.Service.HideBanner(Unit);
        scene.Step();
        // Find sees only active objects, so this holds whether the strip was deactivated or
        // destroyed.
        Assert.Null(MediationScene.Find("Strip"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_timeline_of_events()
    {
        // Each run builds its own scene and service, so the random sequence starts again from the
        // seed.
        static List<string> Run()
        {
            using var scene = new MediationScene(new OfflineMediationOptions { NoFillProbability = 0.3, Seed = 7 });
            scene.Initialise();
            for (int round = 0; round < 6; round++)
            {
                scene.Service.LoadInterstitial(Unit);
                scene.Step(200);
                // After a load without a fill there is nothing to show, so those rounds add a
                // display failure to the timeline and close with no ad on screen.
                scene.Service.ShowInterstitial(Unit);
                scene.Step(5);
                scene.Service.CloseFullscreenAd();
            }
            // Events is returned with its frame numbers, so the two runs must agree on when things
            // happen as well as on what happens.
            return scene.Events;
        }

        var first = Run();
        // Makes sure that this seed yields both a failed load and a shown ad, so the comparison
        // covers both paths.
        Assert.Contains(first, e => e.EndsWith("load failed NoFill"));
        Assert.Contains(first, e => e.EndsWith("interstitial hidden"));
        Assert.Equal(first, Run());
    }
}
