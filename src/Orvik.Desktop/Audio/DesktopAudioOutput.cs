using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Raylib_cs;

namespace Orvik.Desktop.Audio;

/// <summary>
/// Sound for the desktop game: one 48 kHz float stereo stream whose native audio thread pulls samples
/// straight from the world's <see cref="AudioMixer"/>. Without an audio device the game runs silently
/// after a single warning. <see cref="StartCapture"/> instead records exactly what the frame loop
/// would have played into a WAV file, with or without a device.
/// </summary>
public static unsafe class DesktopAudioOutput
{
    private static AudioMixer? mixer; // read by the audio thread
    private static AudioMixer? attached;
    private static AudioStream stream;
    private static bool deviceOpen;
    private static bool streamOpen;
    private static WavWriter? captureFile;
    private static AudioMixer? captureMixer;
    private static bool exitHooked;

    /// <summary>True while a device is playing the mixer.</summary>
    public static bool IsRunning => streamOpen;

    public static bool IsCapturing => captureFile != null;

    /// <summary>Opens the audio device and starts feeding it from <paramref name="world"/>'s mixer. False when there is no sound.</summary>
    public static bool Start(World world)
    {
        if (streamOpen) return true;
        if (captureFile != null)
        {
            Log.Warning("Audio : capturing to " + captureFile.Path + "; the audio device stays closed.");
            return false;
        }
        var m = world.GetSystem<AudioMixer>();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio : no audio device could be opened; the game runs without sound.");
                return false;
            }
            deviceOpen = true;
            stream = Raylib.LoadAudioStream((uint)AudioSettings.OutputSampleRate, 32, (uint)AudioSettings.OutputChannels);
            // Attaching anything to an invalid stream crashes natively, so nothing goes near it.
            if (!Raylib.IsAudioStreamValid(stream))
            {
                CloseDevice();
                Log.Warning("Audio : the audio device gave no output stream; the game runs without sound.");
                return false;
            }
            m.AttachOutput();
            attached = m;
            Volatile.Write(ref mixer, m);
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            streamOpen = true;
            Log.Info("Audio : playing at " + AudioSettings.OutputSampleRate + " Hz stereo.");
            return true;
        }
        catch (Exception e)
        {
            StopDevice();
            Log.Warning("Audio : the audio device failed to start (" + e.GetType().Name + ": " + e.Message + "); the game runs without sound.");
            return false;
        }
    }

    /// <summary>Stops the device output and any capture; the mixer goes back to advancing silently.</summary>
    public static void Stop()
    {
        StopDevice();
        StopCapture();
    }

    /// <summary>
    /// Records the game's audio, rendered in step with the frame loop, into a 16-bit stereo WAV at
    /// <paramref name="path"/>. A running device output is stopped (the two would each advance the sounds).
    /// The file is complete after <see cref="StopCapture"/>, <see cref="Stop"/> or process exit.
    /// </summary>
    public static bool StartCapture(World world, string path)
    {
        StopCapture();
        if (streamOpen)
        {
            Log.Info("Audio : the audio device is closed while capturing to " + path + ".");
            StopDevice();
        }
        var writer = WavWriter.Open(path, AudioSettings.OutputChannels, AudioSettings.OutputSampleRate, WavSampleFormat.Pcm16);
        if (writer == null) return false;
        captureFile = writer;
        captureMixer = world.GetSystem<AudioMixer>();
        captureMixer.StartCapture(writer);
        if (!exitHooked)
        {
            exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopCapture();
        }
        Log.Info("Audio : capturing the game's sound to " + path + ".");
        return true;
    }

    public static void StopCapture()
    {
        var file = captureFile;
        if (file == null) return;
        captureFile = null;
        captureMixer?.StopCapture();
        captureMixer = null;
        long frames = file.FramesWritten;
        file.Dispose();
        Log.Info("Audio : captured " + (frames / (double)AudioSettings.OutputSampleRate).ToString("0.00") + " s to " + file.Path + ".");
    }

    private static void StopDevice()
    {
        Volatile.Write(ref mixer, null);
        if (streamOpen)
        {
            streamOpen = false;
            try
            {
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
            }
            catch (Exception e)
            {
                Log.Warning("Audio : closing the output stream failed: " + e.Message);
            }
        }
        attached?.DetachOutput();
        attached = null;
        CloseDevice();
    }

    private static void CloseDevice()
    {
        if (!deviceOpen) return;
        deviceOpen = false;
        try { Raylib.CloseAudioDevice(); }
        catch (Exception e) { Log.Warning("Audio : closing the audio device failed: " + e.Message); }
    }

    // Native audio thread: no allocation, no exception may leave.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        try
        {
            var samples = new Span<float>(buffer, (int)frames * AudioSettings.OutputChannels);
            var m = Volatile.Read(ref mixer);
            if (m == null) samples.Clear();
            else m.Render(samples);
        }
        catch
        {
            // Nothing sensible to do on this thread; the mixer already answers silence on its own faults.
        }
    }
}
