using System.Runtime.CompilerServices;

namespace Orvik.Platform.Audio;

/// <summary>
/// The rendering half of the mixer. Runs on whatever thread asks for samples (the device's audio thread,
/// or the main thread when capturing or advancing silently); one caller at a time, never blocking, never
/// allocating, never throwing.
/// </summary>
internal sealed class MixEngine
{
    /// <summary>Work is split into chunks of at most this many frames; channel buffers are sized for it.</summary>
    public const int ChunkFrames = 1024;

    /// <summary>Gain changes are spread over this many frames (about 5 ms) so that nothing clicks.</summary>
    public const int RampFrames = 256;

    private readonly SnapshotExchange exchange;
    private readonly float[] dryBus = new float[ChunkFrames * 2];
    private readonly float[] listenerBus = new float[ChunkFrames * 2];
    private readonly float[] zoneSend = new float[ChunkFrames * 2];
    private readonly ZoneReverb zoneReverb = new();
    private int busy;

    public MixEngine(SnapshotExchange exchange) => this.exchange = exchange;

    /// <summary>
    /// Renders interleaved stereo into <paramref name="output"/>. With <paramref name="mix"/> false only the
    /// playheads move (no device, no capture). False when another thread is rendering: the output is silence.
    /// </summary>
    public bool Render(Span<float> output, bool mix)
    {
        if (Interlocked.CompareExchange(ref busy, 1, 0) != 0)
        {
            output.Clear();
            return false;
        }
        try
        {
            var snap = exchange.Acquire();
            int frames = output.Length / 2;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(ChunkFrames, frames - done);
                RenderChunk(snap, n, mix);
                if (mix) WriteMaster(output.Slice(done * 2, n * 2), n);
                done += n;
            }
            if (!mix) output.Clear();
            else if (output.Length > frames * 2) output[(frames * 2)..].Clear();
            return true;
        }
        catch
        {
            // Nothing may escape to the audio thread; a broken chunk is heard as silence.
            output.Clear();
            return false;
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    private void RenderChunk(MixSnapshot snap, int n, bool mix)
    {
        int len = n * 2;
        if (mix)
        {
            Array.Clear(dryBus, 0, len);
            Array.Clear(listenerBus, 0, len);
        }
        bool zoned = mix && (snap.ZoneWet > 0f || zoneReverb.TailFrames > 0);
        if (zoned) Array.Clear(zoneSend, 0, len);
        float rate = AudioSettings.OutputSampleRate;
        var channels = snap.Channels;
        var plays = snap.Plays;
        for (int c = 0; c < snap.ChannelCount; c++)
        {
            ref ChannelParams cp = ref channels[c];
            var ch = cp.Channel;
            // A voice that just lost its place (culled, or its volume reached zero) fades out before going quiet.
            bool fading = mix && !cp.Real && (ch.GainL != 0f || ch.GainR != 0f);
            bool real = mix && cp.Real || fading;
            bool any = false;
            if (real) Array.Clear(ch.Buffer, 0, len);
            for (int p = cp.FirstPlay, end = cp.FirstPlay + cp.PlayCount; p < end; p++)
            {
                ref PlayParams pp = ref plays[p];
                ref PlayVoice v = ref ch.Voices[pp.Slot];
                if (v.Id != pp.Id)
                {
                    v.Id = pp.Id;
                    v.Position = Math.Max(0.0, pp.StartFrame);
                    v.Gain = v.Target = 0f;
                    v.RampLeft = 0;
                    v.Active = pp.State != PlayState.Stopped;
                    if (!v.Active) v.DoneId = v.Id;
                }
                if (!v.Active) continue;
                if (real)
                {
                    SetTarget(ref v, pp.State == PlayState.Playing ? pp.Gain : 0f);
                }
                else
                {
                    v.Gain = v.Target = 0f;
                    v.RampLeft = 0;
                }
                if (pp.State != PlayState.Playing && v.Gain == 0f && v.RampLeft == 0)
                {
                    // Faded out: a pause holds the playhead, a stop ends the play.
                    if (pp.State == PlayState.Stopped) Finish(ref v);
                    else Report(ref v);
                    continue;
                }
                double step = cp.Pitch * (double)pp.Clip.Frequency / rate;
                bool fadingOut = pp.State != PlayState.Playing;
                bool ended = real
                    ? MixPlay(pp.Clip, ref v, step, pp.Loop, fadingOut, ch.Buffer, n)
                    : Advance(pp.Clip, ref v, step, pp.Loop, n);
                any = true;
                if (ended || fadingOut && pp.State == PlayState.Stopped && v.Gain == 0f && v.RampLeft == 0) Finish(ref v);
                else Report(ref v);
            }
            if (!real)
            {
                ch.Silence();
                continue;
            }
            if (!any && ch.GainL == 0f && ch.GainR == 0f && ch.RampLeft == 0) continue;
            var filters = cp.Filters;
            if (filters != null)
            {
                for (int f = 0; f < filters.Length; f++) RunFilter(filters[f], ch.Buffer.AsSpan(0, len));
            }
            if (fading) ch.SetTargets(0f, 0f);
            else ch.SetTargets(cp.GainL, cp.GainR);
            AddWithGains(ch, cp.ThroughListener ? listenerBus : dryBus, zoned && cp.ThroughZones ? zoneSend : null, n);
        }
        if (!mix) return;
        // The room's answer joins the sound before the listener's own effects.
        if (zoned) zoneReverb.Process(zoneSend, listenerBus, n, snap.ZoneWet, snap.ZoneDecay);
        var lf = snap.ListenerFilters;
        if (lf != null)
        {
            for (int f = 0; f < lf.Length; f++) RunFilter(lf[f], listenerBus.AsSpan(0, len));
        }
    }

    private static void RunFilter(AudioSampleFilter filter, Span<float> data)
    {
        if (filter.fault != null) return;
        try
        {
            filter.ProcessSamples(data, 2);
        }
        catch (Exception e)
        {
            // Reported by the main thread at its next frame; the filter is skipped from now on.
            filter.fault = e;
        }
    }

    private static void Report(ref PlayVoice v)
    {
        Volatile.Write(ref v.FeedbackPosition, v.Position);
        Volatile.Write(ref v.FeedbackId, v.Id);
    }

    private static void Finish(ref PlayVoice v)
    {
        v.Active = false;
        v.Gain = 0f;
        Report(ref v);
        Volatile.Write(ref v.DoneId, v.Id);
    }

    /// <summary>Moves the playhead without producing sound. True when a one-time play reached its end.</summary>
    private static bool Advance(AudioClip clip, ref PlayVoice v, double step, bool loop, int n)
    {
        int length = clip.SampleCount;
        if (length == 0) return true;
        double pos = v.Position + step * n;
        if (pos >= length)
        {
            if (!loop) return true;
            pos %= length;
        }
        v.Position = pos;
        return false;
    }

    /// <summary>
    /// Resamples the play into the channel buffer (stereo) with linear interpolation, ramping its gain
    /// along its ramp. A pause or stop fading out halts the playhead where the fade reaches silence. True
    /// when a one-time play reached its end.
    /// </summary>
    private static bool MixPlay(AudioClip clip, ref PlayVoice v, double step, bool loop, bool holdAtSilence, float[] buffer, int n)
    {
        float[] data = clip.Data;
        int length = clip.SampleCount;
        if (length == 0) return true;
        double pos = v.Position;
        if (pos >= length)
        {
            if (!loop) return true;
            pos %= length;
        }
        float g = v.Gain, target = v.Target, dg = v.Delta;
        int left = v.RampLeft;
        bool ended = false;
        int last = length - 1;
        if (clip.Channels == 1)
        {
            for (int i = 0; i < n; i++)
            {
                if (left > 0)
                {
                    g += dg;
                    if (--left == 0)
                    {
                        g = target;
                        if (holdAtSilence && target == 0f) break;
                    }
                }
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                float s0 = data[i0];
                float s1 = i0 < last ? data[i0 + 1] : loop ? data[0] : 0f;
                float s = (s0 + (s1 - s0) * frac) * g;
                buffer[2 * i] += s;
                buffer[2 * i + 1] += s;
                pos += step;
                if (pos >= length)
                {
                    if (!loop) { ended = true; break; }
                    pos = Wrap(pos, length);
                }
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                if (left > 0)
                {
                    g += dg;
                    if (--left == 0)
                    {
                        g = target;
                        if (holdAtSilence && target == 0f) break;
                    }
                }
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int a = 2 * i0;
                int b = i0 < last ? a + 2 : loop ? 0 : -1;
                float l0 = data[a], r0 = data[a + 1];
                float l1 = b >= 0 ? data[b] : 0f, r1 = b >= 0 ? data[b + 1] : 0f;
                buffer[2 * i] += (l0 + (l1 - l0) * frac) * g;
                buffer[2 * i + 1] += (r0 + (r1 - r0) * frac) * g;
                pos += step;
                if (pos >= length)
                {
                    if (!loop) { ended = true; break; }
                    pos = Wrap(pos, length);
                }
            }
        }
        v.Position = pos;
        v.Gain = g;
        v.RampLeft = left;
        return ended;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Wrap(double pos, int length)
    {
        pos -= length;
        return pos >= length ? pos % length : pos;
    }

    private static void SetTarget(ref PlayVoice v, float target)
    {
        if (target == v.Target) return;
        v.Target = target;
        v.Delta = (target - v.Gain) / RampFrames;
        v.RampLeft = RampFrames;
    }

    private static void AddWithGains(AudioChannel ch, float[] bus, float[]? send, int n)
    {
        var buf = ch.Buffer;
        float gl = ch.GainL, gr = ch.GainR;
        int ramp = Math.Min(n, ch.RampLeft);
        float dl = ch.DeltaL, dr = ch.DeltaR;
        int i = 0;
        for (; i < ramp; i++)
        {
            gl += dl;
            gr += dr;
            float l = buf[2 * i] * gl, r = buf[2 * i + 1] * gr;
            bus[2 * i] += l;
            bus[2 * i + 1] += r;
            if (send != null)
            {
                send[2 * i] += l;
                send[2 * i + 1] += r;
            }
        }
        ch.RampLeft -= ramp;
        if (ch.RampLeft == 0)
        {
            gl = ch.TargetL;
            gr = ch.TargetR;
        }
        if (send == null)
        {
            for (; i < n; i++)
            {
                bus[2 * i] += buf[2 * i] * gl;
                bus[2 * i + 1] += buf[2 * i + 1] * gr;
            }
        }
        else
        {
            for (; i < n; i++)
            {
                float l = buf[2 * i] * gl, r = buf[2 * i + 1] * gr;
                bus[2 * i] += l;
                bus[2 * i + 1] += r;
                send[2 * i] += l;
                send[2 * i + 1] += r;
            }
        }
        ch.GainL = gl;
        ch.GainR = gr;
    }

    /// <summary>Sums the buses and keeps the result finite and within full scale (soft above 0.9).</summary>
    private void WriteMaster(Span<float> output, int n)
    {
        for (int i = 0; i < n * 2; i++)
        {
            float x = dryBus[i] + listenerBus[i];
            if (!float.IsFinite(x)) x = 0f;
            float a = MathF.Abs(x);
            if (a > 0.9f) x = MathF.CopySign(0.9f + 0.1f * MathF.Tanh((a - 0.9f) * 10f), x);
            output[i] = x;
        }
    }
}
