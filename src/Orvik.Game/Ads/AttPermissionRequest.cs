using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>In the first scene: starts the ads manager once the first frame has been drawn, so the start is not held up.</summary>
public sealed class AttPermissionRequest : Behaviour
{
    protected override void OnStart() => StartRoutine(AfterFirstFrame());

    private static IEnumerator AfterFirstFrame()
    {
        yield return new WaitEndOfFrame();
        AdsManager.Instance?.Init();
    }
}
