using Rollbeat.Platform;

// Usage: Rollbeat.FaultHarness prefs-writer <prefs.json>
// Writes "Key Diamond" = i then "Key Check" = i for i = 1, 2, ... and prints "wrote i" after both.
if (args.Length != 2 || args[0] != "prefs-writer")
{
    Console.Error.WriteLine("usage: Rollbeat.FaultHarness prefs-writer <prefs.json>");
    return 2;
}
Log.Echo = false;
var prefs = new Prefs(args[1]);
int start = prefs.GetInt("Key Check");
for (int i = start + 1; ; i++)
{
    prefs.SetInt("Key Diamond", i);
    prefs.SetInt("Key Check", i);
    Console.Out.WriteLine($"wrote {i}");
    Console.Out.Flush();
}
