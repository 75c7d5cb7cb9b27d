/*
 * Turns the reason a level could not be loaded into a title and a message, and writes both into
 * the panel's two text fields. It only sets text; showing the panel and retrying are left to other
 * code.
 */
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>Why a level could not be made ready, as the error panel tells the player.</summary>
public enum LoadFailure { NoConnection, ServerRefused, DamagedDownload, MissingBuiltIn, SongUnavailable, DamagedBuiltIn, TooSlow, DiskFull, CannotWrite }

/// <summary>The network error panel's words: what went wrong, in the player's terms.</summary>
public sealed class NetworkErrorPanel : Behaviour
{
    /// <summary>
    /// Either may be null: Explain then skips that label and still fills the other.
    /// </summary>
    public UiText? txtTitle, txtMessage;

    /// <summary>
    /// The detail is used for SongUnavailable alone and ignored otherwise. It lands mid-sentence
    /// before a full stop, so pass a lower-case clause without one: "the map has no rows" gives
    /// "This song cannot be played: the map has no rows."
    /// </summary>
    public void Explain(LoadFailure failure, string? detail = null)
    {
        // NoConnection has no arm of its own and takes the default, as would a newly added
        // LoadFailure value until it gets one.
        var (title, message) = failure switch
        {
            LoadFailure.ServerRefused => ("DOWNLOAD FAILED", "The level server could not send this level.\nPlease try again in a moment."),
            LoadFailure.DamagedDownload => ("DOWNLOAD FAILED", "The level arrived damaged.\nTry again to fetch a fresh copy."),
            LoadFailure.MissingBuiltIn => ("LEVEL UNAVAILABLE", "This level's files are missing from the game.\nReinstalling the game restores them."),
            LoadFailure.SongUnavailable => ("SONG UNAVAILABLE", $"This song cannot be played: {detail ?? "its files are damaged"}.\nDelete it and add it again."),
            LoadFailure.DamagedBuiltIn => ("LEVEL UNAVAILABLE", "This level's files are damaged.\nReinstalling the game restores them."),
            LoadFailure.TooSlow => ("DOWNLOAD STALLED", "The level server is sending too slowly.\nCheck your connection and try again."),
            LoadFailure.DiskFull => ("DISK FULL", "There is no room left on the disk for this level.\nFree some space and try again."),
            LoadFailure.CannotWrite => ("CANNOT SAVE LEVEL", "The game's data folder cannot be written.\nCheck that it is writable and try again."),
            _ => ("NO CONNECTION", "This level downloads once, on its first play.\nCheck your connection and try again."),
        };
        if (txtTitle != null) txtTitle.text = title;
        if (txtMessage != null) txtMessage.text = message;
    }
}
