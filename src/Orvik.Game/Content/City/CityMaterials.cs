using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// The city's shared materials, one per <see cref="CitySurface"/>. Colour comes from the vertices, so one
/// material serves every building of a district; windows, lamp heads and screens carry the night glow.
/// </summary>
public sealed class CityMaterials
{
    private readonly Dictionary<int, Material> bySurface = new();

    public CityMaterials()
    {
        Ground = Make(CitySurface.Ground, "CityGround", 0.08f);
        Facade = Make(CitySurface.Facade, "CityFacade", 0.12f);
        Glass = Make(CitySurface.Glass, "CityGlass", 0.75f);
        WindowWarm = Make(CitySurface.WindowWarm, "CityWindowWarm", 0.7f);
        WindowCool = Make(CitySurface.WindowCool, "CityWindowCool", 0.7f);
        WindowDark = Make(CitySurface.WindowDark, "CityWindowDark", 0.8f);
        Screen = Make(CitySurface.Screen, "CityScreen", 0.3f);
        Screen.Shader = Material.UnlitShader;
        Prop = Make(CitySurface.Prop, "CityProp", 0.3f);
        Glow = Make(CitySurface.Glow, "CityGlow", 0.5f);
        Water = Make(CitySurface.Water, "CityWater", 0.95f);
        LightPool = Make(CitySurface.LightPool, "CityLightPool", 0f);
        LightPool.Shader = Material.UnlitShader;
        LightPool.IsTransparent = true;
        LightPool.Color = new Color(1f, 0.8f, 0.48f, 0.13f);
        ClearGlass = Make(CitySurface.ClearGlass, "CityClearGlass", 0.9f);
        ClearGlass.IsTransparent = true;
        ClearGlass.Color = new Color(0.75f, 0.88f, 0.95f, 0.28f);
    }

    public Material Ground { get; }

    public Material Facade { get; }

    public Material Glass { get; }

    /// <summary>Windows that glow warm at night (homes).</summary>
    public Material WindowWarm { get; }

    /// <summary>Windows that glow cool at night (offices).</summary>
    public Material WindowCool { get; }

    /// <summary>Windows that stay dark at night.</summary>
    public Material WindowDark { get; }

    /// <summary>Advertising screens and neon: unlit, so they glow by day and night alike.</summary>
    public Material Screen { get; }

    public Material Prop { get; }

    /// <summary>Lamp heads, signal lamps and canopy lights: lit at night.</summary>
    public Material Glow { get; }

    public Material Water { get; }

    /// <summary>Light pools under street lamps, shown at night only.</summary>
    public Material LightPool { get; }

    /// <summary>See-through panes (showroom and shop fronts).</summary>
    public Material ClearGlass { get; }

    internal Material Get(CitySurface surface) => bySurface[(int)surface];

    internal static int LayerOf(CitySurface surface) => surface switch
    {
        CitySurface.Ground => GameLayers.Road,
        CitySurface.Water => GameLayers.Water,
        CitySurface.Prop or CitySurface.Glow or CitySurface.LightPool => GameLayers.Prop,
        _ => GameLayers.Building,
    };

    private Material Make(CitySurface surface, string name, float gloss)
    {
        var m = new Material(name) { Color = Color.White };
        m.SetFloat("_Glossiness", gloss);
        bySurface[(int)surface] = m;
        return m;
    }
}
