/*
 * Starts the whole game with chosen ad keys and a chosen mediation service, then follows the
 * AdWrapper object as frames pass: the service gets ready, a banner is made if the keys name a
 * unit, and a password tapped on the screen opens the mediation debugger. The Game helper puts
 * keys and service in place before start-up. Offline and Wrapper look into the running engine at
 * each use, so they work only while a GameRun is alive.
 */
using System.Numerics;
using Kiln;
using Kiln.Services;
using Kiln.Ui;
using Tessel;

public sealed class DarevevodorAdWrapperTests
{
    /// <summary>Keys of a build with a banner unit.</summary>
    private sealed class BannerKeys : AdKeys
    {
        public override string MaxSdkKey => new AdKeysXXX().MaxSdkKey;
        public override string MaxBannerAdUnitId => "banner-unit-7";
        public override string AdjustAppToken => "bannerbuild1";
    }

    /// <summary>Keys of a build that supplies none.</summary>
    private sealed class EmptyKeys : AdKeys
    {
        public override string MaxSdkKey => "";
    }

    /// <summary>
    /// The real game started with the keys of <paramref name="keys"/> (this build's when null) and the
    /// given mediation service; disposing the game puts the keys' type list back.
    /// </summary>
    private static GameRun Game(Type? keys = null, IMediationService? mediation = null)
    {
        // This must come before the GameRun constructor, which starts the game and runs its first
        // frame.
        AdKeys.moduleTypesOverride = keys == null ? null : [keys];
        return new GameRun(prepare: _ =>
        {
            // The callback runs when the host exists but GameBoot.Start has not been called, so
            // the service is replaced before the game can use it.
            if (mediation != null) ServiceSystem.Current!.Mediation = mediation;
        });
    }

    /// <summary>
    /// The cast holds only in games started without a mediation service of their own.
    /// </summary>
    private static OfflineMediationService Offline => (OfflineMediationService)PlatformServices.Mediation;

    private static DarevevodorAdWrapper Wrapper => Engine.Require.Scene.Find("AdWrapper")!.GetComponent<DarevevodorAdWrapper>()!;

    /// <summary>Taps the centres of the keypad regions of <paramref name="digits"/>, one per frame.</summary>
    private static void Enter(GameRun game, string digits)
    {
        foreach (char d in digits)
        {
            // The screen is a grid of three by three regions, each 180 by 320, counted from the
            // bottom left. '1' taps (90, 160) and '8', with n = 7, taps (270, 800). Only 1 to 9
            // fit: '0' would land at x = -90.
            int n = d - '1';
            game.Host.Tap(new Vector2(90 + 180 * (n % 3), 160 + 320 * (n / 3)));
            game.Step();
        }
    }

    private static bool AnyBannerDrawn() => Engine.Require.Scene.AllObjects().Any(o => o.Name.StartsWith("OfflineBanner"));

    [Fact]
    public void With_this_builds_keys_the_mediation_service_is_initialised_attribution_started_and_no_banner_made()
    {
        using var game = Game();
        var wrapper = Wrapper;
        Assert.IsType<AdKeysXXX>(wrapper.adKeys);
        Assert.False(wrapper.maxSdkInitComplete);
        // With no banner unit there is nothing to make, so the banner step already counts as
        // complete after the first frame.
        Assert.True(wrapper.bannerInitComplete);
        Assert.Equal(MediationServiceState.Initializing, Offline.State);

        // The record is awaited before its file is read, as it may not be written yet.
        Assert.True(((OfflineAttributionService)PlatformServices.Attribution).WaitRecorded(TimeSpan.FromSeconds(10)));
        var record = JsonRecord.Deserialize<AttributionRecord>(File.ReadAllText(OfflineAttributionService.FullPath));
        Assert.Equal(("production", 1), (record.environment, record.launches));

        Assert.True(game.Host.StepUntil(() => wrapper.maxSdkInitComplete, 120));
        Assert.True(Offline.IsInitialized);
        // Gives an unwanted banner 120 frames after initialisation in which to show up.
        game.Step(120);
        Assert.Empty(Offline.Units);
        Assert.False(AnyBannerDrawn());
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_password_opens_the_debugger_only_once_the_service_is_ready_and_the_taps_still_reach_the_game()
    {
        using var game = Game();
        Enter(game, MainScene.SupportPassword);
        Assert.False(Wrapper.maxSdkInitComplete);
        Assert.Null(Offline.Debugger);
        // The battle has started, which shows that the password taps were not swallowed.
        Assert.True(game.Level.startBattle);

        Assert.True(game.Host.StepUntil(() => Wrapper.maxSdkInitComplete, 120));
        // A wrong digit follows the first four, so that run is void. The four are entered again,
        // and only the right last digit opens the debugger.
        Enter(game, "8989");
        Enter(game, "4");
        Enter(game, "8989");
        Assert.Null(Offline.Debugger);
        Enter(game, "5");
        Assert.NotNull(Offline.Debugger);
        Assert.Contains("● READY", Offline.Debugger!.Texts);
    }

    [Fact]
    public void Without_a_key_the_service_is_skipped_with_an_error_and_the_password_opens_the_debugger_at_once()
    {
        using var game = Game(typeof(EmptyKeys));
        Assert.Equal(["No MaxSDK Key. Iniialization Skipped.", "[OfflineAttribution] Cannot attribute with no app token: nothing is recorded."],
            game.Log.Errors);
        // Skipping the service also counts as completion; the password would otherwise wait for a
        // service that never starts.
        Assert.True(Wrapper.maxSdkInitComplete);
        Assert.Equal(MediationServiceState.NotStarted, Offline.State);
        Assert.False(File.Exists(OfflineAttributionService.FullPath));
        Enter(game, MainScene.SupportPassword);
        Assert.Contains("● NOT INITIALISED", Offline.Debugger!.Texts);
    }

    [Fact]
    public void With_a_banner_unit_the_banner_is_made_and_shown_once_in_the_first_frame_after_the_service_is_ready()
    {
        var sdk = new RecordingMediation();
        using var game = Game(typeof(BannerKeys), sdk);
        game.Step(30);
        Assert.False(Wrapper.bannerInitComplete);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("CreateBanner"));

        // Only the flag is set and no event raised: the banner follows from the flag in the next
        // frame, while maxSdkInitComplete stays false until the event.
        sdk.IsInitialized = true;
        game.Step();
        string[] banner = ["CreateBanner banner-unit-7 BottomCenter", "SetBannerBackgroundColor banner-unit-7 1 1 1 0.8", "ShowBanner banner-unit-7"];
        // The two calls recorded ahead of the banner's are skipped. Comparing the whole rest also
        // catches a second banner.
        Assert.Equal(banner, sdk.Calls.Skip(2));
        Assert.False(Wrapper.maxSdkInitComplete);

        // Raised twice on purpose: a repeated event must not make or show the banner again.
        sdk.RaiseInitialized(ConsentDialogState.DoesNotApply);
        sdk.RaiseInitialized(ConsentDialogState.DoesNotApply);
        game.Step(10);
        Assert.True(Wrapper.maxSdkInitComplete);
        Assert.Equal(banner, sdk.Calls.Skip(2));
    }

