using Orvik.Protocol;

namespace Orvik.Game.Online;

/// <summary>The sun as a networked object: the owner (the master client) streams its Euler angles, the others turn theirs to match.</summary>
public class NetworkSun : NetworkObject
{
    public override int WriteState(Span<byte> destination) => PoseCodec.EncodeAngles(Transform.EulerAngles, destination);

    public override bool ReadState(ReadOnlySpan<byte> state)
    {
        if (!PoseCodec.TryDecodeAngles(state, out var euler)) return false;
        Transform.EulerAngles = euler;
        return true;
    }
}
