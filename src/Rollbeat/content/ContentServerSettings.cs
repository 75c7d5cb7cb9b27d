using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>Where downloadable levels come from: a web address, or "embedded" for the server inside the game.</summary>
public static class ContentServerSettings
{
    public const string Embedded = "embedded";

    /// <summary>The downloadable levels' sources, copied beside the executable.</summary>
    public static string DefaultLevelsRoot => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// The content server's root address for a setting, without a trailing slash. "embedded" starts the
    /// game's own loopback server (once per game; it is disposed with the game).
    /// </summary>
    public static string BaseAddress(string setting, Game game)
    {
        if (!string.Equals(setting, Embedded, StringComparison.OrdinalIgnoreCase)) return setting.TrimEnd('/');
        var server = game.Owned.OfType<EmbeddedContentServer>().FirstOrDefault();
        if (server == null)
        {
            server = new EmbeddedContentServer(DefaultLevelsRoot);
            game.Owned.Add(server);
            Log.Write($"content server: serving {DefaultLevelsRoot} at {server.BaseUrl}");
        }
        return server.BaseUrl;
    }
}
