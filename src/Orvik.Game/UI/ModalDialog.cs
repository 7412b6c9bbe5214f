using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>
/// A dialog on the world's <see cref="DialogStack"/>, on its full-screen backdrop: on top of the others while open,
/// and closed by the back key when it is the top one (unless <see cref="closeOnBack"/> is off).
/// </summary>
public sealed class ModalDialog : Behaviour
{
    public bool closeOnBack = true;

    /// <summary>What the back key does; empty: the dialog hides.</summary>
    public Action? onBack;

    private CanvasGroup? group;

    /// <summary>False while another dialog is over it.</summary>
    public bool TakesInput => Group.Interactable;

    private CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnEnable() => DialogStack.Of(SceneObject.World).Push(this);

    protected override void OnDisable() => DialogStack.Of(SceneObject.World).Remove(this);

    protected override void OnUpdate()
    {
        if (!closeOnBack) return;
        var stack = DialogStack.Of(SceneObject.World);
        if (stack.Top == this && stack.TakeBack()) Back();
    }

    public void Back()
    {
        if (onBack != null) onBack();
        else SceneObject.SetActive(false);
    }

    internal void SetTakesInput(bool value) => Group.Interactable = value;
}
