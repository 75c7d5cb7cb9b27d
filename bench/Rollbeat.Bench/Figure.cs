namespace Rollbeat.Bench;

/// <summary>One measured figure of the report: what it is, its value, its goal and whether it met it.</summary>
public sealed record Figure(string Name, string Value, string Goal, bool Met, string Command, string Note = "");
