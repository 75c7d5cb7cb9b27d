namespace Rollbeat.Core;

/// <summary>What a run earned, as the ball hands it on to the level end.</summary>
public readonly record struct RunResult(int Score, int Stars, int Diamonds);
