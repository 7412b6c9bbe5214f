using System.Collections;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>
/// The GPS map: a picture of the city that pans with a drag and zooms with buttons or the wheel, a marker for the
/// player turned to their heading, and one for the destination. World points are placed on the picture by three
/// calibration points; a click on the map picks a destination there.
/// </summary>
public sealed class GPSNavigator : Behaviour
{
    public enum MapType
    {
        STATIC = 0,
        DYNAMIC = 1,
    }

    /// <summary>A place in the level and the same place on the picture, in map units (picture pixels from its middle, y up).</summary>
    public sealed class GPSPoint
    {
        public Transform? pos3d;
        public Vector2 pos2d;
    }

    public MapType type = MapType.STATIC;
    public Transform? target;
    public GPSPoint? bottomLeft;
    public GPSPoint? bottomRight;
    public GPSPoint? topRight;
    public Vector3 rotationOffset;

    /// <summary>The picture; its sprite's visible part is what pans and zooms, so the map never spills off its frame.</summary>
    public Image? minimapRect;
    public RectTransform? positionRect;
    public List<RectTransform?> legendIcons = new();
    public Vector2 offset;
    public float maxZoomFactor = 10f;
    public float moveSpeed = 1f;
    public float maxOffset = 200f;
    public float zoomTime = 0.2f;
    public RectTransform? targetTransform;

    /// <summary>The picture's size in pixels (map units across at zoom 1).</summary>
    public Vector2 pictureSize = new(512f, 512f);

    /// <summary>A click on the map (not a drag) picks this world point as the destination.</summary>
    public event Action<Vector3>? onDestinationPicked;

    private float zoomFactor = 1f;
    private float targetZoom = 1f;
    private bool moveToPlayerPosition;
    private Routine? zoomRoutine;
    private bool calibrated;
    // world (x, z) -> map: m = A (x, z) + b, and back.
    private Matrix3x2 toMap;
    private Matrix3x2 toWorld;
    private Transform? destination;
    private bool dragging;
    private Vector2 pressAt;
    private float dragged;

    public float ZoomFactor
    {
        get => zoomFactor;
        set
        {
            zoomFactor = Math.Clamp(value, 1f, MathF.Max(1f, maxZoomFactor));
            float legend = 1f / zoomFactor;
            foreach (var icon in legendIcons)
            {
                if (icon != null) icon.Transform.LocalScale = new Vector3(legend, legend, legend);
            }
        }
    }

    public float TargetZoom => targetZoom;

    public bool IsCalibrated => calibrated;

    /// <summary>The destination the marker shows, if any.</summary>
    public Transform? Destination => destination;

    protected override void OnEnable()
    {
        Calibrate();
        ZoomFactor = maxZoomFactor;
        targetZoom = maxZoomFactor;
        offset = Vector2.Zero;
        moveToPlayerPosition = true;
        dragging = false;
        SetTarget(destination);
    }

    protected override void OnDisable()
    {
        StopRoutine(zoomRoutine);
        zoomRoutine = null;
        dragging = false;
    }

    /// <summary>
    /// Solves the map from the three points. Any three points not on one line will do; a position east of the
    /// bottom-right point maps east of it, not mirrored back.
    /// </summary>
    public void Calibrate()
    {
        calibrated = false;
        if (bottomLeft?.pos3d == null || bottomRight?.pos3d == null || topRight?.pos3d == null) return;
        var w1 = Flat(bottomLeft.pos3d.Position);
        var w2 = Flat(bottomRight.pos3d.Position);
        var w3 = Flat(topRight.pos3d.Position);
        var worldFrame = new Matrix3x2(w2.X - w1.X, w2.Y - w1.Y, w3.X - w1.X, w3.Y - w1.Y, w1.X, w1.Y);
        var m1 = bottomLeft.pos2d;
        var mapFrame = new Matrix3x2(bottomRight.pos2d.X - m1.X, bottomRight.pos2d.Y - m1.Y, topRight.pos2d.X - m1.X, topRight.pos2d.Y - m1.Y, m1.X, m1.Y);
        if (!Matrix3x2.Invert(worldFrame, out var worldInv) || MathF.Abs(worldFrame.GetDeterminant()) < 1e-6f) return;
        toMap = worldInv * mapFrame;
        if (!Matrix3x2.Invert(toMap, out toWorld)) return;
        calibrated = true;
    }

    /// <summary>The map position of a world position (height ignored); (0, 0, 0) when not calibrated.</summary>
    public Vector3 CalculateScreenPosition(Vector3 position3d)
    {
        if (!calibrated) return Vector3.Zero;
        var m = Vector2.Transform(Flat(position3d), toMap);
        return new Vector3(m.X, m.Y, 0f);
    }

    /// <summary>The world point (on the ground) at a map position.</summary>
    public Vector3 WorldAt(Vector2 map)
    {
        if (!calibrated) return Vector3.Zero;
        var w = Vector2.Transform(map, toWorld);
        return new Vector3(w.X, 0f, w.Y);
    }

    public void ZoomIn() => ZoomTo(targetZoom + 1f);

    public void ZoomOut() => ZoomTo(targetZoom - 1f);

