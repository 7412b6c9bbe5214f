namespace Orvik.Backend;

/// <summary>One event of the game's analytics sink.</summary>
public sealed record AnalyticsEvent(string? Name, DateTimeOffset? Time, string? Session);
