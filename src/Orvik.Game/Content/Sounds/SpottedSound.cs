namespace Orvik.Game.Content.Sounds;

/// <summary>A stretch of a recording where one of the library's sounds was recognised.</summary>
public sealed record SpottedSound(string Name, double StartSeconds, double EndSeconds, double Level);
