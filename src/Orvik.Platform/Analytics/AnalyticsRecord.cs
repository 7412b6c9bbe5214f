namespace Orvik.Platform.Analytics;

/// <summary>One logged event: its row, its name as the game sent it, when (UTC) and in which run of the game.</summary>
public readonly record struct AnalyticsRecord(long Id, string Name, DateTime Time, string Session);
