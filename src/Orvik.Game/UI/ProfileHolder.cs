using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A player's name and picture over their car; the board shows while the holder is on.</summary>
public class ProfileHolder : Behaviour
{
    public Text? nicknameText;
    public Image? avatarImage;
    public SceneObject? billboardCanvas;

    protected override void OnEnable() => billboardCanvas?.SetActive(true);

    protected override void OnDisable() => billboardCanvas?.SetActive(false);
}
