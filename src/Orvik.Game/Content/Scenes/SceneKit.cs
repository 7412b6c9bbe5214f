/*
 * Small factories that scene builders call to get cameras, lights, meshes, buttons, labels and
 * dialogs with one common look. Each creates its object, sets it up and returns it, so callers
 * only adjust what differs. World objects are configured inside the AddComponent callback, while
 * widgets come from UIFactory and are then placed. Dialog builds on HudKit's backdrop and on
 * Label.
 */
using System.Numerics;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>Pieces the menu-like scenes share: camera, lights, solid props, and the look of panels and buttons.</summary>
internal static class SceneKit
{
    public static readonly Color Accent = UIFactory.AccentColor;
    public static readonly Color Ink = new(0.03f, 0.035f, 0.05f);

    public static Camera Camera(Vector3 position, Vector3 target, Color background, bool sky = false)
    {
        // The tag is reached through the namespace because the plain name Camera means this method
        // here, not the type.
        var obj = new SceneObject("Main Camera") { Tag = Platform.Rendering.Camera.MainCameraTag };
        obj.Transform.Position = position;
        // LookAt works from the current position, so the position has to be set first.
        obj.Transform.LookAt(target);
        return obj.AddComponent<Camera>(c =>
        {
            // The background colour matters only for the solid clear; with sky on, the skybox is
            // drawn instead.
            c.ClearFlags = sky ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
            c.BackgroundColor = background;
            c.FieldOfView = 45f;
        });
    }

    public static Light Light(string name, LightType type, Vector3 position, Vector3 eulerDegrees, Color color, float intensity, float range = 10f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.Euler(eulerDegrees);
        return obj.AddComponent<Light>(l =>
        {
            l.Type = type;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
            // Shadows come from directional lights only; point and other local lights get none,
            // whatever the caller passes.
            l.Shadows = type == LightType.Directional ? LightShadows.Soft : LightShadows.None;
        });
    }

    public static Material Lit(string name, Color color, float gloss = 0.3f, Color? emission = null)
    {
        var m = new Material(name) { Color = color };
        m.SetFloat("_Glossiness", gloss);
        // Without an emission colour the property is left untouched, so the material keeps its
        // default.
        if (emission is Color e) m.SetColor("_EmissionColor", e);
        return m;
    }

    public static SceneObject Solid(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        // The position is relative to the parent when one is given, and a world position
        // otherwise.
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return obj;
    }

    public static Canvas Canvas(string name, int order = 0) => UIFactory.CreateCanvas(name, order);

    /// <summary>A large menu button; the primary one wears the accent colour, the others the dark control colour.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, bool primary = false, int fontSize = 26)
    {
        // A null colour lets CreateButton choose its own default, which is how the primary button
        // gets its look.
        var button = UIFactory.CreateButton(parent, name, label, primary ? null : UIFactory.ControlColor, fontSize);
        // With the pivot in the middle, position is the button's centre, measured from the anchor.
        button.GetComponent<RectTransform>()!.Place(anchor, new Vector2(0.5f, 0.5f), position, size);
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment, Color? color = null, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, text, size, alignment, color);
        t.Bold = bold;
        return t;
    }

    /// <summary>
    /// A modal dialog: a dimmed full-screen backdrop that takes every press, with an opaque panel in the middle.
    /// Returned hidden; the panel is its child named "Panel".
    /// </summary>
    public static SceneObject Dialog(Transform canvas, string name, Vector2 size, string title, out Transform panel)
    {
        var blocker = HudKit.Backdropped(canvas, name, size, out var box);
        panel = box.Transform;
        var heading = Label(panel, "Title", title, 30, TextAnchor.UpperCenter, UIFactory.TextColor, bold: true);
        heading.RectTransform.Stretch(24);
        // Callers fill the panel while it is hidden and activate the returned backdrop to open the
        // dialog; activating the panel alone would show nothing.
        blocker.SceneObject.SetActive(false);
        return blocker.SceneObject;
    }

    /// <summary>A thin accent bar, the one splash of colour on a panel.</summary>
    public static Image AccentBar(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var bar = UIFactory.CreateImage(parent, "AccentBar", Accent, Sprite.Rounded(0.5f));
        // The bar is decoration, so presses go through it to whatever lies beneath.
        bar.RaycastTarget = false;
        bar.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), position, size);
        return bar;
    }
}
