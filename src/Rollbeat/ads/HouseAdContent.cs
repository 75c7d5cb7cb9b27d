namespace Rollbeat.Ads;

/// <summary>What one house ad card shows: its format and the level it advertises.</summary>
public sealed record HouseAdContent(HouseAdCard.Format Format, int LevelId, string Title, string Subtitle, bool TestCreative);
