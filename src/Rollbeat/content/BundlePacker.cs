using Rollbeat.Core;

namespace Rollbeat.Content;

/// <summary>Writes the downloadable levels' bundles for a static web server.</summary>
public static class BundlePacker
{
    public static int Run(GameOptions options)
    {
        Console.Error.WriteLine("rollbeat pack: not available yet");
        return 1;
    }
}
