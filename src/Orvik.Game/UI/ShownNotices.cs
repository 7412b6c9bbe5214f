using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>The one-time notices already shown in this game: they outlive the scene that showed them, not the world.</summary>
public sealed class ShownNotices : WorldSystem
{
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    public ShownNotices(World world)
        : base(world)
    {
    }

    /// <summary>True the first time it is asked about <paramref name="notice"/>, false ever after.</summary>
    public bool FirstShowing(string notice) => shown.Add(notice);
}
