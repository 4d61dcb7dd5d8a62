using Kiln;

namespace Tessel;

/// <summary>
/// The identifiers the advertising start-up asks for. The shared code holds none: a build adds one
/// class derived from this one to the game's code, and <see cref="Instantiate"/> finds and creates it.
/// Here every property returns null.
/// </summary>
public class AdKeys
{
    /// <summary>The key the ad-mediation service is initialised with.</summary>
    public virtual string? MaxSdkKey => null;

    /// <summary>The ad unit of full-screen interstitial ads.</summary>
    public virtual string? MaxInterstitialAdUnitId => null;

    /// <summary>The ad unit of rewarded ads.</summary>
    public virtual string? MaxRewardedAdUnitId => null;

    /// <summary>The ad unit of the banner.</summary>
    public virtual string? MaxBannerAdUnitId => null;

    /// <summary>The key of the second attribution service.</summary>
    public virtual string? TenjinApiKey => null;

    /// <summary>The app token of the install-attribution service.</summary>
    public virtual string? AdjustAppToken => null;

    /// <summary>Types the search sees instead of the game module's; tests set it and put it back.</summary>
    internal static Type[]? moduleTypesOverride;

    /// <summary>A new keys object of the build's class, or a plain <see cref="AdKeys"/> (with an error) when there is none.</summary>
    public static AdKeys Instantiate() => InstantiateDerivative<AdKeys>()!;

    /// <summary>
    /// Creates the first type of the game's module, in declaration order, that is a T other than T
    /// itself and <see cref="AdKeysManual"/>; T itself, with an error line, when there is none.
    /// </summary>
    private static T? InstantiateDerivative<T>() where T : class
    {
        var type = FindDerivative(typeof(T), moduleTypesOverride ?? ModuleTypes());
        if (type == null)
        {
            Log.Error(typeof(T).Name + " の派生クラスが見当たりません。");
            type = typeof(T);
        }
        return Activator.CreateInstance(type) as T;
    }

    internal static Type? FindDerivative(Type baseType, Type[] types)
    {
        foreach (var t in types)
            if (t != baseType && t != typeof(AdKeysManual) && baseType.IsAssignableFrom(t)) return t;
        return null;
    }

    /// <summary>
    /// The game module's types in the order of their declaration: the order of the module's type
    /// table (the compiler fills it namespace by namespace, each in source order).
    /// </summary>
    internal static Type[] ModuleTypes()
    {
        var module = typeof(AdKeys).Module;
        var types = new List<(int token, Type type)>();
        foreach (var t in module.GetTypes()) types.Add((t.MetadataToken, t));
        types.Sort(static (a, b) => a.token.CompareTo(b.token));
        return types.ConvertAll(static x => x.type).ToArray();
    }
}
