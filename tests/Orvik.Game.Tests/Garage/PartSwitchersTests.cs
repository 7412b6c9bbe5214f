/*
 * Checks components that change a renderer's look when enabled or disabled, and a randomizer that
 * colours the parts of a parked car. Fields are filled in the AddComponent callback, and one host
 * step then lets the components take effect. Later changes of the enabled state are read back at
 * once, with no further step, so the switch itself has to do the work.
 */
using Orvik.Game.Garage;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests.Garage;

/// <summary>Materials and colours that follow a component being switched on and off, and decorative car colours.</summary>
public sealed class PartSwitchersTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static MeshRenderer Renderer(string name, Material m)
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<MeshRenderer>(r => r.SharedMaterial = m);
    }

    [Fact]
    public void MaterialsAndEmissionFollowTheSwitch()
    {
        Material lit = new("Lit"), dark = new("Dark"), sign = new("Sign");
        // The sign's own emission is set before the component exists, so there is a known colour
        // to return to when it is switched off.
        sign.SetColor("_EmissionColor", new Color(0.1f, 0.1f, 0.1f));
        var r = Renderer("Screen", dark);
        var swap = r.SceneObject.AddComponent<DynamicMaterial>(d =>
        {
            d.meshRenderer = r;
            d.activeMaterial = lit;
            d.defaultMaterial = dark;
        });
        var glow = r.SceneObject.AddComponent<DynamicMaterials>(d => d.dynamicMaterials = new[]
        {
            new DynamicMaterials.DynamicMaterial { material = sign, emissionColor = new DynamicMaterials.DynamicColor { color = Color.Red } },
        });
        host.Step();
        Assert.Same(lit, r.SharedMaterial);
        Assert.Equal(Color.Red, sign.GetColor("_EmissionColor"));

        // The component is enabled at this point, so switching its state turns it off and brings
        // the default material back.
        swap.SwitchEnableState();
        glow.Enabled = false;
        Assert.Same(dark, r.SharedMaterial);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), sign.GetColor("_EmissionColor"));
        glow.Enabled = true;
        glow.Enabled = false;
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), sign.GetColor("_EmissionColor")); // the lit colour is never taken for its own
    }

    [Fact]
    public void ShaderColoursGoOnARendererCopyOnly()
    {
        var shared = new Material("Lamp");
        var r = Renderer("Lamp", shared);
        var other = Renderer("OtherLamp", shared);
        var colours = r.SceneObject.AddComponent<DynamicShaderColors>(d =>
        {
            d.renderer = r;
            d.colors = new[] { new DynamicShaderColors.DynamicColor { colorName = "_EmissionColor", enabled = Color.White, disabled = Color.Black } };
        });
        host.Step();
        Assert.Equal(Color.White, r.SharedMaterial.GetColor("_EmissionColor"));
        // The renderer now holds a copy, which is why the second lamp still has the very same
        // shared material.
        Assert.NotSame(shared, r.SharedMaterial);
        Assert.Same(shared, other.SharedMaterial);
        colours.Enabled = false;
        Assert.Equal(Color.Black, r.SharedMaterial.GetColor("_EmissionColor"));

        // Someone gives the renderer another material: the next switch makes a copy of that one.
        var replaced = new Material("Replaced") { Color = Color.Blue };
        r.SharedMaterial = replaced;
        colours.Enabled = true;
        // Only the replacement is blue, so the colour shows that the new copy was made from it and
        // not from the earlier lamp material.
        Assert.Equal(Color.Blue, r.SharedMaterial.Color);
        Assert.NotSame(replaced, r.SharedMaterial);
    }

    [Fact]
    public void ADecorativeCarGetsItsPartsColouredFromItsList()
    {
        var car = new SceneObject("Parked");
        var palette = new[] { Color.Red, Color.Green, Color.Blue };
        var parts = Enumerable.Range(0, 12).Select(i =>
        {
            var part = new SceneObject("Part" + i, car.Transform);
            // Each part gets a material of its own, so no part can show a colour that was given to
            // another.
            part.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Panel", CarPainter.CustomStandardShader));
            // No renderer is assigned here; the changer has to find the one on its own object, and
            // the test reads it back from there.
            return part.AddComponent<CarColorChanger>();
        }).ToArray();
        car.AddComponent<CarColorRandomizer>(c => c.randomColors = palette);
        host.Step();
        var shown = parts.Select(p => p.meshRenderer!.SharedMaterial.GetColor("_MaskColor")).ToList();
        Assert.All(shown, c => Assert.Contains(c, palette));
        // If the draws are even and independent, twelve parts share one of three colours with a
        // chance of 3 / 3^12, or 1 in 177,147, so a chance failure is possible but very rare.
        Assert.True(shown.Distinct().Count() > 1, "every part got the same colour");
    }
}
