/*
 * Passes each read and write to a RenderEnvironment: the one in the current world's
 * RenderRegistry, or a per-thread one when there is none. The choice is made anew on each access,
 * so the same property can reach a different environment once World.Current changes, and values
 * set before that are not carried over.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>The current world's fog, ambient light and sky.</summary>
public static class RenderSettings
{
    // Settings made with no world running belong to the thread, never to another game.
    [ThreadStatic] private static RenderEnvironment? idle;

    /// <summary>
    /// The idle environment is made on first use because an initializer on a ThreadStatic field
    /// runs on one thread only, leaving null on the others.
    /// </summary>
    public static RenderEnvironment Current => RenderRegistry.Of(World.Current)?.Environment ?? (idle ??= new());

    public static bool Fog
    {
        get => Current.Fog;
        set => Current.Fog = value;
    }

    public static Color FogColor
    {
        get => Current.FogColor;
        set => Current.FogColor = value;
    }

    public static float FogDensity
    {
        get => Current.FogDensity;
        set => Current.FogDensity = value;
    }

    public static Color AmbientLight
    {
        get => Current.AmbientLight;
        set => Current.AmbientLight = value;
    }

    public static float AmbientIntensity
    {
        get => Current.AmbientIntensity;
        set => Current.AmbientIntensity = value;
    }

    public static Material? Skybox
    {
        get => Current.Skybox;
        set => Current.Skybox = value;
    }

    public static Color SkyTopColor
    {
        get => Current.SkyTopColor;
        set => Current.SkyTopColor = value;
    }

    public static Color SkyHorizonColor
    {
        get => Current.SkyHorizonColor;
        set => Current.SkyHorizonColor = value;
    }

    public static Light? Sun
    {
        get => Current.Sun;
        set => Current.Sun = value;
    }
}
