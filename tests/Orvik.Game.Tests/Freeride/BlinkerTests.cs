/*
 * Runs the siren Blinker on a headless host and checks lamp material, light intensity and sound as
 * simulated time advances. One test drives the component directly through OnOff and SetActive; the
 * other goes through CarBehaviour.Siren, which toggles the Blinker found on sirenGO. Both step the
 * host once after building the objects, so that start-up is over before any state is read.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests.Freeride;

public class BlinkerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Material on = new("On");
    private readonly Material off = new("Off");
    private readonly AudioClip siren = AudioClip.Create("siren", new float[441], 1, 44100);

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheSirenFlashesAtItsIntervalWithItsSoundAndGoesDarkWhenSwitchedOff()
    {
        var car = new SceneObject("Car");
        var place1 = new SceneObject("Place1", car.Transform);
        place1.Transform.LocalPosition = new Vector3(0, 1.5f, 0.2f);
        var place2 = new SceneObject("Place2", car.Transform);
        place2.Transform.LocalPosition = new Vector3(0, 1.5f, -0.4f);
        var sirenObject = new SceneObject("Siren", car.Transform);
        var lamp = sirenObject.AddComponent<MeshRenderer>();
        var light = sirenObject.AddComponent<Light>();
        var blinker = sirenObject.AddComponent<Blinker>(b =>
        {
            b.blinkOn = on;
            b.blinkOff = off;
            b.light = light;
            b.sirenClip = siren;
            b.interval = 0.25f;
            b.lightIntensity = 3f;
            b.flasherPlace1 = place1.Transform;
            b.flasherPlace2 = place2.Transform;
        });
        host.Step();
        // Either place is accepted, so the test does not fix which of the two the siren moves to
        // first.
        Assert.Contains(sirenObject.Transform.Position, new[] { place1.Transform.Position, place2.Transform.Position });
        Assert.False(blinker.enable);
        Assert.Same(off, lamp.SharedMaterial);
        Assert.Equal(0f, light.Intensity);

        blinker.OnOff();
        var sound = sirenObject.GetComponent<AudioSource>()!;
        Assert.True(sound.IsPlaying && sound.Loop);
        Assert.Same(siren, sound.Clip);

        // Sampled between flips: lit from 0.25 s, dark from 0.5 s, and so on.
        host.StepSeconds(0.1f);
        var lit = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            // The 0.1 s offset puts the samples at 0.35, 0.6, 0.85, 1.1, 1.35 and 1.6 s, each 0.1
            // s past a flip, so frame rounding cannot push one across a flip.
            host.StepSeconds(0.25f);
            lit.Add(blinker.IsLit);
            Assert.Same(blinker.IsLit ? on : off, lamp.SharedMaterial);
            Assert.Equal(blinker.IsLit ? 3f : 0f, light.Intensity);
        }
        Assert.Equal(new[] { true, false, true, false, true, false }, lit);

        // This reaches 1.85 s, inside the lit phase from 1.75 to 2 s, so OnOff has to darken a
        // lamp that is really lit.
        host.StepSeconds(0.25f);
        blinker.OnOff();
        Assert.False(sound.IsPlaying);
        Assert.Same(off, lamp.SharedMaterial);
        Assert.Equal(0f, light.Intensity);
        host.StepSeconds(1f);
        Assert.False(blinker.IsLit);

        // Hiding the siren object (the car does at expiry) stops it too.
        blinker.SetActive(true);
        // The blinker is running again here, so the checks below show that hiding the object is
        // what stops it.
        sirenObject.SetActive(false);
        Assert.False(blinker.enable);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void TheCarsSirenButtonTogglesTheFlasherOnItsSirenObject()
    {
        var car = new SceneObject("Car");
        var sirenObject = new SceneObject("Siren", car.Transform);
        var blinker = sirenObject.AddComponent<Blinker>(b => b.sirenClip = siren);
        var behaviour = car.AddComponent<CarBehaviour>(c => c.sirenGO = sirenObject);
        host.Step();
        Assert.Same(blinker, behaviour.sirenBlinker);

        // CarBehaviour hides sirenGO when it starts, so the object is shown again before the
        // button is pressed.
        sirenObject.SetActive(true);
        host.Step();
        behaviour.Siren();
        Assert.True(blinker.enable);
        behaviour.Siren();
        Assert.False(blinker.enable);
    }
}
