namespace Rollbeat.Ads;

/// <summary>
/// The ad identifiers fixed in the build, in the house network's format, and the two build switches.
/// The official identifiers are placeholders until the game has an ads account.
/// </summary>
public static class AdSettings
{
    public const string OfficalAppId = "rbh-app~4f1c9a2e7b30";
    public const string OfficalVideoId = "rbh-unit~4f1c9a2e7b30/interstitial-main";
    public const string OfficalRewardId = "rbh-unit~4f1c9a2e7b30/rewarded-main";

    /// <summary>The network's published test identifiers: they always serve the network's test creatives.</summary>
    public const string TestAppId = "rbh-app~test";
    public const string TestVideoId = "rbh-unit~test/interstitial";
    public const string TestRewardId = "rbh-unit~test/rewarded";

    /// <summary>The developer's own device, marked as a test device in every request (32 hexadecimal digits).</summary>
    public const string TestDeviceId = "3A9F0C41D2B84E67A15C0E9B7D2F6C18";

    /// <summary>Build switch: no SDK at all, every show request granted at the next frame.</summary>
    public const bool CodeGame = false;

    /// <summary>Build switch: the three test identifiers instead of the official ones.</summary>
    public const bool TestGame = false;

    /// <summary>Returns true when an ad unit or app identifier is one of the network's test identifiers.</summary>
    public static bool IsTestId(string id) => id.StartsWith("rbh-app~test", StringComparison.Ordinal) || id.StartsWith("rbh-unit~test/", StringComparison.Ordinal);
}
