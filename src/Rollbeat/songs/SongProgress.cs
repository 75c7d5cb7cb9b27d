namespace Rollbeat.Songs;

/// <summary>How far a long song job has come: the stage being worked on and its share done (0..1) of the whole job.</summary>
public readonly record struct SongProgress(string Stage, double Fraction);
