namespace Orvik.Game.Content.City;

/// <summary>The few materials the whole city is drawn with; geometry is merged per surface and tile.</summary>
internal enum CitySurface
{
    Ground,
    Facade,
    Glass,
    WindowWarm,
    WindowCool,
    WindowDark,
    Screen,
    Prop,
    Glow,
    Water,
    LightPool,
    ClearGlass,
}
