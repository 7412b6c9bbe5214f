/*
 * Runs one scripted city drive twice, on two threads, and compares the two runs at every sixtieth
 * frame. Each run builds its own session and returns a list of checkpoints, which hold a hash of
 * all live poses, the body count and the car's position. The test first makes sure that the car
 * really drove, then reports the first checkpoint where the lists differ.
 */
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests.Levels;

/// <summary>The same inputs give the same game: the Karsby scripted drive, run twice, moves every body alike.</summary>
public class DeterminismTests
{
    private const float FrameSeconds = 0.0166667f;
    private const int Every = 60;
    /// <summary>
    /// Must stay a multiple of Every, because the loop advances in whole strides: 2280 / 60 gives
    /// 38 checkpoints.
    /// </summary>
    private const int Frames = 2280;

    [Fact]
    public async Task TheKarsbyDriveRunTwiceSideBySideGivesTheSamePosesEverySecond()
    {
        // On two threads at once: also shows that two worlds running together leave each other alone.
        var both = await Task.WhenAll(Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning), Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning))
            .WaitAsync(TimeSpan.FromMinutes(3));
        var a = both[0];
        var b = both[1];

        Assert.Equal(Frames / Every, a.Count);
        Assert.True(a[^1].Bodies > 1, "no body but the car: " + a[^1].Bodies);
        Assert.True(Vector3.Distance(a[0].Car, a[^1].Car) > 50f, "the car did not drive: " + a[0].Car + " to " + a[^1].Car);
        // Record equality compares every field of the checkpoint; -1 means that no pair differs.
        int parted = Enumerable.Range(0, a.Count).FirstOrDefault(i => a[i] != b[i], -1);
        Assert.True(parted < 0, parted < 0 ? "" : $"the runs part by frame {a[parted].Frame}: {a[parted]} against {b[parted]}");
    }

    private static List<Checkpoint> Run()
    {
        var script = LevelSession.LoadScript("refuel-karsby.txt");
        Assert.Empty(script.Errors);
        using var s = new LevelSession(script: script, frameSeconds: FrameSeconds, city: CityBuilder.Build);
        // As the playtest it replays has it: the street out of the garage clear of traffic.
        s.Parts.Traffic?.SceneObject.SetActive(false);
        // Collected once, so both runs hash the bodies in one fixed order; bodies created later
        // are not in the list.
        var bodies = s.Host.World.FindObjectsOfType<Rigidbody>(true);
        var marks = new List<Checkpoint>();
        while (s.Frame < Frames)
        {
            s.Step(Every);
            marks.Add(Hash(s, bodies));
        }
        return marks;
    }

    private readonly record struct Checkpoint(long Frame, int Bodies, ulong Hash, Vector3 Car);

    private static Checkpoint Hash(LevelSession s, Rigidbody[] bodies)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f)
        {
            // Takes the exact bits, so even a difference in the last digit of a float shows up.
            h ^= (uint)BitConverter.SingleToInt32Bits(f);
            h *= 1099511628211UL;
        }
        void Pose(Vector3 p, Quaternion q)
        {
            Add(p.X); Add(p.Y); Add(p.Z);
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        }
        var car = s.Game.car!;
        Pose(car.Position, car.Rotation);
        int live = 0;
        foreach (var rb in bodies)
        {
            // A destroyed body has no pose to add, but the lower count still shows in the
            // checkpoint.
            if (rb.IsDestroyed) continue;
            live++;
            Pose(rb.Position, rb.Rotation);
        }
        return new Checkpoint(s.Frame, live, h, car.Position);
    }
}
