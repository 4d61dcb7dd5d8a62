/*
 * Checks which key class AdKeys.Instantiate picks from a list of types and what the picked classes
 * return. The theory swaps the list through a static override; the other tests use the build's own
 * types or construct the keys directly. The log is captured because a missing derived class shows
 * only as an error line beside a usable base object.
 */
using Kiln;
using Tessel;

public sealed class AdKeysTests
{
    private sealed class FirstKeys : AdKeys
    {
        public override string MaxSdkKey => "first";
    }

    private sealed class SecondKeys : AdKeys
    {
        public override string MaxSdkKey => "second";
    }

    private sealed class NotKeys;

    /// <summary>
    /// AdKeys itself, AdKeysManual and the unrelated NotKeys must be passed over wherever they
    /// stand: NotKeys, AdKeysManual, AdKeys, SecondKeys yields SecondKeys. With two candidates the
    /// earlier one wins.
    /// </summary>
    public static TheoryData<string, Type[], Type> Modules => new()
    {
        { "none but the hand-filled keys", [typeof(AdKeys), typeof(AdKeysManual), typeof(NotKeys)], typeof(AdKeys) },
        { "one", [typeof(NotKeys), typeof(AdKeysManual), typeof(AdKeys), typeof(SecondKeys)], typeof(SecondKeys) },
        { "two, the first declared first", [typeof(AdKeysManual), typeof(FirstKeys), typeof(SecondKeys)], typeof(FirstKeys) },
        { "two, the second declared first", [typeof(SecondKeys), typeof(AdKeys), typeof(FirstKeys)], typeof(SecondKeys) },
    };

    [Theory]
    [MemberData(nameof(Modules))]
    public void Instantiate_creates_the_first_derived_class_in_declaration_order_or_the_base_with_an_error(string module, Type[] types, Type expected)
    {
        _ = module;
        using var log = Log.Capture();
        AdKeys.moduleTypesOverride = types;
        AdKeys keys;
        try
        {
            keys = AdKeys.Instantiate();
        }
        finally
        {
            // The override is static, so left in place it would steer later calls in the same
            // process.
            AdKeys.moduleTypesOverride = null;
        }
        // IsType wants the exact class, so a derived object does not pass for AdKeys.
        Assert.IsType(expected, keys);
        if (expected == typeof(AdKeys))
        {
            Assert.Equal(["AdKeys の派生クラスが見当たりません。"], log.Errors);
            Assert.All(new[] { keys.MaxSdkKey, keys.MaxInterstitialAdUnitId, keys.MaxRewardedAdUnitId, keys.MaxBannerAdUnitId, keys.TenjinApiKey, keys.AdjustAppToken },
                Assert.Null);
        }
        else Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_game_finds_this_builds_keys_shaped_as_the_services_take_them_with_no_ad_units()
    {
        using var log = Log.Capture();
        var keys = AdKeys.Instantiate();
        Assert.IsType<AdKeysXXX>(keys);
        Assert.Empty(log.Lines);
        Assert.Matches("^[A-Za-z0-9_-]{86}$", keys.MaxSdkKey);
        Assert.Matches("^[a-z0-9]{12}$", keys.AdjustAppToken);
        // The ad unit ids are empty strings while the Tenjin key is null, and the tests tell the
        // two apart.
        Assert.Equal(("", "", ""), (keys.MaxInterstitialAdUnitId, keys.MaxRewardedAdUnitId, keys.MaxBannerAdUnitId));
        Assert.Null(keys.TenjinApiKey);
    }

    [Fact]
    public void The_hand_filled_keys_return_their_fields_and_no_app_token()
    {
        var keys = new AdKeysManual("k", "i", "r", "b", "t");
        Assert.Equal(("k", "i", "r", "b", "t"), (keys.MaxSdkKey, keys.MaxInterstitialAdUnitId, keys.MaxRewardedAdUnitId, keys.MaxBannerAdUnitId, keys.TenjinApiKey));
        Assert.Null(keys.AdjustAppToken);
    }
}
