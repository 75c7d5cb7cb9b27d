namespace Rollbeat.Core;

/// <summary>The level a run plays, as the menu hands it to the level play manager.</summary>
public sealed record LevelToPlay(int Id, string Name, float Speed);
