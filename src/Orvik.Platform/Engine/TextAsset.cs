namespace Orvik.Platform.Engine;

/// <summary>A built-in text resource: a document the game ships, by name.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text ?? "";
    }

    public string Name { get; }

    public string Text { get; }

    public override string ToString() => Name;
}
