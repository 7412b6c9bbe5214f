namespace Orvik.Platform.Engine;

/// <summary>Names of the 32 object layers. The content names the ones it uses at start-up.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private static readonly string[] names = CreateDefaults();

    private static string[] CreateDefaults()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[1] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    public static void SetName(int layer, string name) => names[layer & 31] = name;

    public static string NameOf(int layer) => names[layer & 31] ?? "";

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);
}
