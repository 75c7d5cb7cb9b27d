using Rollbeat.Core;

namespace Rollbeat.Authoring;

/// <summary>The map recorder from the command line.</summary>
public static class RecorderCommand
{
    public static int Run(GameOptions options)
    {
        Console.Error.WriteLine("rollbeat record: not available yet");
        return 1;
    }
}
