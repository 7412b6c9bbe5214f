/*
 * Tests that a reverb zone adds a tail to sounds heard inside it, less in its fading rim and
 * nothing outside or for a bypassing source. Tail builds a small world, plays a short noise burst
 * at the listener's position and compares the energy after the burst with that of the burst
 * itself. The last test checks the zone's distance weight directly.
 */
using System.Numerics;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Audio;

public class ReverbZoneTests
{
    /// <summary>
    /// Energy after a 20 ms burst has ended (a dry burst is silent then), relative to the burst's own, with the
    /// listener at <paramref name="listenerAt"/> metres from a zone of radius 10 fading out to 15.
    /// </summary>
    private static double Tail(float listenerAt, bool bypass)
    {
        using var host = new HeadlessHost(1f / 60f);
        var zone = new SceneObject("Tunnel").AddComponent<AudioReverbZone>(z =>
        {
            z.MinDistance = 10f;
            z.MaxDistance = 15f;
            z.Wet = 0.5f;
            z.DecayTime = 1.2f;
        });
        var ear = new SceneObject("Ear");
        ear.Transform.Position = new Vector3(listenerAt, 0f, 0f);
        ear.AddComponent<AudioListener>();
        int rate = AudioSettings.OutputSampleRate;
        var burst = new float[rate / 50];
        // A fixed seed gives the same burst in every run, so the measured ratios can be compared
        // with fixed bounds.
        var noise = new Random(5);
        for (int i = 0; i < burst.Length; i++) burst[i] = (float)(noise.NextDouble() - 0.5);
        var source = new SceneObject("Bang").AddComponent<AudioSource>(s =>
        {
            s.Clip = AudioClip.Create("burst", burst, 1, rate);
            s.PlayOnAwake = false;
            s.BypassReverbZones = bypass;
        });
        // Source and ear share a place, so distance from the zone is the only thing that varies.
        source.Transform.Position = ear.Transform.Position;
        var mixer = host.World.GetSystem<AudioMixer>();
        var capture = new AudioCapture();
        mixer.StartCapture(capture);
        host.Step();
        source.Play();
        host.StepSeconds(1f);
        var all = capture.ToArray();
        // The capture is interleaved stereo, so halving the index gives a frame. When nothing is
        // heard, -1 / 2 becomes 0 and the energies are zero.
        int start = Array.FindIndex(all, x => x != 0f) / 2;
        double Energy(int from, int to)
        {
            double e = 0;
            for (int i = from * 2; i < Math.Min(all.Length, to * 2); i++) e += all[i] * all[i];
            return e;
        }
        double direct = Energy(start, start + burst.Length);
        // The 512-frame gap keeps the end of the burst out of the tail, which is summed until half
        // a second after the start.
        return direct == 0 ? 0 : Energy(start + burst.Length + 512, start + rate / 2) / direct;
    }

    [Theory]
    [InlineData(0f, false, 0.05, 10)]
    [InlineData(12.5f, false, 0.01, 0.5)]
    [InlineData(30f, false, 0, 1e-9)]
    [InlineData(0f, true, 0, 1e-9)]
    public void ASoundRingsOnOnlyInsideAZoneAndOnlyIfItDoesNotBypassIt(float listenerAt, bool bypass, double min, double max)
    {
        double tail = Tail(listenerAt, bypass);
        Assert.InRange(tail, min, max);
    }

    [Fact]
    public void TheFadeBetweenTheZoneDistancesIsLinear()
    {
        var zone = new AudioReverbZone { MinDistance = 4f, MaxDistance = 8f };
        // At 6 the weight is (8 - 6) / (8 - 4) = 0.5; it holds at 1 inside the minimum and 0
        // beyond the maximum.
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0f, 0f }, new[] { 0f, 4f, 6f, 8f, 20f }.Select(zone.Weight));
    }
}
