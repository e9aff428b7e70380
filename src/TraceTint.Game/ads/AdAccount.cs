namespace TraceTint.Game.Ads;

/// <summary>
/// The account identifiers of both ad networks, in their documented forms. They are account
/// configuration: the simulated networks accept any value, so these are the values of the game's
/// own test account, kept in this one place.
/// </summary>
public static class AdAccount
{
    /// <summary>Mediation SDK key: 86 letters, digits, '-' and '_'.</summary>
    public const string SdkKey = "tt-house-sdk-key_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ_012345";

    /// <summary>Mediation ad units: 16 lower-case hexadecimal digits each.</summary>
    public const string InterstitialUnit = "a1c3e5f7091b2d4f", RewardedUnit = "b2d4f6a8102c3e5a", BannerUnit = "c3e5a7b9213d4f6b";

    /// <summary>Pre-bid application and slots: UUIDs.</summary>
    public const string PrebidAppId = "6f1d2c3b-4a59-4e6f-8a7b-9c0d1e2f3a4b",
        PrebidBannerSlot = "7a2e3d4c-5b6a-4f70-9b8c-0d1e2f3a4b5c",
        PrebidRewardedSlot = "8b3f4e5d-6c7b-4081-ac9d-1e2f3a4b5c6d",
        PrebidInterstitialSlot = "9c405f6e-7d8c-4192-bdae-2f3a4b5c6d7e";

    /// <summary>Second network ad units: the network's publisher prefix, a 16-digit publisher number, a slash and a 10-digit unit number.</summary>
    public const string SecondPrefix = "ca-app-pub-", SecondPublisher = "3940256099942544";
    public static string SecondUnit(string unit) => SecondPrefix + SecondPublisher + "/" + unit;
}
