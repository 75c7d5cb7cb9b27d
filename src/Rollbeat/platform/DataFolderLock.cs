namespace Rollbeat.Platform;

/// <summary>
/// Makes the data folder and holds it for this process: a `.lock` file inside it opened for exclusive
/// use. The operating system drops the hold when the process ends however it ends (a crash, a kill), so
/// a dead game never keeps the next one out, while a second game on the same folder, which would save
/// over the first one's progress, is turned away.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream? _handle;

    public readonly string Folder;

    private DataFolderLock(string folder, FileStream? handle) { Folder = folder; _handle = handle; }

    /// <summary>The hold on <paramref name="folder"/>, or null with the reason to tell the player.</summary>
    public static DataFolderLock? Take(string folder, out string? problem)
    {
        problem = null;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the data folder {folder} cannot be made ({e.Message}); choose another with --data-dir";
            return null;
        }
        var path = Path.Combine(folder, ".lock");
        try
        {
            var handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(folder, handle);
        }
        catch (UnauthorizedAccessException e)
        {
            // A folder we may not write to: nothing can be saved there anyway (the game says so when
            // it tries), so there is no second writer to fear.
            Log.Write($"data folder: {path} cannot be made ({e.Message}); running without the lock");
            return new DataFolderLock(folder, null);
        }
        catch (IOException)
        {
            problem = $"Rollbeat is already running with the data folder {folder}. Close that game first: two games on one folder would save over each other's progress.";
            return null;
        }
    }

    public void Dispose() => _handle?.Dispose();
}
