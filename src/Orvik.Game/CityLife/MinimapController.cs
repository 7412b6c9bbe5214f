using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>
/// The corner minimap: the city picture around the player (<see cref="MapType.DYNAMIC_MAP"/>, the map moves and the
/// marker stays in the middle) or the whole city with a moving marker (<see cref="MapType.STATIC_MAP"/>). The
/// visible part of the picture is a window over it, so nothing is built per frame.
/// </summary>
public sealed class MinimapController : Behaviour
{
    public enum MapType
    {
        STATIC_MAP = 0,
        DYNAMIC_MAP = 1,
    }

    public Transform? target;
    public MapType mapType = MapType.STATIC_MAP;
    public Image? minimapRect;
    public RectTransform? positionRect;
    public Vector3 rotationOffset;
    public Vector3 positionOffset;
    public float scaleFactor = 0.261f;
    public bool drawPath;
    public MinimapPathGraphic? pathGraphic;

    /// <summary>The picture's size in pixels; <see cref="scaleFactor"/> turns metres into its pixels.</summary>
    public Vector2 pictureSize = new(512f, 512f);

    /// <summary>Picture pixels across the frame in the dynamic mode (the rest is off the edge).</summary>
    public float windowPixels = 110f;

    public Vector2 MapPoint { get; private set; }

    protected override void OnStart()
    {
        if (minimapRect != null) minimapRect.PreserveAspect = true;
    }

    protected override void OnAfterUpdate()
    {
        if (target == null || minimapRect == null || positionRect == null) return;
        var m = positionOffset + target.Position * scaleFactor;
        var point = new Vector3(m.X, m.Z, m.Y);
        MapPoint = new Vector2(point.X, point.Y);
        var size = minimapRect.RectTransform.SizeDelta;
        switch (mapType)
        {
            case MapType.STATIC_MAP:
                // Map units are picture pixels from its middle; the frame shows the whole picture.
                positionRect.AnchoredPosition = MapPoint * (size.X / MathF.Max(1f, pictureSize.X));
                break;
            case MapType.DYNAMIC_MAP:
                if (minimapRect.Sprite != null)
                {
                    float w = MathF.Min(windowPixels, pictureSize.X);
                    float cx = Math.Clamp(pictureSize.X * 0.5f + point.X, w * 0.5f, pictureSize.X - w * 0.5f);
                    float cy = Math.Clamp(pictureSize.Y * 0.5f - point.Y, w * 0.5f, pictureSize.Y - w * 0.5f);
                    minimapRect.Sprite.TextureRect = new Rect(cx - w * 0.5f, cy - w * 0.5f, w, w);
                    // Near the picture's edge the window stops; the marker then leaves the middle.
                    var shift = new Vector2(pictureSize.X * 0.5f + point.X - cx, -(pictureSize.Y * 0.5f - point.Y - cy));
                    positionRect.AnchoredPosition = shift * (size.X / w);
                }
                break;
            default:
                return;
        }
        positionRect.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -(GPSNavigator.Heading(target) + rotationOffset.Y));
        if (drawPath && pathGraphic != null) pathGraphic.DrawPoint(point);
    }
}
