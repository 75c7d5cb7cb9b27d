namespace Rollbeat.Core;

/// <summary>The screen play goes back to (the menu); the managers that send the player home find it through the world.</summary>
public interface IHomeScreen
{
    /// <summary>Back from a level that did not start (the download error's home button).</summary>
    void ABBackHome();
    /// <summary>Back from the results.</summary>
    void EndGameBackHome();
}
