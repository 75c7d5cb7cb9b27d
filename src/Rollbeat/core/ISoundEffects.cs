namespace Rollbeat.Core;

/// <summary>The game's short sounds that play and the level loader ask for; the sound manager answers through the world.</summary>
public interface ISoundEffects
{
    void ClipClick();
    void ClipStarLine();
    void ClipCount();
    void ClipDie();
    /// <summary>A diamond's chime, heard <paramref name="heardIn"/> seconds from now so it lands on its beat.</summary>
    void ClipGetGoldOnBeat(double heardIn);
    /// <summary>A right ball's tick, heard <paramref name="heardIn"/> seconds from now, on its row's beat.</summary>
    void ClipHitOnBeat(double heardIn);
}
