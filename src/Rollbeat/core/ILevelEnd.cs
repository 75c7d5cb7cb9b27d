namespace Rollbeat.Core;

/// <summary>The screen a finished run goes to (the level end); the level play manager finds it through the world.</summary>
public interface ILevelEnd
{
    void getDataEndGame(LevelToPlay level, RunResult result);
    /// <summary>A lost run: the continue offer first, or the results.</summary>
    void EndGameLoseCheck();
    /// <summary>A won run: the results.</summary>
    void ShowEndGame();
    /// <summary>The results' Replay: the level again from its start (the pause's Restart leaves this way too).</summary>
    void ButtonReplay();
    /// <summary>The results' Home: back to the level list (the pause's Home too).</summary>
    void ButtonHome();
}
