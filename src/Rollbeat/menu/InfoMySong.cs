/*
 * Fits a song the player added into an ordinary level cell. Show writes the InfoLevel fields
 * directly instead of going through getInfoLevel, and marks the cell open or locked by whether a
 * problem was given. A playable song's click passes on to InfoLevel.LevelClick, while problems,
 * difficulty and deletion go to the section. Clicks do nothing until Show has supplied a song.
 */
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Songs;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>One of the player's own songs in the level list: plays like a level cell, and offers another difficulty and deletion.</summary>
public sealed class InfoMySong : Behaviour
{
    /// <summary>
    /// Must be set before Show or PlayClick runs, as neither checks it for null.
    /// </summary>
    public InfoLevel level = null!;
    public MySongsSection? section;
    public UiText? txtDifficulty, txtDetails;
    public MySong? song;
    /// <summary>Why the song cannot be played (its folder is broken or gone), or null.</summary>
    public string? problem;

    public bool Available => problem == null;


    public void Show(MySong s, string? why)
    {
        song = s;
        problem = why;
        level.id = s.LevelId;
        level.name = s.Title;
        level.speed = s.Difficulty.Speed();
        // Type 0 matches no unlock case in LevelClick, so a broken song can't lead to a purchase
        // or a video.
        level.type = 0;
        level.iDataLockLevel = why == null ? 1 : 0;
        if (level.NAMESONG != null) level.NAMESONG.text = Shorten(s.Title, 19);
        if (txtDetails != null) txtDetails.text = Shorten((s.Artist != null ? s.Artist + "  " : "") + s.LengthText, 30);
        if (txtDifficulty != null) txtDifficulty.text = s.Difficulty.Name().ToUpperInvariant();
        if (level.sprDiscLabel != null) level.sprDiscLabel.color = LabelColour(s.Number);
        // Both branches set the same sprites and visibility, so one cell can be shown again after
        // its song breaks or recovers.
        if (why == null)
        {
            level.SprBGLevel?.SetSprite(MenuSprites.LevelCellDefault);
            level.SprButtonPlay?.SetSprite(MenuSprites.ButtonPlay);
            level.STATUSLOCK?.node.SetActive(false);
            level.BESTSCORE?.node.SetActive(true);
            level.SprStar?.node.SetActive(true);
            // Looks results up by level.id, which therefore has to be assigned above.
            level.ShowLevelPlayDone();
        }
        else
        {
            level.SprBGLevel?.SetSprite(MenuSprites.LevelCellLock);
            level.SprButtonPlay?.SetSprite(MenuSprites.ButtonLocked);
            level.BESTSCORE?.node.SetActive(false);
            level.SprStar?.node.SetActive(false);
            level.STATUSLOCK?.node.SetActive(true);
            if (level.STATUSLOCK != null) level.STATUSLOCK.text = "UNAVAILABLE:\n" + why;
        }
    }

    public void PlayClick()
    {
        if (song == null) return;
        if (!Available) { section?.ShowUnavailable(this); return; }
        level.LevelClick();
    }

    public void DifficultyClick()
    {
        if (song != null) section?.AskDifficulty(this);
    }

    public void DeleteClick()
    {
        if (song != null) section?.AskDelete(this);
    }

    private static readonly IReadOnlyList<Color4> Labels = new[] { Color4.FromHex(0x7CFF6B), Color4.FromHex(0xFFC93C), Color4.FromHex(0x46F0FF), Color4.FromHex(0xFF5FC8), Color4.FromHex(0xA98BFF) };

    private static Color4 LabelColour(int n) => Labels[(int)((uint)(n - 1) % Labels.Count)];

    /// <summary>
    /// The dots count toward max, which must be at least 3 when text is cut: a 25-letter title at
    /// 19 keeps 16 letters, less trailing spaces, plus the dots.
    /// </summary>
    public static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 3)].TrimEnd() + "...";
}
