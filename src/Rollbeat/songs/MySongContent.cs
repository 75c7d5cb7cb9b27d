/*
 * Turns a level id into a playable map and audio clip from the song library. TryLoad finds the
 * entry, asks the library about problems, then reads both files; each failure returns false with a
 * reason worded for the player, and file errors are logged as well.
 */
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Songs;

/// <summary>Opens the player's own songs as levels: the stored map of the id's difficulty and the stored song file.</summary>
public sealed class MySongContent : IExtraLevelSource
{
    private readonly SongLibrary _library;

    public MySongContent(SongLibrary library) { _library = library; }

    public bool Owns(int levelId) => MySongIds.IsMySong(levelId);

    public bool TryLoad(int levelId, out Node? map, out AudioClip? song, out string why)
    {
        map = null;
        song = null;
        var entry = _library.FindByLevel(levelId);
        if (entry == null) { why = "it is no longer in your music"; return false; }
        // The id carries the difficulty as well as the song, and that picks which stored map to
        // open.
        var d = (SongDifficulty)MySongIds.Difficulty(levelId);
        if (_library.Problem(entry, d) is { } problem) { why = problem; return false; }
        try
        {
            map = MapFile.ReadFile(_library.MapPath(entry, d));
            var bytes = File.ReadAllBytes(_library.SongPath(entry));
            song = new AudioClip(entry.Title, bytes, Path.GetExtension(entry.File), entry.Length);
            why = "";
            return true;
        }
        catch (InvalidDataException e) { why = "its map is damaged"; Log.Write($"songs: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = "its files cannot be read"; Log.Write($"songs: {e.Message}"); }
        // The map may already be set when reading the song fails, so both are cleared and false
        // never comes with half a level.
        map = null;
        song = null;
        return false;
    }
}
