using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"rollbeat: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(GameOptions.Usage); return 0; }
        if (options.ShowVersion) { Console.WriteLine(GameVersion.Describe()); return 0; }
        return options.Command switch
        {
            "pack" => Content.BundlePacker.Run(options.OutPath!, Content.ContentServerSettings.DefaultLevelsRoot),
            "record" => RecorderCommand.Run(options),
            "keys" => KeyScriptCommand.Run(options),
            "beats" => Songs.BeatsCommand.Run(options.SongPath, options.TempoOnly, Console.Out, Console.Error),
            "import" => Songs.ImportCommand.Run(options.SongPath!, options.Difficulty, options.ResolveDataDir(), Console.Out, Console.Error),
            _ => RunGame(options),
        };
    }

    private static int RunGame(GameOptions options)
    {
        var dataDir = options.ResolveDataDir();
        // Held until the process ends: one game per data folder.
        using var folderLock = DataFolderLock.Take(dataDir, out var problem);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"rollbeat: {problem}");
            // Started from a desktop icon, nobody reads the terminal: say it in a window too.
            if (!options.Headless) Platform.Raylib.MessageWindow.Show("Rollbeat", problem!);
            return 1;
        }
        CrashGuard.Install(dataDir);
        if (options.Headless)
        {
            try { return HeadlessRun.Run(options, dataDir); }
            catch (Exception e) when (CrashGuard.OnMainThread(e)) { return CrashGuard.ExitCode; }
        }
        var window = options.WindowOptions(dataDir);
        // The first frame's own code is compiled while the window opens, the rest once it shows (see WarmUp).
        WarmUp.BeforeFirstFrame();
        window.AfterFirstFrame = WarmUp.Start;
        return Platform.Raylib.DesktopHost.Run(window, game => GameBoot.Boot(game, options, rehearse: true));
    }
}
