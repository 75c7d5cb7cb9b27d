namespace Rollbeat.Core;

/// <summary>Settings fixed in the build. The content server can be changed from the command line.</summary>
public static class BuildSettings
{
    /// <summary>Stored progress written by a build with another data version is reset.</summary>
    public const int DataVersion = 802;

    /// <summary>"embedded": a loopback server inside the game serves the downloadable levels.</summary>
    public const string DefaultContentServer = "embedded";

    public const string UrlRate = "https://play.google.com/store/apps/details?id=com.rollbeat.game";
    public const string UrlAdsMyGame = "https://play.google.com/store/apps/details?id=com.rollbeat.othergame";
    public const string UrlPolicy = "https://rollbeat.example.com/privacy-policy.html";
}
