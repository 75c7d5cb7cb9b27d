using System.IO.Compression;

namespace Rollbeat.Tests.Content;

public static class TestZip
{
    /// <summary>A zip of the given entries, as any zip tool would make it.</summary>
    public static byte[] Of(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
                using (var s = z.CreateEntry(name).Open()) s.Write(data);
        return ms.ToArray();
    }
}
