namespace Orvik.Platform.UI;

/// <summary>What the canvas groups above a UI object allow.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly GroupState Open = new(1f, true, true);

    public GroupState With(CanvasGroup g) =>
        new(Alpha * g.Alpha, Interactable && g.Interactable, BlocksRaycasts && g.BlocksRaycasts);

    /// <summary>Whether the pointer can land on things under these groups.</summary>
    public bool ReceivesPointer => Interactable && BlocksRaycasts && Alpha > 0.001f;
}
