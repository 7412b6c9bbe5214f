namespace Orvik.Backend;

/// <param name="Kind">interstitial or rewarded.</param>
/// <param name="Image">An image address, or null when the advert is a plain <paramref name="Colour"/>.</param>
public sealed record Advert(string Id, string Kind, string Title, string Text, string? Image, string? Colour, double DurationSeconds);
