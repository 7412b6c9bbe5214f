namespace Orvik.Platform.UI;

/// <summary>
/// A label. The text is shown as written (no markup). Lines wrap at the rectangle's width unless
/// <see cref="Wrap"/> is off. Labels are not pointer targets unless asked, so they never hide the control under them.
/// </summary>
public sealed class Text : Graphic
{
    private string text = "";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Height of a line in canvas units.</summary>
    public int FontSize { get; set; } = 20;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    /// <summary>Kept for content that sets it; markup is never interpreted.</summary>
    public bool RichText { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Changes whenever the text does, so renderers can keep their line breaks.</summary>
    public int Version { get; private set; }

    public override string ToString() => Name + " \"" + text + "\"";
}
