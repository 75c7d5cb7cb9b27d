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
            var ahead = game.Owned.OfType<ServerStart>().FirstOrDefault();
            server = ahead != null ? ahead.Take() : new EmbeddedContentServer(DefaultLevelsRoot);
            if (ahead != null) game.Owned.Remove(ahead);
            game.Owned.Add(server);
            Log.Write($"content server: serving {DefaultLevelsRoot} at {server.BaseUrl}");
        }
        return server.BaseUrl;
    }

    /// <summary>
    /// Opens the embedded server on a worker ahead of the content loader's wake (the first listening socket
    /// of a process costs the frame that opens it about 8 ms); <see cref="BaseAddress"/> then takes it.
    /// </summary>
    public static void StartAhead(string setting, Game game)
    {
        if (!string.Equals(setting, Embedded, StringComparison.OrdinalIgnoreCase)) return;
        if (game.Owned.OfType<EmbeddedContentServer>().Any() || game.Owned.OfType<ServerStart>().Any()) return;
        game.Owned.Add(new ServerStart(Task.Run(() => new EmbeddedContentServer(DefaultLevelsRoot))));
    }

    /// <summary>The embedded server opened ahead packs its index ahead too, once open (see <see cref="EmbeddedContentServer.PackIndexAhead"/>).</summary>
    public static void PackIndexAhead(Game game)
    {
        game.Owned.OfType<EmbeddedContentServer>().FirstOrDefault()?.PackIndexAhead();
        game.Owned.OfType<ServerStart>().FirstOrDefault()?.PackIndexAhead();
    }

    /// <summary>An embedded server on its way; disposed with the game if the loader never woke.</summary>
    private sealed class ServerStart(Task<EmbeddedContentServer> opening) : IDisposable
    {
        public void PackIndexAhead() => opening.ContinueWith(t => t.Result.PackIndexAhead(), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

        /// <summary>The server, once open (a failure to open is thrown here, as opening it here would).</summary>
        public EmbeddedContentServer Take() => opening.GetAwaiter().GetResult();

        public void Dispose()
        {
            try { opening.Wait(); }
            catch (AggregateException) { return; } // never opened: nothing to close
            opening.Result.Dispose();
        }
    }
}
