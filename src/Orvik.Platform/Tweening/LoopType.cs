namespace Orvik.Platform.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart = 0,

    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo = 1,
}
