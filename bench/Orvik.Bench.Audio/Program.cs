/*
 * Measures the mixer by pulling audio from it directly, and lists what the spotters find in
 * recordings. Main picks one path from the arguments and returns 0 when done, 1 when a recording
 * yields no clip, 2 for wrong arguments. Mix and Cars follow the same course: build a headless
 * world, attach the output, warm up, then alternate frame steps with Render calls, keeping the
 * cost of Render apart from that of the steps. Code compiled in one run stays compiled for the
 * next, so the order of the runs affects the figures.
 */
using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Sounds;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Bench.Audio;

/// <summary>
/// Audio figures. No argument: the mixer's cost per second of audio with 32 playing sources, without and
/// with a sample filter on each, plus how long each library clip takes to synthesise.
/// "cars": only the sounding-cars figure. "levels FILE.wav FROM TO": what the driving spotter measures, window by window.
/// "spot FILE.wav": lists the horns, coin chimes, accelerations, skids and crashes heard in a recording (e.g. a desktop audio capture).
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames per Render call: 480 at 48 kHz is 10 ms of sound. The buffers hold Chunk * 2 floats,
    /// one for each side of a frame.
    /// </summary>
    private const int Chunk = 480;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "spot") return Spot(args[1]);
        // The invariant culture reads 1.5 the same under any system language; text that is not a
        // number throws.
        if (args.Length == 4 && args[0] == "levels") return Levels(args[1], double.Parse(args[2], CultureInfo.InvariantCulture), double.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length == 1 && args[0] == "cars")
        {
            // A first, unprinted run, so that both printed ones run fully compiled code.
            Cars(20, seconds: 5, print: false);
            // The run without a zone is printed both before and after the zone run, so the spread
            // between the two can be set against the cost of the zone.
            Cars(20, seconds: 30);
            Cars(20, seconds: 30, inZone: true);
            Cars(20, seconds: 30);
            return 0;
        }
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: Orvik.Bench.Audio [cars | spot FILE.wav | levels FILE.wav FROM TO]");
            return 2;
        }
        Console.WriteLine("Sound library, first generation of each clip:");
        // Comes before the mixer runs, which also ask the library for clips, so that each clip is
        // timed on its first request in the process.
        Generation();
        Console.WriteLine();
        Console.WriteLine("Mixer, 48 kHz stereo, rendered in " + Chunk + "-frame chunks as the device asks for them:");
        Mix(32, filters: false, seconds: 60);
        Mix(32, filters: true, seconds: 60);
        Mix(64, filters: true, seconds: 30);
        Console.WriteLine();
        Console.WriteLine("Sounding cars (every car's full sound set, driving, one listener among them):");
        Cars(20, seconds: 5, print: false);
        Cars(20, seconds: 30);
        Cars(20, seconds: 30, inZone: true);
        return 0;
    }

    /// <summary>
    /// Divides the time spent in Render by the seconds of audio produced, with looping sources
    /// whose pitch and volume change at every frame step.
    /// </summary>
    private static void Mix(int sourceCount, bool filters, int seconds)
    {
        using var host = new HeadlessHost(1f / 60f);
        var mixer = host.World.GetSystem<AudioMixer>();
        // As many voices as sources, so that the limit itself leaves none of them out of the
        // figure.
        mixer.MaxVoices = sourceCount;
        new SceneObject("Camera").AddComponent<AudioListener>();
        string[] loops =
        {
            SoundLibrary.ENGINE_IDLE, SoundLibrary.ENGINE_HIGH, SoundLibrary.TURBO_WHISTLE, SoundLibrary.TRANSMISSION_WHINE,
            SoundLibrary.TYRE_SKID, SoundLibrary.OFFROAD_RUMBLE, SoundLibrary.WIND, SoundLibrary.RADIO_SUNNY_AVENUE,
        };
        var sources = new List<AudioSource>();
        for (int i = 0; i < sourceCount; i++)
        {
            var obj = new SceneObject("s" + i);
            // Rows of eight, 4 apart. The division i / 8 is on whole numbers, so source 9 stands
            // at x = -10, z = 8.
            obj.Transform.Position = new Vector3((i % 8) * 4f - 14f, 0f, i / 8 * 5f + 3f);
            sources.Add(obj.AddComponent<AudioSource>(s =>
            {
                s.Clip = SoundLibrary.Get(loops[i % loops.Length]);
                s.Loop = true;
                s.SpatialBlend = i % 4 == 0 ? 0f : 1f;
                s.MinDistance = 10f;
                s.Volume = 0.05f;
            }));
            if (filters) obj.AddComponent<BenchLowpass>();
        }
        mixer.AttachOutput(); // the bench plays the device: frames publish, Render pulls
        host.Step();
        var buffer = new float[Chunk * 2];
        // 60 seconds at 48 kHz in chunks of 480 frames make 6000 Render calls.
        int chunks = seconds * AudioSettings.OutputSampleRate / Chunk;
        // Chunks rendered per frame step. Whole-number division gives 48000 / 60 / 480 = 1, and
        // adding 1 makes 2, so a 1/60 s step goes with 20 ms of sound: 50 steps for each second of
        // audio.
        int perFrame = AudioSettings.OutputSampleRate / 60 / Chunk + 1;
        for (int i = 0; i < 200; i++) mixer.Render(buffer, Chunk); // warm up
        long alloc = 0;
        long renderTicks = 0;
        var sw = new Stopwatch();
        double t = 0;
        for (int c = 0; c < chunks; c++)
        {
            if (c % perFrame == 0)
            {
                // What the car sound does every frame: new pitch and volume on every source.
                t += 1 / 60.0;
                for (int i = 0; i < sources.Count; i++)
                {
                    // Pitch swings between 0.8 and 1.3 and volume between 0.03 and 0.05; adding i
                    // shifts the phase, so the sources do not move in step.
                    sources[i].Pitch = 0.8f + 0.5f * (float)(0.5 + 0.5 * Math.Sin(t * 0.9 + i));
                    sources[i].Volume = 0.03f + 0.02f * (float)(0.5 + 0.5 * Math.Sin(t * 1.3 + i));
                }
                host.Step();
            }
            // This counter covers the calling thread only, which is enough because Render runs
            // right here. The frame step above stays outside both the allocation and the time
            // figures.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            mixer.Render(buffer, Chunk);
            sw.Stop();
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
            renderTicks += sw.ElapsedTicks;
        }
        double ms = renderTicks * 1000.0 / Stopwatch.Frequency;
        // Set against the length of the audio, not the running time of the bench: 5 ms per second
        // of audio is 5 / 10 = 0.5 % of one core.
        double perSecond = ms / seconds;
        Console.WriteLine($"  {sourceCount} sources{(filters ? " + a filter each" : "")},{new string(' ', filters ? 0 : 16)} {mixer.RealVoices} mixed: " +
                          $"{perSecond,6:0.00} ms per second of audio ({perSecond / 10:0.00} % of one core), " +
                          $"{ms * 1000 / chunks,6:0.0} us per {Chunk}-frame chunk, render allocations {alloc} B");
    }

    /// <summary>
    /// Real car templates with their sound, spread over a big yard and driven in circles at changing throttle;
    /// the cost is the audio thread's (Render), the car sound's main-thread work is in the frame step.
    /// </summary>
    private static void Cars(int count, int seconds, bool inZone = false, bool print = true)
    {
        using var host = new HeadlessHost(1f / 60f);
        GameLayers.Apply();
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            // Centre -0.5 and height 1 put the top of the ground at y = 0, just under the cars'
            // starting height of 0.3.
            c.Center = new Vector3(0, -0.5f, 0);
            c.Size = new Vector3(2000f, 1f, 2000f);
        });
        var cars = new List<VehiclePhysics>();
        for (int i = 0; i < count; i++)
        {
            // With more cars than catalogue entries, the models repeat from the first.
            var root = CarTemplates.Build(CarCatalog.Get(i % CarCatalog.All.Count));
            root.Transform.Position = new Vector3((i % 5) * 14f - 28f, 0.3f, i / 5 * 14f - 21f);
            cars.Add(root.GetComponent<VehiclePhysics>()!);
        }
        new SceneObject("Ear").AddComponent<AudioListener>();
        if (inZone) new SceneObject("Tunnel").AddComponent<AudioReverbZone>(z => z.MinDistance = z.MaxDistance = 50f);
        var mixer = host.World.GetSystem<AudioMixer>();
        mixer.AttachOutput();
        // One simulated second lets the cars drop onto the ground before anything is rendered.
        host.StepSeconds(1f);
        var buffer = new float[Chunk * 2];
        int chunks = seconds * AudioSettings.OutputSampleRate / Chunk;
        int perFrame = AudioSettings.OutputSampleRate / 60 / Chunk + 1;
        for (int i = 0; i < 300; i++)
        {
            // Keeps the same ratio of steps to chunks as the measured loop.
            if (i % perFrame == 0) host.Step();
            mixer.Render(buffer, Chunk); // warm up
        }
        long alloc = 0, renderTicks = 0, frameTicks = 0;
        int frames = 0, loudest = 0;
        var sw = new Stopwatch();
        for (int c = 0; c < chunks; c++)
        {
            if (c % perFrame == 0)
            {
                // Time is counted in frames, not read from a clock, so the cars get the same
                // controls however fast the machine is.
                double t = frames / 60.0;
                for (int i = 0; i < cars.Count; i++)
                {
                    // Stays between 0 and 1, with each car at its own point of the swing.
                    cars[i].Throttle = 0.5f + 0.5f * (float)Math.Sin(t * 0.4 + i);
                    cars[i].Steer = 0.6f;
                }
                sw.Restart();
                host.Step();
                sw.Stop();
                frameTicks += sw.ElapsedTicks;
                frames++;
                // The number of mixed voices can change from frame to frame, so the peak is what
                // gets reported.
                loudest = Math.Max(loudest, mixer.RealVoices);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            mixer.Render(buffer, Chunk);
            sw.Stop();
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;
            renderTicks += sw.ElapsedTicks;
        }
        double ms = renderTicks * 1000.0 / Stopwatch.Frequency;
        double perSecond = ms / seconds;
        // Returns only after the full load has run, so an unprinted run warms up the same code as
        // a printed one.
        if (!print) return;
        Console.WriteLine($"  {count} cars{(inZone ? " in a reverb zone" : "")}, {mixer.SourceCount} sources, up to {loudest} mixed: {perSecond,6:0.00} ms per second of audio " +
                          $"({perSecond / 10:0.00} % of one core), render allocations {alloc} B; " +
                          $"whole frame step (physics and all) {frameTicks * 1000.0 / Stopwatch.Frequency / frames:0.00} ms");
    }

    /// <summary>
    /// Times one Get per clip; the first clips also carry the cost of compiling the code they run.
    /// </summary>
    private static void Generation()
    {
        double total = 0;
        foreach (var name in SoundLibrary.Names)
        {
            var sw = Stopwatch.StartNew();
            var clip = SoundLibrary.Get(name)!;
            sw.Stop();
            total += sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {name,-20} {clip.Length,6:0.00} s  {sw.Elapsed.TotalMilliseconds,7:0.0} ms");
        }
        Console.WriteLine($"  all {SoundLibrary.Names.Count} clips: {total:0} ms");
    }

    private static int Levels(string path, double from, double to)
    {
        var clip = WavReader.Read(path);
        if (clip == null) return 1;
        foreach (var l in DrivingSpotter.Levels(clip, from, to))
            Console.WriteLine($"  {l.Seconds,7:0.00} s  rms {l.Rms:0.0000}  thud {l.Thud:0.0000}  highs {l.Highs:0.0000}  engine {l.EngineHz,5:0} Hz  squeal {l.Squeal:0.0000}");
        return 0;
    }

    private static int Spot(string path)
    {
        // Added before the file is read, so that messages logged while reading and spotting reach
        // the console.
        Log.AddSink(new ConsoleSink());
        var clip = WavReader.Read(path);
        if (clip == null) return 1;
        Console.WriteLine(path + ": " + clip);
        // Two spotters each give their own list; sorting by start time merges them into one
        // timeline.
        var found = SoundSpotter.Spot(clip).Concat(DrivingSpotter.Spot(clip)).OrderBy(s => s.StartSeconds).ToList();
        // The frame number is the start time times 60: a sound at 2.5 s is at frame 150, which
        // helps to find it in a 60 fps capture.
        foreach (var s in found)
            Console.WriteLine($"  {s.Name,-12} {s.StartSeconds,8:0.00} s .. {s.EndSeconds,8:0.00} s  (frame {s.StartSeconds * 60,6:0} at 60 fps)  level {s.Level:0.000}");
        Console.WriteLine(found.Count == 0 ? "  nothing found" : "  " + found.Count + " found");
        return 0;
    }
}
