using System.Diagnostics;
using System.Numerics;
using Orvik.Desktop.Rendering;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Raylib_cs;
using Color = Orvik.Platform.Engine.Color;
using Material = Orvik.Platform.Rendering.Material;
using GameMesh = Orvik.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

// Frames per second for 2,000 meshes (~200k triangles), drawn by our renderer (lit shader, fog, culling,
// batching) and by a bare raylib loop (DrawMesh with the default material), in one run, side by side.
// Needs a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Orvik.Bench.Render

const int Count = 2000;
// Long enough for static batching to settle: the bench measures a scene that stands still.
const int Warmup = StaticBatcher.StableFrames + 10;
int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 60;

if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("This benchmark needs a display; run it under xvfb-run.");
    return 3;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(1280, 720, "Orvik render bench");
Raylib.SetTargetFPS(0);
Orvik.Platform.Application.AppControl.SetScreenSize(1280, 720);

var fonts = new FontLibrary();
Console.WriteLine($"{Count} meshes, {frames} frames each, 1280x720, renderer: {Rlgl.GetVersion()}");
Console.WriteLine();
Console.WriteLine("ours: lit shader, fog, culling, static batching; bare: DrawMesh with raylib's default material, no culling");
Console.WriteLine();
Console.WriteLine("scene            triangles  ours fps (draws)  bare fps (draws)  ours/bare  | ours, nothing batched: fps (draws)  | ours alloc B/frame: batched, unbatched");

foreach (bool shared in new[] { true, false })
{
    using var world = new World();
    var meshes = BuildMeshes(shared);
    var placements = Placements();
    var materials = Enumerable.Range(0, 10).Select(i =>
    {
        var m = new Material("M" + i) { Color = new Color(0.3f + 0.07f * i, 0.5f, 0.9f - 0.06f * i) };
        m.SetFloat("_Glossiness", 0.4f);
        return m;
    }).ToArray();
    for (int i = 0; i < Count; i++)
    {
        var obj = new SceneObject("m" + i);
        obj.Transform.Position = placements[i].Position;
        obj.Transform.EulerAngles = new Vector3(0, placements[i].Yaw, 0);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = meshes[i % meshes.Length];
            r.SharedMaterial = materials[i % materials.Length];
        });
    }
    var env = world.GetSystem<RenderRegistry>().Environment;
    env.FogDensity = 0.004f;
    var sun = new SceneObject("Sun");
    sun.Transform.EulerAngles = new Vector3(50, 30, 0);
    sun.AddComponent<Light>(l => l.Type = LightType.Directional);
    var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
    camObj.Transform.Position = new Vector3(0, 70, -70);
    camObj.Transform.LookAt(new Vector3(0, 0, 5));
    camObj.AddComponent<Camera>(c => c.FarClipPlane = 500f);
    world.RunFrame(0.016f);

    var renderer = new SceneRenderer(fonts);
    long triangles = world.GetSystem<RenderRegistry>().Renderers.Sum(r => (long)r.Mesh!.TriangleCount);
    void OursFrame()
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, 1280, 720);
        Raylib.EndDrawing();
    }
    var (ours, oursBytes) = Measure(OursFrame, frames);
    int drawn = renderer.DrawnRenderers;
    int draws = renderer.DrawCalls;
    // Nothing merged, as if every object moved each frame: instancing and single draws only.
    renderer.StaticBatching = false;
    var (moving, movingBytes) = Measure(OursFrame, frames);
    int movingDraws = renderer.DrawCalls;
    renderer.StaticBatching = true;

    // The same meshes and transforms, drawn the plainest way raylib offers.
    var uploaded = new Dictionary<GameMesh, RlMesh>(ReferenceEqualityComparer.Instance);
    foreach (var m in meshes) uploaded[m] = Upload(m);
    var defaultMaterial = Raylib.LoadMaterialDefault();
    var items = world.GetSystem<RenderRegistry>().Renderers
        .Select(r => (Mesh: uploaded[r.Mesh!], Matrix: Matrix4x4.Transpose(r.Transform.LocalToWorld))).ToArray();
    var eye = camObj.Transform.Position;
    var cam = new Camera3D(eye, eye + camObj.Transform.Forward, Vector3.UnitY, 60f, CameraProjection.Perspective);
    var (bare, _) = Measure(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.BeginMode3D(cam);
        foreach (var (mesh, matrix) in items) Raylib.DrawMesh(mesh, defaultMaterial, matrix);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }, frames);

    string name = shared ? "20 shared meshes" : "2000 unique";
    Console.WriteLine($"{name,-16} {triangles,9:N0}  {ours,8:0.0} {"(" + draws + ")",7}  {bare,8:0.0} {"(" + items.Length + ")",7}  {ours / bare,9:0.00}  | {moving,8:0.0} {"(" + movingDraws + ")",7}  ratio {moving / bare:0.00}  | {oursBytes,6:0} {movingBytes,6:0}");
    if (drawn != Count) Console.WriteLine($"  (note: {Count - drawn} meshes were culled by our renderer)");

    foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
    renderer.Dispose();
}

fonts.Dispose();
Raylib.CloseWindow();
return 0;

// Frames per second, and managed bytes allocated per frame on this thread once warm.
static (double Fps, double BytesPerFrame) Measure(Action frame, int frames)
{
    for (int i = 0; i < Warmup; i++) frame();
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp(); // a Stopwatch object would count in the figure
    for (int i = 0; i < frames; i++) frame();
    double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    return (frames / seconds, (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames);
}

// About 100 triangles each: a rounded box with one rounding step, or a 24-sided cylinder.
static GameMesh[] BuildMeshes(bool shared)
{
    int n = shared ? 20 : Count;
    var list = new GameMesh[n];
    for (int i = 0; i < n; i++)
    {
        float k = 0.6f + (i % 7) * 0.1f;
        list[i] = i % 2 == 0
            ? MeshBuilder.RoundedBox(new Vector3(1.2f * k, 1.5f, 0.9f), 0.2f, 1)
            : MeshBuilder.Cylinder(0.5f * k, 1.6f, 24);
    }
    return list;
}

static (Vector3 Position, float Yaw)[] Placements()
{
    var rnd = new Random(42);
    var list = new (Vector3, float)[Count];
    for (int i = 0; i < Count; i++)
    {
        int x = i % 50, z = i / 50;
        list[i] = (new Vector3((x - 24.5f) * 2.2f, 0.8f, (z - 19.5f) * 2.2f), (float)rnd.NextDouble() * 360f);
    }
    return list;
}

static RlMesh Upload(GameMesh m)
{
    var rl = new RlMesh(m.VertexCount, m.TriangleCount);
    rl.AllocVertices();
    rl.AllocNormals();
    rl.AllocTexCoords();
    rl.AllocIndices();
    var v = rl.VerticesAs<Vector3>();
    var n = rl.NormalsAs<Vector3>();
    var idx = rl.IndicesAs<ushort>();
    for (int i = 0; i < m.VertexCount; i++)
    {
        v[i] = m.Vertices[i];
        n[i] = m.Normals[i];
    }
    for (int i = 0; i < m.Triangles.Length; i++) idx[i] = (ushort)m.Triangles[i];
    Raylib.UploadMesh(ref rl, false);
    return rl;
}
