/*
 * Turns a world into an image on the screen or in a texture, one pass of DrawView for each. The
 * pass paints the background, picks the lights, sorts renderers into opaque groups and a
 * transparent list, then sends both through DrawGroup, which gets the GPU parts from MeshCache.
 * StaticBatcher is updated before the sorting, so merged pieces can be skipped singly and added
 * back as whole batches. Groups, lists, lighting arrays and the instance buffer are fields
 * refilled by every view, so views must run one after another.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Raylib_cs;
using GameMaterial = Orvik.Platform.Rendering.Material;
using GameMesh = Orvik.Platform.Rendering.Mesh;
using Color = Orvik.Platform.Engine.Color;

namespace Orvik.Desktop.Rendering;

/// <summary>
/// Draws the main camera's view of a world: the sky, then opaque renderers grouped by mesh and material
/// (instanced when a group is large), then transparent ones from far to near, then world texts.
/// Renderers outside the view, beyond their layer's cull distance or off the camera's mask are skipped.
/// Our world is left-handed and raylib's right-handed, so the view is mirrored in X and face culling flipped.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// A transparent draw passes a list of one, which stays below this, so it always takes the
    /// single path.
    /// </summary>
    private const int InstanceThreshold = 4;
    private const float FontRaster = FontLibrary.RasterSize;

    private readonly LitShader shader;
    private readonly MeshCache meshes = new();
    private readonly StaticBatcher batcher;
    private readonly TextureCache textures = new();
    private readonly FontLibrary fonts;
    private readonly DesaturationPass desaturation = new();
    /// <summary>
    /// Keys outlive a view with their lists emptied, so the next view reuses the allocations;
    /// PruneGroups drops the ones left empty.
    /// </summary>
    private readonly Dictionary<(GameMaterial, GameMesh), List<Matrix4x4>> groups = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new();
    private readonly List<Light> nearLights = new();
    private readonly List<(GameMaterial, GameMesh)> emptyGroups = new();
    private readonly List<Matrix4x4> single = new(1);
    private Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    private FrameLighting lighting;

    public SceneRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        // The batcher shares this cache because it must free the GPU copy of a batch mesh that it
        // replaces.
        batcher = new StaticBatcher(meshes);
        shader = new LitShader();
        if (!shader.IsValid) Log.Error("The lit shader did not compile; surfaces will draw wrongly.");
        // Allocated once at full size; SetupLighting writes every slot for each view, used or not.
        lighting.LightPositions = new Vector4[LitShader.MaxLights];
        lighting.LightColors = new Vector4[LitShader.MaxLights];
        lighting.LightSpots = new Vector4[LitShader.MaxLights];
    }

    public bool Instancing { get; set; } = true;

    /// <summary>
    /// Only meshes this small are instanced. Measured under software GL: instancing wins big for boxes of 24
    /// vertices but loses to single draws from about 100 vertices, where shading each index again costs more
    /// than the saved calls. Static pieces are merged anyway, so this mostly concerns small moving props.
    /// </summary>
    public int InstancingMaxVertices { get; set; } = 64;

    /// <summary>Merge renderers that stand still (see <see cref="StaticBatcher"/>).</summary>
    public bool StaticBatching { get; set; } = true;

    public int StaticBatches => batcher.BatchCount;

    /// <summary>
    /// Counts one per mesh part and call, so an instanced call for 50 boxes adds 1. Sky and texts
    /// are not counted.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>When set, every draw of the next frames is appended here (the render bench replays them bare).</summary>
    internal List<RecordedDraw>? Record { get; set; }

    internal LitShader Shader => shader;

    /// <summary>
    /// Hands out a copy of the struct, but its arrays are still the renderer's own and change with
    /// the next view.
    /// </summary>
    internal FrameLighting Lighting => lighting;

    /// <summary>The last frame's raylib camera and clip planes.</summary>
    internal (Camera3D Camera, float Near, float Far) LastView { get; private set; }

    public int DrawnRenderers { get; private set; }

    /// <summary>
    /// Counts renderers dropped by distance, by the frustum or because MeshAt gave no mesh; those
    /// without a mesh or off the camera's mask are in neither count.
    /// </summary>
    public int CulledRenderers { get; private set; }

    public void Draw(World world, int width, int height)
    {
        // Resetting here also discards what DrawTargets added earlier in the frame, so the counts
        // describe the main view.
        DrawCalls = DrawnRenderers = CulledRenderers = 0;
        meshes.BeginFrame();
        var registry = world.FindSystem<RenderRegistry>();
        var camera = registry?.MainCamera;
        // Begin is tried only when the camera is losing colour. If it returns false the view is
        // drawn directly, and End is not called.
        if (Draining(camera) is { } saturation && desaturation.Begin(width, height))
        {
            DrawView(registry, camera, width, height);
            desaturation.End(saturation);
        }
        else DrawView(registry, camera, width, height);
    }

    /// <summary>Cameras that draw into a texture (mirrors), each into its own; call before the screen's view.</summary>
    public void DrawTargets(World world)
    {
        var registry = world.FindSystem<RenderRegistry>();
        if (registry == null) return;
        var cameras = registry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var texture = cam.TargetTexture;
            if (texture == null || !cam.IsActiveAndEnabled) continue;
            var target = textures.Target(texture);
            Raylib.BeginTextureMode(target);
            // Takes the texture's own size, since the sky is laid out in pixels of the target.
            DrawView(registry, cam, texture.Width, texture.Height);
            Raylib.EndTextureMode();
            texture.FramesDrawn++;
        }
    }

    /// <summary>The saturation of a colour-corrected camera that is losing its colour, else null.</summary>
    private static float? Draining(Camera? camera) =>
        camera?.SceneObject.GetComponent<ColorCorrection>() is { IsActiveAndEnabled: true } cc && cc.Saturation < 0.999f ? cc.Saturation : null;

    private void DrawView(RenderRegistry? registry, Camera? camera, int width, int height)
    {
        var env = registry?.Environment ?? new RenderEnvironment();

        Vector3 eye;
        Quaternion rot;
        float fov, near, far;
        if (camera != null)
        {
            eye = camera.Transform.Position;
            rot = camera.Transform.Rotation;
            fov = camera.FieldOfView;
            near = camera.NearClipPlane;
            far = camera.FarClipPlane;
        }
        else
        {
            // Without a camera the view is from a fixed point 8 up and 16 back, turned towards the
            // origin.
            eye = new Vector3(0, 8, -16);
            rot = MathUtil.LookRotation(-eye);
            fov = 60f;
            near = 0.3f;
            far = 1000f;
        }
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);

        // Must come before any mesh: both ways begin with ClearBackground, which clears depth as
        // well as colour. A missing registry therefore still gives a sky.
        if (camera != null && camera.ClearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(RaylibConvert.ToRl(camera.BackgroundColor));
        else DrawSky(env, forward, fov, width, height);
        if (registry == null) return;

        SetupLighting(registry, env, eye);

        var frustum = camera?.Frustum;
        float distanceScale = QualitySettings.Current.DrawDistanceScale;
        // Empties the lists but keeps the keys. A list left uncleared would draw the last view's
        // transforms again.
        foreach (var list in groups.Values) list.Clear();
        transparent.Clear();
        // Has to precede the loop, which relies on IsBatched being current.
        if (StaticBatching) batcher.Update(registry.Renderers);
        // Indexed loops over the registry's lists: a foreach through the interface boxes its enumerator.
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (StaticBatching && batcher.IsBatched(r)) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            int layer = r.Layer;
            if (camera != null && !camera.CullingMask.Contains(layer)) continue;
            var world4 = r.Transform.LocalToWorld;
            var b = mesh.Bounds.Transform(world4);
            // The box is treated as a sphere, so a large object stays while any of that sphere is
            // in range: centre at 100, radius 5 and limit 97 gives 95, which is kept.
            float radius = b.Extents.Length();
            float dist = Vector3.Distance(eye, b.Center);
            // The layer's own distance, or the far plane when there is no camera, stretched or
            // shortened by the quality setting.
            float limit = (camera?.CullDistanceFor(layer) ?? far) * distanceScale;
            if (dist - radius > limit || (frustum is Frustum f && !f.Intersects(b)))
            {
                CulledRenderers++;
                continue;
            }
            // The mesh may depend on distance, and the group key must use the one returned here.
            // Null means nothing is to be drawn this far away.
            var drawn = r.MeshAt(dist, distanceScale);
            if (drawn == null)
            {
                CulledRenderers++;
                continue;
            }
            mesh = drawn;
            DrawnRenderers++;
            var mat = r.SharedMaterial;
            if (mat.IsTransparent)
            {
                transparent.Add((r, dist));
                continue;
            }
            if (!groups.TryGetValue((mat, mesh), out var g)) groups[(mat, mesh)] = g = new List<Matrix4x4>();
            g.Add(world4);
        }
        if (StaticBatching)
        {
            var ready = batcher.Ready;
            for (int i = 0; i < ready.Count; i++)
            {
                var batch = ready[i];
                if (camera != null && !camera.CullingMask.Contains(batch.Layer)) continue;
                var b = batch.Bounds;
                float limit = (camera?.CullDistanceFor(batch.Layer) ?? far) * distanceScale;
                if (Vector3.Distance(eye, b.Center) - b.Extents.Length() > limit || (frustum is Frustum f && !f.Intersects(b)))
                {
                    // A batch is kept or dropped as a whole, but the counters go up by its
                    // members, so they compare with unbatched drawing.
                    CulledRenderers += batch.Members.Count;
                    continue;
                }
                DrawnRenderers += batch.Members.Count;
                if (!groups.TryGetValue((batch.Material, batch.Mesh!), out var g)) groups[(batch.Material, batch.Mesh!)] = g = new List<Matrix4x4>();
                // The vertices of a batch mesh are already in world space, so it needs no
                // transform of its own.
                g.Add(Matrix4x4.Identity);
            }
        }
        // Must follow the filling: before it every list is empty, and pruning would throw all
        // groups away. Groups in use stay, even above 512.
        if (groups.Count > 512) PruneGroups();

        // BeginMode3D builds its projection from these planes, so they are set first.
        Rlgl.SetClipPlanes(near, far);
        var cam3 = new Camera3D(RaylibConvert.Mirror(eye), RaylibConvert.Mirror(eye + forward), RaylibConvert.Mirror(up), fov, CameraProjection.Perspective);
        LastView = (cam3, near, far);
        Raylib.BeginMode3D(cam3);
        // Mirrors the world to match the mirrored camera. An eye at x = 3 became -3; a point at x
        // = 5 becomes -5, so both keep their distance.
        Rlgl.Scalef(-1f, 1f, 1f);
        var flip = camera?.ProjectionScale ?? Vector3.One;
        // Each negative axis reverses the winding, and two cancel out: (-1, 1, 1) is inverted,
        // (-1, -1, 1) is not.
        bool inverted = (flip.X < 0f) ^ (flip.Y < 0f) ^ (flip.Z < 0f);
        if (flip != Vector3.One)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.Scalef(flip.X, flip.Y, flip.Z);
            // Back to the model-view matrix, or the matrices pushed for texts would change the
            // projection.
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
        // Mirrored: our outward faces now wind clockwise on screen (and back again under an inverting camera).
        Rlgl.SetCullFace(inverted ? 1 : 0);
        shader.SetFrame(lighting);

        foreach (var ((mat, mesh), list) in groups)
        {
            if (list.Count == 0) continue;
            DrawGroup(mat, mesh, list);
        }

        if (transparent.Count > 0)
        {
            // Farthest first, by the distance to the centre of the bounds, so nearer surfaces
            // blend over those behind them.
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            // Transparent surfaces are still tested against depth but do not write it, so one
            // cannot hide another. The mask must come back on, since a depth clear obeys it too.
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                single.Clear();
                single.Add(r.Transform.LocalToWorld);
                DrawGroup(r.SharedMaterial, r.Mesh!, single);
            }
            Rlgl.EnableDepthMask();
        }

        DrawWorldTexts(registry, camera, eye, far * distanceScale);

        Raylib.EndMode3D();
        // Culling state is global in rlgl, so back faces are made the culled side again for
        // whatever is drawn next.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    private void PruneGroups()
    {
        // Keys are gathered first and removed after the walk. The last Clear keeps this list from
        // holding on to discarded materials and meshes.
        emptyGroups.Clear();
        foreach (var (key, list) in groups)
        {
            if (list.Count == 0) emptyGroups.Add(key);
        }
        foreach (var key in emptyGroups) groups.Remove(key);
        emptyGroups.Clear();
    }

    /// <summary>
    /// Draws one material and mesh at all given transforms. Six boxes of 24 vertices take one
    /// instanced call per part under the default limits; six meshes of 100 vertices take six calls
    /// per part. An empty parts array means the cache found nothing drawable.
    /// </summary>
    private void DrawGroup(GameMaterial mat, GameMesh mesh, List<Matrix4x4> list)
    {
        var parts = meshes.Get(mesh);
        if (parts.Length == 0) return;
        bool instanced = Instancing && list.Count >= InstanceThreshold && mesh.VertexCount <= InstancingMaxVertices;
        var values = Surface(mat);
        var texture = mat.MainTexture is { } t ? textures.Get(t) : DefaultTexture();
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        unsafe
        {
            if (instanced)
            {
                LitShader.SetSurface(shader.Instanced, shader.InstancedLocs, values);
                // Map 0 is raylib's albedo map. The material is shared by all groups, so its
                // texture is set anew before each group's draws.
                shader.InstancedMaterial.Maps[0].Texture = texture;
                // Grows at least twofold, so 300 transforms turn 256 slots into 512 and 600 give
                // exactly 600. Old contents need no copying, as the next loop fills the used part.
                if (instanceBuffer.Length < list.Count) instanceBuffer = new Matrix4x4[Math.Max(list.Count, instanceBuffer.Length * 2)];
                for (int i = 0; i < list.Count; i++) instanceBuffer[i] = RaylibConvert.ToRl(list[i]);
                foreach (var part in parts)
                {
                    Raylib.DrawMeshInstanced(part, shader.InstancedMaterial, instanceBuffer, list.Count);
                    DrawCalls++;
                    // The range makes a copy of the array, so the record survives the next group
                    // overwriting the buffer.
                    Record?.Add(new RecordedDraw(part, instanceBuffer[..list.Count], values, texture, mat.DoubleSided));
                }
            }
            else
            {
                LitShader.SetSurface(shader.Single, shader.SingleLocs, values);
                shader.SingleMaterial.Maps[0].Texture = texture;
                foreach (var m in list)
                {
                    // Converted once per transform and reused for every part, as all parts share
                    // the mesh's space.
                    var rm = RaylibConvert.ToRl(m);
                    foreach (var part in parts)
                    {
                        Raylib.DrawMesh(part, shader.SingleMaterial, rm);
                        DrawCalls++;
                        // Null instances mark a single draw, whose matrix is in Single instead.
                        Record?.Add(new RecordedDraw(part, null, values, texture, mat.DoubleSided) { Single = rm });
                    }
                }
            }
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Describes rlgl's built-in white pixel, so a material without a texture is not tinted.
    /// Nothing is loaded, so nothing has to be unloaded.
    /// </summary>
    private static Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Packs a material into shader values: Surface holds gloss from 0 to 1 and then 1 for unlit,
    /// and TexTransform holds the offset in xy and the scale in zw.
    /// </summary>
    private static SurfaceValues Surface(GameMaterial m)
    {
        var offset = m.MainTextureOffset;
        var scale = m.GetTextureScale("_MainTex");
        return new SurfaceValues
        {
            Color = RaylibConvert.Rgba(m.Color),
            Mask = RaylibConvert.Rgba(m.GetColor("_MaskColor")),
            Emission = RaylibConvert.Rgb(m.GetColor("_EmissionColor")),
            Surface = new Vector2(MathUtil.Clamp01(m.GetFloat("_Glossiness")), m.Shader == GameMaterial.UnlitShader ? 1f : 0f),
            Opaque = m.IsTransparent ? 0f : 1f,
            TexTransform = new Vector4(offset.X, offset.Y, scale.X, scale.Y),
        };
    }

    private void SetupLighting(RenderRegistry registry, RenderEnvironment env, Vector3 eye)
    {
        var sun = registry.Sun;
        // With no sun the direction still has unit length, pointing down, and the black colour
        // takes its light away.
        lighting.SunDirection = sun != null ? Vector3.Normalize(sun.Direction) : -Vector3.UnitY;
        lighting.SunColor = sun != null ? RaylibConvert.Rgb(sun.Color) * MathF.Max(0f, sun.Intensity) : Vector3.Zero;
        lighting.Ambient = RaylibConvert.Rgb(env.AmbientLight) * MathF.Max(0f, env.AmbientIntensity);
        lighting.ViewPosition = eye;
        lighting.FogColor = RaylibConvert.Rgb(env.FogColor);
        lighting.FogDensity = env.Fog ? MathF.Max(0f, env.FogDensity) : 0f;

        // The few lights whose reach the eye is deepest in (or nearest to): a running pick of the best `max`, so
        // hundreds of street lamps cost one pass and no sort. Any enabled point or spot light counts, cars' lamps too.
        nearLights.Clear();
        // A quality setting of zero skips the search, and all slots are then filled as unused.
        int max = Math.Min(LitShader.MaxLights, QualitySettings.Current.MaxPointLights);
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count && max > 0; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            float reach = LightReach.Reach(l, eye);
            if (nearLights.Count < max)
            {
                nearLights.Add(l);
                continue;
            }
            // The list is full, so the held light with the largest reach value gives way if the
            // new one is smaller. With -3 and 4 held, a light at 1 replaces the 4; a tie keeps the
            // held one.
            int worst = 0;
            float worstReach = LightReach.Reach(nearLights[0], eye);
            for (int k = 1; k < nearLights.Count; k++)
            {
                float r = LightReach.Reach(nearLights[k], eye);
                if (r > worstReach) { worst = k; worstReach = r; }
            }
            if (reach < worstReach) nearLights[worst] = l;
        }
        int n = Math.Min(max, nearLights.Count);
        lighting.LightCount = n;
        for (int i = 0; i < LitShader.MaxLights; i++)
        {
            // Leftovers of an earlier view are overwritten with black. The -2 lies below any
            // cosine, so it cannot be taken for a spot cone.
            if (i >= n)
            {
                lighting.LightPositions[i] = new Vector4(0, 0, 0, 1);
                lighting.LightColors[i] = Vector4.Zero;
                lighting.LightSpots[i] = new Vector4(0, 0, 1, -2);
                continue;
            }
            var l = nearLights[i];
            lighting.LightPositions[i] = new Vector4(l.Transform.Position, l.Range);
            lighting.LightColors[i] = new Vector4(RaylibConvert.Rgb(l.Color) * l.Intensity, 1);
            // The cone is stored as the cosine of half its angle: 60 degrees gives cos 30, about
            // 0.866. The clamp keeps the half angle below 90 degrees, so the cosine stays
            // positive.
            lighting.LightSpots[i] = l.Type == LightType.Spot
                ? new Vector4(Vector3.Normalize(l.Direction), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad))
                : new Vector4(0, 0, 1, -2);
        }
    }

    /// <summary>A vertical gradient from the sky's top colour to the horizon colour, the horizon placed by the camera's pitch.</summary>
    private static void DrawSky(RenderEnvironment env, Vector3 forward, float fov, int width, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float halfFov = Math.Clamp(fov, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
        // Screen y grows downwards, so looking up lowers the horizon. At height 720 and a 60
        // degree field of view, level gives 360 and 30 degrees up gives 720, the bottom edge. The
        // clamp keeps the tangent finite when looking straight up or down.
        float horizon = height * 0.5f + MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) / MathF.Tan(halfFov) * height * 0.5f;
        float thickness = Math.Clamp(env.Skybox?.GetFloat("_AtmosphereThickness") ?? 1f, 0f, 5f);
        float band = height * 0.12f * thickness;
        var top = RaylibConvert.ToRl(env.SkyTopColor);
        var low = RaylibConvert.ToRl(env.SkyHorizonColor);
        // Both gradients meet in this colour, so no seam shows between them.
        var mid = RaylibConvert.ToRl(Color.Lerp(env.SkyTopColor, env.SkyHorizonColor, 0.55f));
        Raylib.ClearBackground(low);
        // At height 720, thickness 1 and a level view the band is about 86 pixels: top to mid
        // fills 0 to 274, mid to low 274 to 360, and the ground colour the rest. The checks below
        // drop a strip that is off screen or has no height.
        int y0 = (int)MathF.Round(horizon - band);
        int y1 = (int)MathF.Round(horizon);
        if (y0 > 0) Raylib.DrawRectangleGradientV(0, 0, width, y0, top, mid);
        if (y1 > y0) Raylib.DrawRectangleGradientV(0, Math.Max(0, y0), width, y1 - Math.Max(0, y0), mid, low);
        if (y1 < height) Raylib.DrawRectangle(0, Math.Max(0, y1), width, height - Math.Max(0, y1), RaylibConvert.ToRl(Color.Lerp(env.SkyHorizonColor, env.FogColor, 0.5f)));
    }

    private void DrawWorldTexts(RenderRegistry registry, Camera? camera, Vector3 eye, float maxDistance)
    {
        if (registry.Texts.Count == 0) return;
        // Raylib collects vertices and draws them later under the state of that moment, so pending
        // ones are flushed before culling and depth writing change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var texts = registry.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.Text) || t.CharacterSize <= 0f) continue;
            if (camera != null && !camera.CullingMask.Contains(t.SceneObject.Layer)) continue;
            var pos = t.Transform.Position;
            float limit = camera?.CullDistanceFor(t.SceneObject.Layer) ?? maxDistance;
            if (Vector3.Distance(pos, eye) > MathF.Min(limit, maxDistance)) continue;
            var font = fonts.Regular;
            // Size and spacing must equal those given to DrawTextEx, or the anchor would miss.
            var size = Raylib.MeasureTextEx(font, t.Text, FontRaster, 1f);
            // Turns raster pixels into world units, so a line FontRaster pixels high becomes
            // CharacterSize high.
            float s = t.CharacterSize / FontRaster;
            // The fractions shift the text back from its top-left: a box of 200 by 40 pixels
            // anchored in the middle moves by -100 and -20.
            var (ax, ay) = AnchorFraction(t.Anchor);
            // A text facing the camera looks along the line from eye to text, so it reads left to
            // right; its own rotation and scale are ignored.
            var basis = t.FaceCamera
                ? Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(pos - eye)) * Matrix4x4.CreateTranslation(pos)
                : t.Transform.LocalToWorld;
            // Text space is x right, y down in raster pixels; the world wants x right, y up in metres. Raylib puts 2D
            // vertices at its batch depth (about -1), so z is scaled too: the text floats a hair towards its viewer.
            var m = Matrix4x4.CreateTranslation(-size.X * ax, -size.Y * ay, 0) * Matrix4x4.CreateScale(s, -s, s) * basis;
            // Push and pop confine the matrix to this text; otherwise the next would be placed
            // relative to it.
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(RaylibConvert.ToRl(m));
            Raylib.DrawTextEx(font, t.Text, Vector2.Zero, FontRaster, 1f, RaylibConvert.ToRl(t.Color));
            Rlgl.PopMatrix();
        }
        // Draws the collected texts while culling and depth writing are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>How far the eye is outside a light's reach (negative inside it).</summary>
    private static class LightReach
    {
        /// <summary>
        /// A light 10 away with range 15 gives -5 and ranks before one 30 away with range 12, which
        /// gives 18.
        /// </summary>
        public static float Reach(Light l, Vector3 eye) => Vector3.Distance(l.Transform.Position, eye) - l.Range;
    }

    /// <summary>Fractions of the text box from its top-left to the anchor point.</summary>
    internal static (float X, float Y) AnchorFraction(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    public void Dispose()
    {
        // Batch meshes have their GPU copies in this cache, so the batcher needs no disposal. The
        // font library belongs to the caller and is left alone.
        meshes.Dispose();
        textures.Dispose();
        shader.Dispose();
        desaturation.Dispose();
    }

    internal TextureCache Textures => textures;
}

/// <summary>One draw as the renderer made it: a mesh part, its transforms (raylib's layout), surface and texture.</summary>
internal sealed record RecordedDraw(Raylib_cs.Mesh Part, Matrix4x4[]? Instances, SurfaceValues Surface, Texture2D Texture, bool DoubleSided)
{
    /// <summary>
    /// Holds the transform when Instances is null; for an instanced draw it stays at its default.
    /// </summary>
    public Matrix4x4 Single { get; init; }
}
