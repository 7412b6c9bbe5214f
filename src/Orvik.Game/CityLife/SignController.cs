using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>A roadside speed display: its colour and opacity rise with the speed of the car passing it.</summary>
public sealed class SignController : Behaviour
{
    public Text? text;
    public Image? image;
    public float speedLimit = 25f;
    public ColorGradient colorGradient = new((0f, new Color(0.2f, 0.9f, 0.3f)), (1f, new Color(1f, 0.15f, 0.1f)));
    public float startAlpha;
    public float endAlpha = 1f;

    /// <summary>A display in the world: this material takes the same colour.</summary>
    public Material? panel;

    private int lastKmh = int.MinValue;

    public Color Shown { get; private set; }

    public void UpdateSigh(float speed)
    {
        float t = MathF.Min(MathF.Abs(speed) / 25f, 1f);
        var c = colorGradient.Evaluate(t);
        Shown = new Color(c.R, c.G, c.B, startAlpha + (endAlpha - startAlpha) * t);
        if (image != null) image.Color = Shown;
        if (panel != null) panel.SetColor("_EmissionColor", new Color(c.R * Shown.A, c.G * Shown.A, c.B * Shown.A));
        int kmh = (int)(MathF.Abs(speed) * 3.6f);
        if (text != null && kmh != lastKmh)
        {
            lastKmh = kmh;
            text.Value = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
