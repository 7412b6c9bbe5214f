using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>
/// The splash fader that starts from <see cref="colorWhite1"/> (opaque black) and covers a share of the
/// remaining way proportional to the frame time, so it fades evenly at any frame rate.
/// </summary>
public class ScreenFader1 : ScreenFader
{
    public uint colorWhite1 = OpaqueBlack;

    protected override uint StartColor => colorWhite1;

    protected override float Factor => MathUtil.Clamp01(fadeSpeed * Time.DeltaTime);
}
