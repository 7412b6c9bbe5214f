/*
 * Holds the fixed day colours for the city's geometry, grouped as ground and water, roofs and
 * plants, then per-district choices. CityMaterials leaves most of its materials white and takes
 * colour from the vertices, so these values decide what a wall or road looks like while many
 * pieces share one material. Single colours are used as they stand, and the arrays offer
 * alternatives for one kind of part. WindowDay maps a window surface to its pane colour and gives
 * the dark tone for any surface but the warm and cool ones; the night glow is separate, set by
 * CityLighting as emission on the materials.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>Karsby's colours: ground, paint, and each district's facades and roofs.</summary>
internal static class CityPalette
{
    public static readonly Color Asphalt = new(0.23f, 0.235f, 0.25f);
    /// <summary>
    /// Asphalt less 0.04 in each channel (0.23 to 0.19 in red), so a patch reads darker without a
    /// shift in hue; change the two together to keep that step.
    /// </summary>
    public static readonly Color AsphaltPatch = new(0.19f, 0.195f, 0.21f);
    /// <summary>
    /// Sits between the other two road tones: 0.03 below Asphalt in each channel.
    /// </summary>
    public static readonly Color RingAsphalt = new(0.2f, 0.205f, 0.22f);
    public static readonly Color Marking = new(0.93f, 0.93f, 0.88f);
    public static readonly Color MarkingYellow = new(0.95f, 0.78f, 0.2f);
    /// <summary>
    /// 0.06 above Sidewalk in each channel, which keeps the kerb edge visible against the paving
    /// beside it.
    /// </summary>
    public static readonly Color Kerb = new(0.66f, 0.65f, 0.62f);
    public static readonly Color Sidewalk = new(0.6f, 0.59f, 0.56f);
    public static readonly Color SidewalkWarm = new(0.66f, 0.6f, 0.52f);
    public static readonly Color Paving = new(0.7f, 0.68f, 0.64f);
    public static readonly Color Grass = new(0.32f, 0.47f, 0.24f);
    public static readonly Color GrassDark = new(0.26f, 0.4f, 0.2f);
    public static readonly Color Lawn = new(0.36f, 0.54f, 0.26f);
    public static readonly Color Dirt = new(0.5f, 0.45f, 0.36f);
    public static readonly Color Concrete = new(0.56f, 0.56f, 0.55f);
    public static readonly Color YardConcrete = new(0.5f, 0.5f, 0.49f);
    public static readonly Color QuayStone = new(0.46f, 0.44f, 0.41f);
    public static readonly Color Gravel = new(0.55f, 0.53f, 0.5f);
    public static readonly Color Water = new(0.12f, 0.26f, 0.33f);
    public static readonly Color SeaWater = new(0.1f, 0.24f, 0.34f);

    public static readonly Color FlatRoof = new(0.34f, 0.34f, 0.35f);
    public static readonly Color MetalRoof = new(0.44f, 0.47f, 0.5f);
    public static readonly Color Metal = new(0.3f, 0.31f, 0.33f);
    public static readonly Color MetalLight = new(0.62f, 0.64f, 0.67f);
    public static readonly Color Trunk = new(0.36f, 0.27f, 0.19f);
    /// <summary>
    /// The array lengths differ from one set to the next (four here, eight in Brick), so take an
    /// index from the length of the array being read. Readonly protects only the reference: writing
    /// to an element would change the colour for every later reader.
    /// </summary>
    public static readonly Color[] Foliage =
    {
        new(0.24f, 0.42f, 0.18f), new(0.3f, 0.48f, 0.2f), new(0.2f, 0.36f, 0.16f), new(0.36f, 0.5f, 0.22f),
    };
    public static readonly Color Conifer = new(0.16f, 0.3f, 0.17f);
    public static readonly Color Hedge = new(0.2f, 0.36f, 0.17f);
    public static readonly Color LampHead = new(0.95f, 0.92f, 0.8f);

    /// <summary>
    /// The fourth tint is the one warm pane, with red above blue; the others lean blue.
    /// </summary>
    public static readonly Color[] GlassTints =
    {
        new(0.36f, 0.5f, 0.6f), new(0.3f, 0.42f, 0.5f), new(0.42f, 0.52f, 0.56f), new(0.5f, 0.46f, 0.38f),
        new(0.28f, 0.46f, 0.48f), new(0.55f, 0.58f, 0.62f),
    };
    public static readonly Color[] OfficeFacades =
    {
        new(0.78f, 0.77f, 0.74f), new(0.66f, 0.66f, 0.68f), new(0.74f, 0.7f, 0.62f), new(0.58f, 0.6f, 0.62f),
        new(0.84f, 0.82f, 0.78f),
    };
    public static readonly Color[] Brick =
    {
        new(0.62f, 0.33f, 0.25f), new(0.7f, 0.42f, 0.3f), new(0.55f, 0.3f, 0.24f), new(0.78f, 0.62f, 0.44f),
        new(0.84f, 0.76f, 0.6f), new(0.72f, 0.52f, 0.42f), new(0.66f, 0.7f, 0.62f), new(0.82f, 0.7f, 0.5f),
    };
    public static readonly Color[] OldRoofs = { new(0.42f, 0.2f, 0.16f), new(0.34f, 0.24f, 0.22f), new(0.3f, 0.3f, 0.32f), new(0.48f, 0.26f, 0.18f) };
    public static readonly Color[] HouseWalls =
    {
        new(0.92f, 0.9f, 0.84f), new(0.86f, 0.8f, 0.66f), new(0.72f, 0.8f, 0.84f), new(0.84f, 0.72f, 0.66f),
        new(0.78f, 0.84f, 0.7f), new(0.94f, 0.86f, 0.72f), new(0.66f, 0.56f, 0.48f),
    };
    public static readonly Color[] HouseRoofs = { new(0.32f, 0.3f, 0.32f), new(0.5f, 0.24f, 0.18f), new(0.24f, 0.27f, 0.32f), new(0.42f, 0.34f, 0.28f) };
    public static readonly Color[] Warehouses =
    {
        new(0.62f, 0.64f, 0.66f), new(0.44f, 0.5f, 0.56f), new(0.7f, 0.66f, 0.56f), new(0.5f, 0.54f, 0.48f),
        new(0.66f, 0.42f, 0.3f), new(0.38f, 0.44f, 0.52f),
    };
    public static readonly Color[] Containers =
    {
        new(0.72f, 0.2f, 0.16f), new(0.16f, 0.36f, 0.62f), new(0.2f, 0.5f, 0.3f), new(0.86f, 0.6f, 0.16f),
        new(0.5f, 0.5f, 0.52f), new(0.56f, 0.28f, 0.5f), new(0.9f, 0.88f, 0.84f), new(0.22f, 0.6f, 0.64f),
    };
    public static readonly Color[] Awnings =
    {
        new(0.7f, 0.16f, 0.14f), new(0.14f, 0.38f, 0.3f), new(0.2f, 0.3f, 0.55f), new(0.85f, 0.62f, 0.2f), new(0.4f, 0.24f, 0.4f),
    };
    /// <summary>
    /// The Screen material is unlit, so scene light does not dim these at night; that is why they
    /// are far more saturated than the facade colours.
    /// </summary>
    public static readonly Color[] ScreenColors =
    {
        new(0.95f, 0.3f, 0.5f), new(0.2f, 0.8f, 0.95f), new(1f, 0.8f, 0.2f), new(0.5f, 0.95f, 0.4f), new(0.7f, 0.4f, 1f),
    };

    /// <summary>Window glass by day, by surface: lit-at-night panes read a little lighter.</summary>
    public static Color WindowDay(CitySurface s) => s switch
    {
        CitySurface.WindowWarm => new Color(0.3f, 0.36f, 0.42f),
        CitySurface.WindowCool => new Color(0.28f, 0.38f, 0.46f),
        _ => new Color(0.2f, 0.25f, 0.3f),
    };
}
