namespace Rollbeat.Core;

/// <summary>The screen a finished run goes to (the level end); the level play manager finds it through the world.</summary>
public interface ILevelEnd
{
    void getDataEndGame(LevelToPlay level, RunResult result);
    /// <summary>A lost run: the continue offer first, or the results.</summary>
    void EndGameLoseCheck();
    /// <summary>A won run: the results.</summary>
    void ShowEndGame();
}
