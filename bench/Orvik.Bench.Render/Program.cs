using System.Diagnostics;
using System.Numerics;
using Orvik.Desktop.Rendering;
using Orvik.Game.CityLife;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Levels;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Raylib_cs;

// Karsby's city level, drawn two ways in turn, frame by frame (A B A B):
//   ours: the scene renderer (registry walk, culling, grouping, static batches) and the HUD, as the game draws them;
//   bare: a plain raylib loop over the very draws ours made in one recorded frame: the same culled draw list, the same
//         meshes, the same lit shader and uniforms, no culling, grouping or HUD.
// Then night against day, ours both times: 23:00 with the street lamps lit against noon, interleaved the same way.
// Then the street with its ambient traffic against the same street empty, by day, interleaved the same way.
// Last, the frame with the rear-view mirror drawn and shown against the frame without it.
// Prints median frame times (BeginDrawing to EndDrawing, swap included) and the ratios.
// Needs a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Orvik.Bench.Render [pairs]

int pairs = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 60;
const int Width = 1280, Height = 720;

if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("This benchmark needs a display; run it under xvfb-run.");
    return 3;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(Width, Height, "Orvik render bench");
Raylib.SetTargetFPS(0);
Prefs.Store = new MemoryPrefsStore();
using var world = new World();
Orvik.Platform.Application.AppControl.SetScreenSize(Width, Height);
GameLayers.Apply();
CarTemplates.RegisterAll();
world.Scenes.Add(CityLevelBuilder.Definition());
world.LoadScene((int)OrvikScene.LEVEL_1);
world.RunFrame(1f / 60f);
world.RunFrame(1f / 60f);
var parts = world.FindObjectOfType<CityLevelParts>(true)!;
var life = world.FindObjectOfType<CityLifeParts>(true)!;

// A street view: the car camera let go of the car and put in the lane 25 m short of a street lamp, looking along it.
var view = parts.City.Landmarks["LampPost"];
var cameraObject = parts.CarCamera.SceneObject;
parts.CarCamera.Enabled = false;
cameraObject.Transform.SetPositionAndRotation(view.Position + new Vector3(0f, 2.2f, 0f) - view.Forward * 6f, view.Rotation * MathUtil.Euler(6f, 0f, 0f));
for (int i = 0; i < StaticBatcher.StableFrames + 20; i++) world.RunFrame(1f / 60f);

var fonts = new FontLibrary();
var scene = new SceneRenderer(fonts);
var ui = new UIRenderer(fonts, scene.Textures);
void Ours()
{
    Raylib.BeginDrawing();
    scene.Draw(world, Width, Height);
    ui.Draw(world, Height);
    Raylib.EndDrawing();
}

void SetHour(float hour)
{
    life.Cycle!.TimeOfDay = hour;
    world.RunFrame(0f);
}

Console.WriteLine($"Karsby street view, {Width}x{Height}, {pairs} interleaved pairs, renderer: {Rlgl.GetVersion()}");
Console.WriteLine();

// ---- ours against bare, by day
SetHour(12f);
for (int i = 0; i < StaticBatcher.StableFrames + 10; i++) Ours();
scene.Record = new List<RecordedDraw>();
Ours();
var draws = scene.Record.ToArray();
scene.Record = null;
var lighting = scene.Lighting;
var (cam, near, far) = scene.LastView;
var shader = scene.Shader;

