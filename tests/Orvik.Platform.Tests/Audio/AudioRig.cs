using System.Numerics;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Tests.Shared;

namespace Orvik.Platform.Tests.Audio;

/// <summary>
/// A headless world with a listener at the origin facing +Z, and helpers to make clips and read the mix. An
/// unexpected warning or error of the world fails the test when the rig ends.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const int Rate = 48000;

    public AudioRig(float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds);
        Log = new TestLog(Host.World);
        ListenerObject = new SceneObject("Ears");
        Listener = ListenerObject.AddComponent<AudioListener>();
        Mixer = Host.World.GetSystem<AudioMixer>();
    }

    public HeadlessHost Host { get; }

    public TestLog Log { get; }

    public SceneObject ListenerObject { get; }

    public AudioListener Listener { get; }

    public AudioMixer Mixer { get; }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }

    /// <summary>A sine of whole periods per second, so it loops without a seam.</summary>
    public static AudioClip Sine(float hz, float seconds = 1f, int rate = Rate, float amplitude = 0.5f, int channels = 1)
    {
        int frames = (int)Math.Round(seconds * rate);
        return AudioClip.Create("sine" + hz, frames, channels, rate, d =>
        {
            for (int i = 0; i < frames; i++)
            {
                float v = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
                for (int c = 0; c < channels; c++) d[i * channels + c] = v;
            }
        });
    }

    public static AudioClip Constant(float value, float seconds = 1f) =>
        AudioClip.Create("dc", (int)(seconds * Rate), 1, Rate, d => Array.Fill(d, value));

    /// <summary>Sample i is 0.1 + 0.8 × i / length: the output level tells where the playhead is.</summary>
    public static AudioClip Ramp(float seconds)
    {
        int frames = (int)(seconds * Rate);
        return AudioClip.Create("ramp", frames, 1, Rate, d =>
        {
            for (int i = 0; i < frames; i++) d[i] = 0.1f + 0.8f * i / frames;
        });
    }

    public AudioSource Source(AudioClip clip, Vector3? position = null, bool loop = true, Action<AudioSource>? configure = null, string name = "src")
    {
        var obj = new SceneObject(name);
        if (position != null) obj.Transform.Position = position.Value;
        return obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            configure?.Invoke(s);
        });
    }

    /// <summary>Starts a frame-locked capture; everything after this is what the player would hear.</summary>
    public AudioCapture Capture()
    {
        var c = new AudioCapture();
        Mixer.StartCapture(c);
        return c;
    }

    /// <summary>Steps one frame so sources start, then renders <paramref name="seconds"/> without the first ramp-in.</summary>
    public float[] StartAndRender(float seconds)
    {
        Host.Step();
        var all = Mixer.RenderOffline(seconds + 0.02f);
        return all[(int)(0.02f * Rate * 2)..];
    }

    public static float[] Left(float[] stereo) => AudioAnalysis.Channel(stereo, 2, 0);

    public static float[] Right(float[] stereo) => AudioAnalysis.Channel(stereo, 2, 1);
}
