using Orvik.Protocol;

namespace Orvik.Game.Online;

/// <summary>A plain networked object: the owner streams its position and Euler angles, the others take them as they come.</summary>
public class NetworkTransform : NetworkObject
{
    public override int WriteState(Span<byte> destination) =>
        PoseCodec.EncodePose(Transform.Position, Transform.EulerAngles, Bounds, destination);

    public override bool ReadState(ReadOnlySpan<byte> state)
    {
        if (!PoseCodec.TryDecodePose(state, Bounds, out var position, out var euler)) return false;
        Transform.Position = position;
        Transform.EulerAngles = euler;
        return true;
    }
}
