using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>The player car's speed in km/h: a number and a bar, redrawn only when the whole km/h change.</summary>
public class Speedometer : Behaviour
{
    public Text? label;

    /// <summary>Filled from empty at rest to full at <see cref="fullScaleKmh"/>.</summary>
    public Image? bar;

    public float fullScaleKmh = 240f;

    private int shownKmh = int.MinValue;

    public int ShownKmh => shownKmh;

    protected override void OnUpdate()
    {
        var gc = GameController3.Instance;
        float mps = gc != null && gc.playerInCar ? gc.speed : 0f;
        int kmh = (int)MathF.Round(mps * 3.6f);
        if (kmh == shownKmh) return;
        shownKmh = kmh;
        if (label != null) label.Value = kmh.ToString(CultureInfo.InvariantCulture);
        if (bar != null) bar.FillAmount = MathUtil.Clamp01(kmh / fullScaleKmh);
    }
}
