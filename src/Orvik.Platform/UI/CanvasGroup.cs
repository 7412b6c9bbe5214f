using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// Fades and switches a whole panel: <see cref="Alpha"/> multiplies the opacity of everything below it
/// (nested groups multiply), and a group that is not <see cref="Interactable"/> or does not
/// <see cref="BlocksRaycasts"/> lets the pointer pass through to whatever lies under it, so a panel that
/// is fading out or switched off never eats a press meant for something else. A fully transparent group
/// passes the pointer through too.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here: groups above do not count.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined state of the groups on <paramref name="obj"/> and above it.</summary>
    internal static GroupState Evaluate(SceneObject obj)
    {
        var state = GroupState.Open;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            state = state.With(g);
            if (g.IgnoreParentGroups) break;
        }
        return state;
    }
}