    private void ZoomTo(float z)
    {
        targetZoom = Math.Clamp(z, 1f, MathF.Max(1f, maxZoomFactor));
        StopRoutine(zoomRoutine);
        zoomRoutine = IsActiveAndEnabled ? StartRoutine(ZoomAnimation()) : null;
    }

    /// <summary>Shows the destination marker at <paramref name="target3dTransform"/>, or hides it for none.</summary>
    public void SetTarget(Transform? target3dTransform)
    {
        destination = target3dTransform;
        if (targetTransform == null) return;
        targetTransform.SceneObject.SetActive(target3dTransform != null);
    }

    /// <summary>Moves the view by a drag of <paramref name="s"/> map units at zoom 1, held within reach of the picture.</summary>
    public void Pan(Vector2 s)
    {
        offset += s * moveSpeed / zoomFactor;
        if (offset.Length() > maxOffset) offset = Vector2.Normalize(offset) * maxOffset;
    }

    protected override void OnUpdate()
    {
        if (minimapRect == null) return;
        var frame = minimapRect.RectTransform.ScreenRect;
        var mouse = Input.MousePosition;
        bool inside = frame.Contains(mouse);
        float perUnit = UnitsToScreen(frame);
        if (inside && Input.MouseScroll != 0f)
        {
            if (Input.MouseScroll > 0f) ZoomIn(); else ZoomOut();
        }
        if (Input.GetMouseButtonDown(0) && inside)
        {
            dragging = true;
            pressAt = mouse;
            dragged = 0f;
        }
        if (dragging && Input.GetMouseButton(0))
        {
            var delta = Input.State.MouseDelta;
            dragged += delta.Length();
            if (delta != Vector2.Zero && perUnit > 0f) Pan(delta / perUnit);
        }
        if (dragging && Input.GetMouseButtonUp(0))
        {
            dragging = false;
            if (dragged < 6f && perUnit > 0f && frame.Contains(mouse))
            {
                var local = (mouse - frame.Center) / perUnit;
                var map = local / zoomFactor - offset;
                if (calibrated) onDestinationPicked?.Invoke(WorldAt(map));
            }
        }
    }

    protected override void OnAfterUpdate()
    {
        if (minimapRect == null || positionRect == null || target == null) return;
        var p3 = CalculateScreenPosition(target.Position);
        var p = new Vector2(p3.X, p3.Y);
        if (moveToPlayerPosition)
        {
            offset = -p;
            moveToPlayerPosition = false;
        }
        if (type == MapType.DYNAMIC) offset = -p;
        else if (type != MapType.STATIC) return;
        KeepInside();
        ShowWindow();
        float k = ViewUnitsPerMapUnit();
        Place(positionRect, p, k);
        positionRect.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -(Heading(target) + rotationOffset.Y));
        if (targetTransform != null && destination != null)
        {
            var d = CalculateScreenPosition(destination.Position);
            Place(targetTransform, new Vector2(d.X, d.Y), k);
        }
    }

    /// <summary>The player's heading in degrees clockwise from north, 0..360.</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        float deg = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        return deg < 0f ? deg + 360f : deg;
    }

    /// <summary>Where a map point sits in the frame at the current pan and zoom (view units from the frame's middle).</summary>
    public Vector2 ViewPosition(Vector2 map) => (map + offset) * zoomFactor * ViewUnitsPerMapUnit();

    private void Place(RectTransform marker, Vector2 map, float k)
    {
        var at = (map + offset) * zoomFactor * k;
        var half = minimapRect!.RectTransform.SizeDelta * 0.5f;
        bool visible = MathF.Abs(at.X) <= half.X && MathF.Abs(at.Y) <= half.Y;
        if (marker.SceneObject.ActiveSelf != visible && (marker != targetTransform || destination != null)) marker.SceneObject.SetActive(visible);
        marker.AnchoredPosition = at;
    }

    /// <summary>The view never pans past the picture's edge (at zoom 1 it stays centred).</summary>
    private void KeepInside()
    {
        var half = pictureSize * 0.5f;
        var reach = half - half / zoomFactor;
        offset = new Vector2(Math.Clamp(offset.X, -reach.X, reach.X), Math.Clamp(offset.Y, -reach.Y, reach.Y));
    }

    private void ShowWindow()
    {
        var sprite = minimapRect!.Sprite;
        if (sprite == null) return;
        var size = pictureSize / zoomFactor;
        var centre = new Vector2(pictureSize.X * 0.5f - offset.X, pictureSize.Y * 0.5f + offset.Y);
        sprite.TextureRect = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    private float ViewUnitsPerMapUnit() => minimapRect!.RectTransform.SizeDelta.X / MathF.Max(1f, pictureSize.X);

    private float UnitsToScreen(Rect frame) => frame.Width / MathF.Max(1f, pictureSize.X);

    private IEnumerator ZoomAnimation()
    {
        yield return null;
        float timer = zoomTime;
        float start = zoomFactor;
        while (timer >= 0f)
        {
            float t = zoomTime > 0f ? Math.Clamp(timer / zoomTime, 0f, 1f) : 0f;
            ZoomFactor = targetZoom + (start - targetZoom) * t;
            yield return null;
            timer -= Time.UnscaledDeltaTime;
        }
        zoomRoutine = null;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
