using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>One advert as the screen shows it: a headline, a line of text, its colour and, for a clip, its length.</summary>
public sealed record AdCreative(string Id, string Title, string Text, Color Colour, float DurationSeconds)
{
    public const float MIN_CLIP_SECONDS = 10f;
    public const float MAX_CLIP_SECONDS = 15f;

    /// <summary>A rewarded clip lasts 10 to 15 seconds, whatever its source asked for.</summary>
    public float ClipSeconds => float.IsFinite(DurationSeconds) ? Math.Clamp(DurationSeconds, MIN_CLIP_SECONDS, MAX_CLIP_SECONDS) : MIN_CLIP_SECONDS;

    /// <summary>"#RRGGBB" as a colour; anything else gives <paramref name="fallback"/>.</summary>
    public static Color ParseColour(string? text, Color fallback)
    {
        if (text is not { Length: 7 } || text[0] != '#') return fallback;
        if (!int.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int rgb))
            return fallback;
        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }
}
