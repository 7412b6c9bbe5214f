using Orvik.Game.Controls;
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>
/// The world's open dialogs, the last opened on top. Only the top one takes input: the others' groups stop taking
/// the pointer, and the back key (Escape) goes to one taker per frame, so one press never closes two things.
/// An opened dialog is moved to the end of its siblings at the next frame boundary, so it draws over the ones
/// already open whatever order they were built in.
/// </summary>
public sealed class DialogStack : WorldSystem
{
    private readonly List<ModalDialog> open = new();
    private readonly List<ModalDialog> raise = new();
    private long backFrame = -1;

    public DialogStack(World world) : base(world) { }

    // After the key map, before the UI lays out and hit-tests.
    public override int Order => -910;

    public static DialogStack Of(World world) => world.GetSystem<DialogStack>();

    /// <summary>The dialog that takes input, or null when none is open.</summary>
    public ModalDialog? Top => open.Count > 0 ? open[^1] : null;

    public IReadOnlyList<ModalDialog> Open => open;

    /// <summary>True the first time it is asked in a frame where the back action was pressed; false after that.</summary>
    public bool TakeBack()
    {
        long frame = World.Time.FrameCount;
        if (backFrame == frame || !KeyMap.Of(World).WasPressed(InputAction.Back)) return false;
        backFrame = frame;
        return true;
    }

    /// <summary>Whether something already took this frame's back press.</summary>
    public bool BackTaken => backFrame == World.Time.FrameCount;

    internal void Push(ModalDialog dialog)
    {
        open.Remove(dialog);
        open.Add(dialog);
        if (!raise.Contains(dialog)) raise.Add(dialog);
        Refresh();
    }

    internal void Remove(ModalDialog dialog)
    {
        raise.Remove(dialog);
        if (open.Remove(dialog)) Refresh();
    }

    public override void FrameStart() => Raise();

    public override void AfterUpdate() => Raise();

    // Not while being enabled: a parent turning on walks its children, and reordering them then would upset it.
    private void Raise()
    {
        foreach (var d in raise)
        {
            if (!d.IsDestroyed) d.Transform.SetAsLastSibling();
        }
        raise.Clear();
    }

    private void Refresh()
    {
        for (int i = 0; i < open.Count; i++) open[i].SetTakesInput(i == open.Count - 1);
    }

    public override void Dispose()
    {
        open.Clear();
        raise.Clear();
    }
}