void Bare()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
    Rlgl.SetClipPlanes(near, far);
    Raylib.BeginMode3D(cam);
    Rlgl.Scalef(-1f, 1f, 1f);
    Rlgl.SetCullFace(0);
    shader.SetFrame(lighting);
    unsafe
    {
        foreach (var d in draws)
        {
            if (d.DoubleSided) Rlgl.DisableBackfaceCulling();
            if (d.Instances != null)
            {
                LitShader.SetSurface(shader.Instanced, shader.InstancedLocs, d.Surface);
                shader.InstancedMaterial.Maps[0].Texture = d.Texture;
                Raylib.DrawMeshInstanced(d.Part, shader.InstancedMaterial, d.Instances, d.Instances.Length);
            }
            else
            {
                LitShader.SetSurface(shader.Single, shader.SingleLocs, d.Surface);
                shader.SingleMaterial.Maps[0].Texture = d.Texture;
                Raylib.DrawMesh(d.Part, shader.SingleMaterial, d.Single);
            }
            if (d.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
    }
    Raylib.EndMode3D();
    Rlgl.SetCullFace(1);
    Rlgl.EnableBackfaceCulling();
    Raylib.EndDrawing();
}

void OursSceneOnly()
{
    Raylib.BeginDrawing();
    scene.Draw(world, Width, Height);
    Raylib.EndDrawing();
}

var (oursMs, bareMs) = Interleaved(Ours, Bare, pairs, null, null);
var (sceneMs, bare2Ms) = Interleaved(OursSceneOnly, Bare, pairs, null, null);
int instanced = draws.Count(d => d.Instances != null);
Console.WriteLine($"draw list: {draws.Length} draws ({instanced} instanced), {scene.DrawnRenderers} renderers drawn, {scene.CulledRenderers} culled, lights in the shader {lighting.LightCount}");
Console.WriteLine($"ours (scene + HUD)   median {oursMs,7:0.00} ms");
Console.WriteLine($"bare (same draws)    median {bareMs,7:0.00} ms");
Console.WriteLine($"frame time ours/bare        {oursMs / bareMs,7:0.000}   (target <= 1.10)");
Console.WriteLine($"without the HUD: ours {sceneMs:0.00} ms, bare {bare2Ms:0.00} ms, ratio {sceneMs / bare2Ms:0.000}");
Console.WriteLine();

// ---- night against day, ours both
int lampsAtNight = 0;
var (nightMs, dayMs) = Interleaved(Ours, Ours, pairs, () =>
{
    SetHour(23f);
    lampsAtNight = scene.Lighting.LightCount;
}, () => SetHour(12f));
SetHour(23f);
Ours();
lampsAtNight = scene.Lighting.LightCount;
Console.WriteLine($"night 23:00          median {nightMs,7:0.00} ms   ({lampsAtNight} point/spot lights in the shader)");
Console.WriteLine($"day 12:00            median {dayMs,7:0.00} ms");
Console.WriteLine($"frame time night/day        {nightMs / dayMs,7:0.000}   (target <= 1.15)");

Console.WriteLine();

// ---- traffic against empty streets: the cars spread round the camera, then all of them shown or all hidden
var traffic = parts.Traffic!;
traffic.player = () => cameraObject.Transform;
traffic.Populate();
SetHour(12f);
void ShowTraffic(bool on)
{
    foreach (var car in traffic.Cars) car.SceneObject.SetActive(on && car.Lane != null);
    world.RunFrame(0f);
}
var (trafficMs, emptyMs) = Interleaved(Ours, Ours, pairs, () => ShowTraffic(true), () => ShowTraffic(false));
ShowTraffic(true);
Ours();
int drawnWith = scene.DrawnRenderers;
ShowTraffic(false);
Ours();
int drawnWithout = scene.DrawnRenderers;
ShowTraffic(true);
int inView = drawnWith - drawnWithout;
Console.WriteLine($"with traffic         median {trafficMs,7:0.00} ms   ({traffic.Cars.Count(c => c.SceneObject.ActiveSelf)} cars on the lanes, {inView} more renderers drawn)");
Console.WriteLine($"empty streets        median {emptyMs,7:0.00} ms");
Console.WriteLine($"frame time traffic/empty    {trafficMs / emptyMs,7:0.000}   (target <= 1.20)");
Console.WriteLine();

// ---- the rear-view mirror: the same street view with the mirror drawn into its texture and shown, against without
var mirror = parts.Mirror!;
mirror.Enabled = false;
var mirrorCamera = mirror.mirrorCamera!;
mirrorCamera.Transform.SetPositionAndRotation(cameraObject.Transform.Position + view.Forward * 2f, view.Rotation * MathUtil.Euler(6f, 180f, 0f));
void ShowMirror(bool on)
{
    mirrorCamera.Enabled = on;
    mirror.frame!.SetActive(on);
    world.RunFrame(0f);
}
void WithMirror()
{
    Raylib.BeginDrawing();
    scene.DrawTargets(world);
    scene.Draw(world, Width, Height);
    ui.Draw(world, Height);
    Raylib.EndDrawing();
}
SetHour(12f);
// In runs of ten frames, the first two of each untimed: a frame's drawing may finish during the next one.
var withTimes = new List<double>();
var withoutTimes = new List<double>();
for (int run = 0; run < Math.Max(4, pairs / 5); run++)
{
    bool on = run % 2 == 0;
    ShowMirror(on);
    for (int i = 0; i < 10; i++)
    {
        long s = Stopwatch.GetTimestamp();
        if (on) WithMirror();
        else Ours();
        if (i >= 2) (on ? withTimes : withoutTimes).Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
    }
}
withTimes.Sort();
withoutTimes.Sort();
double mirrorMs = withTimes[withTimes.Count / 2], plainMs = withoutTimes[withoutTimes.Count / 2];
Console.WriteLine($"with the mirror      median {mirrorMs,7:0.00} ms   ({mirrorCamera.TargetTexture!.Width}x{mirrorCamera.TargetTexture.Height} texture, drawn {mirrorCamera.TargetTexture.FramesDrawn} times)");
Console.WriteLine($"without              median {plainMs,7:0.00} ms");
Console.WriteLine($"frame time mirror/without   {mirrorMs / plainMs,7:0.000}   (target <= 1.30)");

scene.Dispose();
fonts.Dispose();
Raylib.CloseWindow();
return 0;

// Median frame times of a and b, drawn in turn; before each the given setup runs, untimed.
static (double A, double B) Interleaved(Action a, Action b, int pairs, Action? beforeA, Action? beforeB)
{
    for (int i = 0; i < 10; i++)
    {
        beforeA?.Invoke();
        a();
        beforeB?.Invoke();
        b();
    }
    var ta = new double[pairs];
    var tb = new double[pairs];
    for (int i = 0; i < pairs; i++)
    {
        beforeA?.Invoke();
        long s = Stopwatch.GetTimestamp();
        a();
        ta[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        beforeB?.Invoke();
        s = Stopwatch.GetTimestamp();
        b();
        tb[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
    }
    Array.Sort(ta);
    Array.Sort(tb);
    return (ta[pairs / 2], tb[pairs / 2]);
}
