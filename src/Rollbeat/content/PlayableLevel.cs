using System.Globalization;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// Whether a level that reads can also be played to its end: its map has rows and a win note the ball
/// can reach, and its song is a whole Ogg Vorbis stream of a sane length. A level that fails is never
/// cached or started, since it could only run on forever.
/// </summary>
public static class PlayableLevel
{
    /// <summary>Shorter than this is no song to play a level to.</summary>
    public const double MinSongSeconds = 5;
    /// <summary>Longer than any song a player would chart (a fifteen-minute track, twice over).</summary>
    public const double MaxSongSeconds = 30 * 60;

    /// <summary>
    /// Opens a bundle file and checks that it can be played: the bundle, or why not and whether it was
    /// damaged (could not even be read) rather than unplayable.
    /// </summary>
    public static (ContentBundle? bundle, string? why, bool damaged) Open(string path, int id)
    {
        try
        {
            var bundle = ContentBundle.Open(path, id);
            var problem = Problem(bundle.Map, bundle.Song);
            return problem == null ? (bundle, null, false) : (null, problem, false);
        }
        catch (InvalidDataException e) { return (null, e.Message, true); }
    }

    /// <summary>What keeps the level from being played, or null when it can be.</summary>
    public static string? Problem(Node map, AudioClip song)
    {
        if (map.childCount == 0) return "the map has no rows";
        bool win = false;
        foreach (var row in map.children)
            if (row.tag == "win" && row.GetComponent<TriggerShape>() != null) { win = true; break; }
        if (!win) return "the map has no win note";
        return SongProblem(song);
    }

    /// <summary>Why a song cannot be played through, or null.</summary>
    public static string? SongProblem(AudioClip song)
    {
        if (!(song.length >= MinSongSeconds && song.length <= MaxSongSeconds))
            return $"the song is {song.length.ToString("0.#", CultureInfo.InvariantCulture)} s long (a song is {MinSongSeconds} s to {MaxSongSeconds / 60} minutes)";
        if (song.format == ".ogg") return OggPages.Problem(song.data);
        return null;
    }
}
