using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

public sealed partial class CarModelBuilder
{
    // ---------------------------------------------------------------- lamp lenses

    private Mesh LampsMesh()
    {
        var b = new MeshBuilder();
        foreach (var lamp in Lamps())
        {
            b.Color = lamp.Lens;
            b.AddRoundedBox(lamp.Center, lamp.Size, 0.02f);
        }
        return b.Build(def.Name + " Lamps");
    }

    private readonly record struct Lamp(string Kind, float Side, Vector3 Center, Vector3 Size, Color Lens);

    /// <summary>Where the lamps sit: head and turn lamps on the nose, brake and turn lamps on the tail.</summary>
    private IEnumerable<Lamp> Lamps()
    {
        float faceBottom = p.SillHeight + bumperHeight;
        float noseTop = p.NoseHeight - lipRadius * 0.5f;
        float tailTop = p.TailHeight - lipRadius * 0.5f;
        float headH = MathF.Min(0.13f, (noseTop - faceBottom) * 0.5f);
        float headY = faceBottom + (noseTop - faceBottom) * 0.62f;
        float tailH = MathF.Min(0.15f, (tailTop - faceBottom) * 0.5f);
        float tailY = faceBottom + (tailTop - faceBottom) * 0.62f;
        if (p.BedFrontZ != null) tailY = MathF.Max(tailY, BedFloor + 0.2f);
        bool tall = def.Class is CarClass.Van or CarClass.Suv or CarClass.Pickup;
        foreach (float side in new[] { -1f, 1f })
        {
            float hx = p.Width * 0.5f - 0.3f;
            yield return OnFace("head", side, hx, 0.34f, headY, headH, front: true, HeadLens);
            yield return OnFace("turn", side, p.Width * 0.5f - 0.085f, 0.08f, headY - headH * 0.15f, headH * 0.7f, front: true, AmberLens);
            if (tall)
            {
                float bx = p.Width * 0.5f - 0.1f;
                float h = MathF.Min(0.34f, (tailTop - faceBottom) * 0.7f);
                float cy = faceBottom + (tailTop - faceBottom) * 0.55f;
                yield return OnFace("brake", side, bx, 0.13f, cy, h, front: false, TailLens);
                yield return OnFace("rearturn", side, bx, 0.13f, cy + h * 0.5f + 0.05f, 0.08f, front: false, AmberLens);
            }
            else
            {
                yield return OnFace("brake", side, p.Width * 0.5f - 0.22f, 0.36f, tailY, tailH, front: false, TailLens);
                yield return OnFace("rearturn", side, p.Width * 0.5f - 0.47f, 0.13f, tailY, tailH, front: false, AmberLens);
            }
        }
    }

    /// <summary>A lens set into the nose or tail, deep enough to follow the body's rounded corners.</summary>
    private Lamp OnFace(string kind, float side, float x, float width, float y, float height, bool front, Color lens)
    {
        float inner = EndSetback(x - width * 0.5f), outer = EndSetback(x + width * 0.5f);
        float depth = outer - inner + 0.05f;
        float faceZ = front ? p.FrontZ - inner + 0.012f : p.RearZ + inner - 0.012f;
        float z = front ? faceZ - depth * 0.5f : faceZ + depth * 0.5f;
        return new Lamp(kind, side, new Vector3(side * x, y, z), new Vector3(width, height, depth), lens);
    }

    // ---------------------------------------------------------------- lights

    private void BuildLights()
    {
        var lights = Child(root.Transform, "Lights", Vector3.Zero);
        var lamps = Lamps().ToList();

        var front = Child(lights.Transform, "FrontLights", Vector3.Zero);
        Render(front, Cached("HeadGlow", () => GlowMesh(lamps.Where(l => l.Kind == "head"), 0.012f)), headGlow);
        foreach (var lamp in lamps.Where(l => l.Kind == "head"))
        {
            var beam = Child(front.Transform, lamp.Side < 0 ? "BeamL" : "BeamR", lamp.Center + new Vector3(0, 0, 0.05f), new Vector3(6f, 0, 0));
            beam.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.Color = new Color(1f, 0.95f, 0.82f);
                l.Intensity = 2f;
                l.Range = 40f;
                l.SpotAngle = 55f;
            });
        }
        front.SetActive(false);
        parts.frontLights = front;

        var stop = Child(lights.Transform, "StopLight", Vector3.Zero);
        Render(stop, Cached("StopGlow", () => GlowMesh(lamps.Where(l => l.Kind == "brake"), 0.01f)), stopGlow);
        Child(stop.Transform, "Light", new Vector3(0, p.TailHeight - 0.2f, p.RearZ - 0.3f)).AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.1f, 0.05f);
            l.Intensity = 1f;
            l.Range = 4f;
        });
        stop.SetActive(false);
        parts.stopLight = stop;

        parts.leftLight = TurnSignal(lights.Transform, "LeftLight", -1f, lamps);
        parts.rightLight = TurnSignal(lights.Transform, "RightLight", 1f, lamps);
    }

    private SceneObject TurnSignal(Transform parent, string name, float side, List<Lamp> lamps)
    {
        var obj = Child(parent, name, Vector3.Zero);
        var light = obj.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.55f, 0.05f);
            l.Intensity = 1f;
            l.Range = 3.5f;
        });
        var glowObj = Child(obj.Transform, "Lenses", Vector3.Zero);
        var lens = Render(glowObj, Cached(name + "Glow",
            () => GlowMesh(lamps.Where(l => l.Side == side && (l.Kind == "turn" || l.Kind == "rearturn")), 0.01f)), turnGlow);
        obj.AddComponent<LampGlow>(g =>
        {
            g.lamp = light;
            g.lenses = new[] { lens };
        });
        obj.AddComponent<LightBlinker>(b =>
        {
            b.target = light;
            b.duration = 0.4f;
        });
        obj.SetActive(false);
        return obj;
    }

    private static Mesh GlowMesh(IEnumerable<Lamp> lamps, float grow)
    {
        var b = new MeshBuilder();
        foreach (var lamp in lamps) b.AddRoundedBox(lamp.Center, lamp.Size + new Vector3(grow, grow, grow), 0.02f);
        return b.Build("Lamp Glow");
    }
}
