using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>Draws its object above its siblings whenever it appears.</summary>
public class BringToTop : Behaviour
{
    protected override void OnEnable() => Transform.SetAsLastSibling();
}
