using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.App;

/// <summary>
/// Runs the start-up once in a sandbox game on a worker while the start-up cover shows: the play scene is
/// built and its managers woken as the start-up sequence wakes them, up to the step before the content
/// loader (which would go to the network). The first build of that scene in a process pays for loading and
/// preparing every type it touches (40-50 ms, against about 5 ms for a second build), and the first wake of
/// the menu and the managers as much again; without the rehearsal all of it falls on single frames of the
/// real start-up. The sandbox is silent, has no host services and a folder of its own, so nothing in it
/// touches the player's progress, sound or files; it is dropped when done.
/// </summary>
public sealed class SceneRehearsal
{
    /// <summary>Longest the real build waits for the sandbox's build still under way (it normally ended long before).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>Sandbox time the rehearsal stops at: the content loader wakes at 1.8 s.</summary>
    private const double StopAt = 1.75;

    private readonly Func<World, SceneRefs> _build;
    private readonly TaskCompletionSource _built = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _run;

    /// <param name="build">builds the play scene as the real game would, with options of the sandbox's own (no ads, no launch commands)</param>
    public SceneRehearsal(Func<World, SceneRefs> build) => _build = build;

    /// <summary>Starts the rehearsal on a worker (once the first frames are out, so it does not hold them back).</summary>
    public void Begin() => _run ??= Task.Run(Run);

    private void Run()
    {
        var book = Log.Current;
        var folder = Directory.CreateTempSubdirectory("rollbeat-rehearsal-").FullName;
        try
        {
            using var sandbox = new Game(folder, new SilentAudioBackend(), new HeadlessPlatform());
            // Its lines stay in its own book: the real game's output shows one start-up.
            sandbox.LogBook.Echo = false;
            sandbox.RegisterScene("Start", OpenGame.BuildScene);
            sandbox.RegisterScene("Gameplay", w =>
            {
                try { _build(w); }
                finally { _built.TrySetResult(); }
            });
            sandbox.LoadScene("Start", immediately: true);
            while (sandbox.World.Time.time < StopAt && !sandbox.QuitRequested) sandbox.Frame(HeadlessHost.FrameTime);
        }
        // A builder or manager that fails here fails the same way in the real game, and is reported there.
        catch (Exception e) when (e is not OutOfMemoryException) { book.Write($"start-up: the rehearsal stopped early ({e.GetType().Name}: {e.Message})"); }
        finally
        {
            _built.TrySetResult();
            try { Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Waits until the sandbox's build is over, so the real build does not run beside it.</summary>
    public void Finish()
    {
        if (_run != null && !_built.Task.Wait(Patience)) Log.Write("start-up: the rehearsal's build is still running; building without it");
    }
}
