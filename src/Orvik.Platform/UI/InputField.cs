using System.Text;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// A one-line text box. A click gives it the keyboard; typed characters are appended (backspace erases the
/// last one) up to <see cref="CharacterLimit"/>; Enter submits, Escape or a click elsewhere ends the edit.
/// <see cref="OnEndEdit"/> is raised whenever an edit ends. Editing happens at the end of the text (no caret moves).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string text = "";
    private int characterLimit;

    public BoundEvent<string> OnValueChanged { get; } = new();

    public BoundEvent<string> OnEndEdit { get; } = new();

    public BoundEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit) SetText(text[..characterLimit], true);
        }
    }

    public string Text
    {
        get => text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == text)
        {
            Show();
            return;
        }
        text = value;
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (TextComponent != null)
            TextComponent.Value = ContentType == InputContentType.Password ? new string('*', text.Length) : text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Takes the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || ReadOnly) return;
        var ui = SceneObject.World.GetSystem<UISystem>();
        if (ui.Selected != SceneObject) ui.SetSelected(SceneObject);
        IsFocused = true;
    }

    /// <summary>Gives the keyboard back, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var ui = SceneObject.World.FindSystem<UISystem>();
        if (ui?.Selected == SceneObject) ui.SetSelected(null);
        OnEndEdit.Invoke(text);
    }

    protected internal override void OnDeselect() => DeactivateInputField();

    protected internal override void OnUpdate()
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.Input.GetKeyDown(Input.Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        string typed = Input.Input.InputString;
        if (typed.Length == 0) return;
        var sb = new StringBuilder(text);
        bool submit = false;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (sb.Length > 0) sb.Length--;
            }
            else if (c == '\n' || c == '\r')
            {
                submit = true;
                break;
            }
            else if (Accepts(c, sb) && (characterLimit == 0 || sb.Length < characterLimit))
            {
                sb.Append(c);
            }
        }
        SetText(sb.ToString(), true);
        if (submit)
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
    }

    private bool Accepts(char c, StringBuilder sofar)
    {
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0) ||
                                              (c == '.' && !sofar.ToString().Contains('.')),
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    protected internal override void OnEnable() => Show();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
