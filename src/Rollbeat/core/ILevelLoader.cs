namespace Rollbeat.Core;

/// <summary>
/// What play asks of the level loader: load a level's map and song (built in, cached or downloaded) and lay
/// the same map out again for a restart. The loader answers through the world.
/// </summary>
public interface ILevelLoader
{
    void DoanLoadAB(int idLevel);
    void restartMap();
}
