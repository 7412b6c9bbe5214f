using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// One game's advertising: its dispatcher and manager, the event of the chosen variant, and how its two stacks
/// are made. The statics of the ads names forward here, so two games in one process keep their own.
/// </summary>
public sealed class AdsWorld : WorldSystem
{
    public AdsWorld(World world) : base(world) { }

    public static AdsWorld? Find => World.Current?.GetSystem<AdsWorld>();

    public AdsDelayHost? DelayHost { get; internal set; }

    public AdsManager? Manager { get; internal set; }

    internal Action<AdsManager.AdsVariant, string>? VariantResolved;

    /// <summary>Makes the light stack; the default shows the game's house adverts in the window.</summary>
    public Func<AdsSettings, IAds>? LiteFactory { get; set; }

    /// <summary>Makes the heavy stack; the default reaches the ad endpoint of the settings, if there is one.</summary>
    public Func<AdsSettings, IAds>? HeavyFactory { get; set; }

    /// <summary>The in-window screen both stacks show their adverts on, made on first use.</summary>
    public AdScreen Screen => screen is { IsDestroyed: false } s ? s : screen = AdScreen.Create(World);

    private AdScreen? screen;
}
