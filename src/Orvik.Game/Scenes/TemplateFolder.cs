using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>One folder of templates in the built-in resources.</summary>
public sealed class TemplateFolder
{
    public TemplateFolder(string folder) => FOLDER = folder;

    public string FOLDER { get; }

    public Template[] GetAll() => OrvikResources.GetAll(FOLDER);

    public Template? Load(string name) => Resources.Load<Template>(FOLDER + "/" + name);
}
