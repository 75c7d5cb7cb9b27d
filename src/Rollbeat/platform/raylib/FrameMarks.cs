namespace Rollbeat.Platform.Raylib;

/// <summary>
/// What a drawn frame did beyond drawing what it shows, written beside its timings in the frame log
/// (ROLLBEAT_FRAME_LOG) so the benchmarks can tell which kind of work the slowest frames were.
/// </summary>
[Flags]
public enum FrameMarks
{
    None = 0,
    /// <summary>The still background was painted anew.</summary>
    BackgroundPainted = 1,
    /// <summary>A theme's fade, drawn as two still pictures mixed.</summary>
    FadeMixed = 2,
    /// <summary>A theme's fade, drawn as the fading picture over a copy of those under it.</summary>
    FadeOverCopy = 4,
    /// <summary>A step of the picture the background will show after the next fade was painted.</summary>
    NextPictureStep = 8,
    /// <summary>The floor was drawn live rather than copied with the background.</summary>
    FloorLive = 16,
    /// <summary>Sprite paintings were uploaded to the GPU.</summary>
    SpritesUploaded = 32,
    /// <summary>The frame waited for paintings it asked for.</summary>
    PaintingWaited = 64,
    /// <summary>A sprite was drawn from a stand-in painting (its own was not ready).</summary>
    StoodIn = 128,
}