    [Fact]
    public void Over_the_offline_service_the_banner_is_drawn_at_the_bottom_and_a_banner_disabled_is_never_made()
    {
        using (var game = Game(typeof(BannerKeys)))
        {
            Assert.True(game.Host.StepUntil(() => Offline.Units.Count == 1 && Offline.Units[0].State == OfflineAdState.Ready, 400));
            game.Step();
            Assert.True(AnyBannerDrawn());
            // A second initialisation must leave the one existing banner as it is.
            Offline.InitializeSdk();
            game.Step(5);
            Assert.Single(Offline.Units);
            // A banner made again would be loading again.
            Assert.Equal(OfflineAdState.Ready, Offline.Units[0].State);
            Assert.DoesNotContain(Offline.Units[0].LastEvents, e => e.EndsWith("loading"));
            var strip = Engine.Require.Scene.AllObjects().First(o => o.Name == "Strip");
            Assert.Equal(new Color(1, 1, 1, 0.8f), strip.GetComponent<Image>()!.Color);
            Assert.Equal(0f, ((RectTransform)strip.Transform).ScreenRect.YMin, 3);
        }
        using (var game = Game(typeof(BannerKeys)))
        {
            // The first frame has already run, but the service is not ready yet, so switching the
            // banner off here is still in time.
            Wrapper.bannerEnabled = false;
            Assert.True(game.Host.StepUntil(() => Offline.IsInitialized, 120));
            game.Step(60);
            Assert.Empty(Offline.Units);
            Assert.False(AnyBannerDrawn());
        }
    }

    [Fact]
    public void No_key_or_token_appears_in_full_in_a_log_line_a_file_of_the_data_folder_or_on_screen()
    {
        var keys = new AdKeysXXX();
        string key = keys.MaxSdkKey, token = keys.AdjustAppToken;
        using var game = Game();
        Assert.True(game.Host.StepUntil(() => Wrapper.maxSdkInitComplete, 120));
        Enter(game, MainScene.SupportPassword);
        Assert.NotNull(Offline.Debugger);
        game.Step(10);

        // The key's ends may show; no longer piece of it, nor the token, may.
        var secrets = new List<string> { token };
        // A window of 12 characters slides along the key, so an 86-character key gives 75 pieces,
        // and a leak of any 12 characters in a row is found.
        for (int i = 0; i + 12 <= key.Length; i++) secrets.Add(key.Substring(i, 12));

        var lines = game.Log.Messages.ToList();
        Assert.NotEmpty(lines);
        var files = Directory.GetFiles(game.Host.DataFolder, "*", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();
        // Proves that the attribution record is among the files read, so the search below does not
        // pass for want of it.
        Assert.Contains(files, f => f.Contains("appTokenFingerprint"));
        var screen = Engine.Require.Scene.AllObjects().SelectMany(o => o.GetComponents<Text>()).Select(t => t.Content).ToList();
        // The debugger must show the key as its first and last four characters around an ellipsis,
        // which proves that the screen search covers the place where the key is displayed.
        Assert.Contains(screen, t => t.Contains(key[..4] + "…" + key[^4..]));

        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret));
            Assert.DoesNotContain(files, f => f.Contains(secret));
            Assert.DoesNotContain(screen, t => t.Contains(secret));
        }
    }

    [Fact]
    public void With_the_debugger_open_and_a_press_held_a_steady_frame_allocates_nothing()
    {
        using var game = Game();
        Assert.True(game.Host.StepUntil(() => Wrapper.maxSdkInitComplete, 120));
        Enter(game, MainScene.SupportPassword);
        Assert.NotNull(Offline.Debugger);
        // Attached once the debugger is open, and followed by 30 frames with the press held, so
        // the cost of opening and of the first touch stays out of the 120 measured frames.
        var meter = GameAllocationMeter.Attach();
        game.Host.Press(new Vector2(270, 700));
        game.Step(30);
        Assert.Equal(0, meter.Over(game.Host, 120));
    }
}
