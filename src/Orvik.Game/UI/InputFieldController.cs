using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>Tells whether a text field holds at least <see cref="minLength"/> characters, on every change (enables an OK button).</summary>
public sealed class InputFieldController : Behaviour
{
    public int minLength = 1;
    public BoundEvent onLengthReached = new();
    public BoundEvent onLengthNotReached = new();

    private InputField? field;

    protected override void OnStart()
    {
        field = GetComponent<InputField>();
        field?.OnValueChanged.AddListener(Changed);
    }

    protected override void OnDestroy() => field?.OnValueChanged.RemoveListener(Changed);

    private void Changed(string text)
    {
        if ((text?.Length ?? 0) >= minLength) onLengthReached.Invoke();
        else onLengthNotReached.Invoke();
    }
}
