/*
 * Drives the player's car for four seconds beside a parked one and checks that only the driven one
 * is heard. The capture holds the whole mix, so it can prove that there is sound but not whose;
 * the parked car's silence is therefore read from the volumes of its voices.
 */
using Orvik.Game.Audio;
using Orvik.Game.Scenes;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Audio;
using Orvik.Platform.Input;

namespace Orvik.Game.Tests.Audio;

public class EngineHumTests
{
    [Fact]
    public void OnlyTheDrivenCarIsHeardAndItsRevsRiseWithSpeed()
    {
        using var s = new LevelSession();
        var capture = new AudioCapture();
        var mixer = s.Host.World.GetSystem<AudioMixer>();
        // A second car parked beside the player's, engine off.
        var start = s.Game.car!.Position;
        var other = OrvikResources.Cars.GetAll()[1].Instantiate(start + new System.Numerics.Vector3(6f, 0.3f, 0f), s.Game.car.Rotation);
        s.Step(10);
        var player = s.Game.car.SceneObject.GetComponent<EngineHum>()!;
        var parked = other.GetComponent<EngineHum>()!;
        // The baseline is taken after the settling steps and before the key goes down.
        float idleRevs = player.Revs;

        mixer.StartCapture(capture);
        s.Hold(Key.W, 4f);
        mixer.StopCapture();

        Assert.True(player.Revs > idleRevs + 0.2f, "revs " + idleRevs + " -> " + player.Revs);
        Assert.True(AudioAnalysis.Rms(capture.ToArray()) > 0.01f, "the driven car makes no sound");
        var parkedVoices = parked.GetComponentsInChildren<AudioSource>().Where(a => a.SceneObject.Name == "EngineSound").ToArray();
        // The count comes first because Assert.All passes on an empty array.
        Assert.Equal(2, parkedVoices.Length);
        Assert.All(parkedVoices, a => Assert.Equal(0f, a.Volume));
    }
}
