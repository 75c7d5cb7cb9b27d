using Rollbeat.FaultHarness;
using Rollbeat.Platform;

// Usage:
//   Rollbeat.FaultHarness prefs-writer <prefs.json>
//     Writes "Key Diamond" = i then "Key Check" = i for i = 1, 2, ... and prints "wrote i" after both.
//   Rollbeat.FaultHarness player <data-folder> <seed>
//     Boots the game headless and buys levels and balls and takes level results, one after another,
//     telling on stdout what it starts and the saved state after each.
//   Rollbeat.FaultHarness kill-actions <kills> <seed>
//     Runs "player" children and SIGKILLs each around one of its actions; checks every save left behind.
const string Usage = "usage: Rollbeat.FaultHarness prefs-writer <prefs.json> | player <data-folder> <seed> | kill-actions <kills> <seed>";
Log.Echo = false;
switch (args)
{
    case ["prefs-writer", var file]:
    {
        var prefs = new Prefs(file);
        int start = prefs.GetInt("Key Check");
        for (int i = start + 1; ; i++)
        {
            prefs.SetInt("Key Diamond", i);
            prefs.SetInt("Key Check", i);
            Console.Out.WriteLine($"wrote {i}");
            Console.Out.Flush();
        }
    }
    case ["player", var folder, var seed] when int.TryParse(seed, out var s):
        return ActionPlayer.Run(folder, s);
    case ["kill-actions", var kills, var seed] when int.TryParse(kills, out var k) && int.TryParse(seed, out var s):
        return KillRun.Run(k, s, Console.Out);
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}
