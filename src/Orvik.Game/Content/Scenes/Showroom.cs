using System.Numerics;
using Orvik.Game.Cameras;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The dark showroom of the menu and the garage: the floor fading into the background, a key light, two coloured
/// lights and the lit turntable the car stands on.
/// </summary>
public static class Showroom
{
    /// <summary>Builds the room; returns the turntable, standing at <paramref name="turntableAt"/>.</summary>
    public static Transform Build(Vector3 turntableAt)
    {
        // The floor fades into the background instead of ending at a visible edge.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = SceneKit.Ink;
        RenderSettings.FogDensity = 0.05f;
        RenderSettings.AmbientLight = new Color(0.42f, 0.46f, 0.58f);
        RenderSettings.AmbientIntensity = 0.35f;
        RenderSettings.SkyTopColor = new Color(0.015f, 0.02f, 0.035f);
        RenderSettings.SkyHorizonColor = new Color(0.09f, 0.1f, 0.14f);

        var eye = new Vector3(0f, 1.9f, -7.6f);
        var look = new Vector3(0f, 0.75f, 0f);
        var camera = SceneKit.Camera(eye, look, SceneKit.Ink);
        var pivot = new SceneObject("OrbitPivot");
        pivot.Transform.Position = new Vector3(turntableAt.X, look.Y, turntableAt.Z);
        // The camera circles the car but keeps it where the room's layout wants it: beside the menu or the paint panel.
        camera.SceneObject.AddComponent<MouseOrbitImproved>(o =>
        {
            o.target = pivot.Transform;
            o.distance = Vector3.Distance(eye, look);
            o.framing = new Vector2(look.X - turntableAt.X, 0f);
            // Mouse pixels, not finger swipes: under half a degree per pixel, and a slow drift beside the turntable's own turn.
            o.xSpeed = 20f;
            o.ySpeed = 10f;
            o.yMinLimit = 3f;
            o.yMaxLimit = 60f;
            o.minDistance = 4.5f;
            o.maxDistance = 12f;
        });
        var key = SceneKit.Light("KeyLight", LightType.Directional, new Vector3(0, 8, 0), new Vector3(48f, -32f, 0f),
            new Color(1f, 0.97f, 0.92f), 0.9f);
        RenderSettings.Sun = key;
        SceneKit.Light("AccentLight", LightType.Point, new Vector3(-2.5f, 2.2f, -2.5f), Vector3.Zero, SceneKit.Accent, 1.6f, 9f);
        SceneKit.Light("CoolLight", LightType.Point, new Vector3(5.5f, 3f, 3f), Vector3.Zero, new Color(0.45f, 0.6f, 1f), 1.2f, 12f);

        var floor = new MeshBuilder().AddDisc(Vector3.Zero, 40f, 64).Build("ShowroomFloor");
        SceneKit.Solid("Floor", floor, SceneKit.Lit("Floor", new Color(0.06f, 0.065f, 0.08f), 0.7f), Vector3.Zero);

        var turntable = new SceneObject("Turntable");
        turntable.Transform.Position = turntableAt;
        turntable.AddComponent<Turntable>();
        var disc = new MeshBuilder().AddCylinder(new Vector3(0, 0.08f, 0), 3.2f, 0.16f, 64).Build("TurntableDisc");
        SceneKit.Solid("Disc", disc, SceneKit.Lit("Disc", new Color(0.16f, 0.17f, 0.2f), 0.8f), Vector3.Zero, turntable.Transform);
        var glow = new MeshBuilder().AddRing(new Vector3(0, 0.01f, 0), 3.26f, 3.4f, 64).Build("TurntableGlow");
        SceneKit.Solid("Glow", glow, SceneKit.Lit("Glow", SceneKit.Ink, 0f, new Color(0.62f, 0.38f, 0.07f)), Vector3.Zero, turntable.Transform);
        return turntable.Transform;
    }
}
