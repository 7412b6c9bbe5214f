using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>The walker's on-screen controls made by <see cref="WalkerControlsBuilder"/>.</summary>
public sealed class WalkerControls
{
    internal WalkerControls(RectTransform root, TouchZone move, TouchZone aim, HoldButton jump)
    {
        Root = root;
        MoveZone = move;
        AimZone = aim;
        JumpButton = jump;
    }

    /// <summary>Everything below; shown while the player walks.</summary>
    public RectTransform Root { get; }

    /// <summary>The left half of the screen: a virtual stick wherever the finger lands.</summary>
    public TouchZone MoveZone { get; }

    /// <summary>The right half: dragging looks around.</summary>
    public TouchZone AimZone { get; }

    public HoldButton JumpButton { get; }
}
