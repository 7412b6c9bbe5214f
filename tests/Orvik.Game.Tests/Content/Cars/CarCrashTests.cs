/*
 * Runs a car into a wall in a headless simulation and compares what each impact leaves behind.
 * Crash builds a new world on every call, so no dent or velocity carries from one speed to the
 * next, and it returns its measurements as a Hit. The test method holds the limits: a start at 2.5
 * m/s must leave no dents, and from 6 to 11 to 18 m/s the volume, the recorded loudness and the
 * deepest dent must each grow. A second car of the same model stands aside to show whether dents
 * leak into its meshes.
 */
using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Game.Content.Cars;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.Cars;

/// <summary>A car driven into a wall, with damage on: its body dents where it hit and it bangs, both by how hard.</summary>
public class CarCrashTests
{
    private sealed record Hit(float Volume, string? Clip, float Loudness, float Deepest, int Dents, bool RearMoved, bool SharedMoved, bool Repaired);

    private static Hit Crash(float speed)
    {
        using var host = new HeadlessHost(1f / 60f);
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, -0.5f, 0);
            c.Size = new Vector3(400f, 1f, 400f);
        });
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 7f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 2f, 1f));
        var ear = new SceneObject("Ear");
        ear.Transform.Position = new Vector3(4f, 1.5f, 6f);
        ear.AddComponent<AudioListener>();
        var root = CarTemplates.Build(CarCatalog.Get(0));
        var car = root.GetComponent<VehiclePhysics>()!;
        var twin = CarTemplates.Build(CarCatalog.Get(0));
        twin.Transform.Position = new Vector3(30f, 0f, 0f);
        // The car gets a second to come to rest on its wheels before damage is switched on, so
        // contacts from settling come too early to count as dents.
        host.StepSeconds(1f);
        car.DamageEnabled = true;

        var parts = root.GetComponent<CarModelParts>()!;
        var before = parts.paintRenderers.Select(r => r.Mesh!.Vertices.ToArray()).ToArray();
        // Keeps the twin's mesh objects by reference beside copies of their vertices, so a dent
        // written into a mesh that both cars use would show up as a difference.
        var shared = twin.GetComponent<CarModelParts>()!.paintRenderers.Select(r => r.Mesh!).ToArray();
        var sharedBefore = shared.Select(m => m.Vertices.ToArray()).ToArray();

        var capture = new AudioCapture();
        var mixer = host.World.GetSystem<AudioMixer>();
        mixer.StartCapture(capture);
        car.Rigidbody!.Velocity = new Vector3(0f, 0f, speed);
        host.StepSeconds(1.5f);
        mixer.StopCapture();

        var sounds = root.GetComponent<VehicleAudioExt>()!;
        var dents = root.GetComponent<BodyDents>()!;
        // The rear half of the body (behind the car's middle) was far from the hit.
        bool rearMoved = false;
        for (int i = 0; i < parts.paintRenderers.Length; i++)
        {
            var r = parts.paintRenderers[i];
            var now = r.Mesh!.Vertices;
            for (int k = 0; k < now.Length; k++)
            {
                // The saved vertex decides what counts as rear, and going through world space into
                // the car's frame makes the test independent of where the crash left the car.
                if (root.Transform.InverseTransformPoint(r.Transform.TransformPoint(before[i][k])).Z < -0.5f && now[k] != before[i][k]) rearMoved = true;
            }
        }
        bool sharedMoved = shared.Select((m, i) => !m.Vertices.SequenceEqual(sharedBefore[i])).Any(x => x);
        // The dents are read before Repair undoes them; Repaired is a placeholder false until the
        // repaired vertices have been compared with the saved ones.
        var hit = new Hit(sounds.LastImpactVolume, sounds.LastImpactClip?.Name, AudioAnalysis.Rms(capture.ToArray()), dents.DeepestDent, dents.DentCount,
            rearMoved, sharedMoved, false);
        car.Repair();
        bool repaired = parts.paintRenderers.Select((r, i) => r.Mesh!.Vertices.SequenceEqual(before[i])).All(x => x);
        return hit with { Repaired = repaired };
    }

    [Fact]
    public void HarderHitsDentDeeperAndBangLouderAndRepairUndoesTheDents()
    {
        var gentle = Crash(2.5f);
        Assert.Equal(0, gentle.Dents);

        Hit? last = null;
        // The speeds must rise, because each hit is compared with the one before it; the first has
        // nothing to be compared with.
        foreach (float speed in new[] { 6f, 11f, 18f })
        {
            var hit = Crash(speed);
            Assert.Equal(Orvik.Game.Content.Sounds.SoundLibrary.IMPACT_HARD, hit.Clip);
            Assert.True(hit.Dents >= 1, "no dent at " + speed + " m/s");
            Assert.True(hit.Deepest > 0.005f, "dent of " + hit.Deepest + " m at " + speed + " m/s");
            Assert.False(hit.RearMoved, "the rear of the car moved in a front hit at " + speed);
            Assert.False(hit.SharedMoved, "the other car of the same model was dented too");
            Assert.True(hit.Repaired, "repair left dents");
            if (last != null)
            {
                Assert.True(hit.Volume > last.Volume, "volume " + hit.Volume + " at " + speed + " m/s, " + last.Volume + " before");
                Assert.True(hit.Loudness > last.Loudness, "loudness " + hit.Loudness + " at " + speed + " m/s, " + last.Loudness + " before");
                Assert.True(hit.Deepest > last.Deepest, "dent " + hit.Deepest + " at " + speed + " m/s, " + last.Deepest + " before");
            }
            last = hit;
        }
        Assert.True(gentle.Volume < last!.Volume * 0.3f, "a bump as loud as a crash");
    }
}
