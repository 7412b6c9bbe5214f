using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Online;

/// <summary>A networked car's name tag: the nickname label on a canvas that faces the camera.</summary>
public class ProfileHolder : Behaviour
{
    public WorldText? nicknameLabel;
    public BillboardCanvas? billboardCanvas;
}
