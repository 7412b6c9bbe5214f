using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>Template folders of the built-in resources. The order of <see cref="Cars"/> defines the car indexes.</summary>
public static class OrvikResources
{
    public static readonly TemplateFolder Cars = new("Cars");
    public static readonly TemplateFolder Locations = new("Locations");

    public static Template[] GetAll(string folder) => Resources.LoadAll<Template>(folder);
}
