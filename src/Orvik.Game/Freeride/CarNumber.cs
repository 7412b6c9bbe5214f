using System.Text;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Freeride;

/// <summary>One licence plate: its text and its background.</summary>
public class CarNumber : Behaviour
{
    /// <summary>Longest plate text kept; the plate has room for no more.</summary>
    public const int MaxLength = 10;

    public WorldText? numberText;
    public MeshRenderer? numberBackground;

    public void SetText(string text)
    {
        if (numberText != null) numberText.Text = text;
    }

    public void SetTextColor(Color color)
    {
        if (numberText != null) numberText.Color = color;
    }

    public void SetBackground(Texture? picture)
    {
        if (numberBackground != null) numberBackground.Material.MainTexture = picture;
    }

    public void SetBackgroundColor(Color color)
    {
        if (numberBackground != null) numberBackground.Material.Color = color;
    }

    /// <summary>
    /// A plate text as it may be stored and sent: no "|" (it separates the fields of the tuning text), no control
    /// characters, at most <see cref="MaxLength"/> characters.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (char c in text)
        {
            if (c == '|' || char.IsControl(c)) continue;
            if (sb.Length == MaxLength) break;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
