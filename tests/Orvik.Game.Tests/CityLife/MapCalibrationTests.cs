/*
 * Map calibration is checked against the city picture, which serves as the independent answer for
 * where a world position belongs. A helper takes named markers from the layout, pairs their world
 * positions with their picture pixels and gives three such pairs to a navigator. The tests then
 * compare the navigator's conversions with the picture's own, in both directions. Others cover
 * missing reference points, the drawing of the picture and its routes, and the limits on zoom and
 * pan.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Content.City;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.CityLife;

public class MapCalibrationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly KarsbyLayout layout = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Needs three names, taken in the order bottom left, bottom right, top right. An unknown name
    /// throws in First, so a renamed marker fails here and not in a later comparison.
    /// </summary>
    private GPSNavigator Calibrated(CityMapPicture picture, params string[] refs)
    {
        var points = new List<GPSNavigator.GPSPoint>();
        foreach (var name in refs)
        {
            var (_, at, _) = layout.Markers.First(m => m.Name == name);
            var t = new SceneObject(name).Transform;
            t.Position = at;
            var px = picture.ToPixel(at);
            // Map units: picture pixels from its middle, y up.
            points.Add(new GPSNavigator.GPSPoint { pos3d = t, pos2d = new Vector2(px.X - picture.Texture.Width / 2f, picture.Texture.Height / 2f - px.Y) });
        }
        var map = new SceneObject("Map").AddComponent<GPSNavigator>(g =>
        {
            g.bottomLeft = points[0];
            g.bottomRight = points[1];
            g.topRight = points[2];
        });
        host.Step();
        return map;
    }

    /// <summary>
    /// Undoes the conversion in Calibrated. On a 256 by 256 picture, map point (-128, 128) is pixel
    /// (0, 0) and map point (0, 0) is pixel (128, 128).
    /// </summary>
    private static Vector2 ToPixel(CityMapPicture picture, Vector3 map) =>
        new(map.X + picture.Texture.Width / 2f, picture.Texture.Height / 2f - map.Y);

    public static TheoryData<string, float, float> Landmarks() => new()
    {
        { "the middle junction", 0f, 0f },
        { "the Old Town delivery", -396.5f, -201f },
        { "the lighthouse, east of every reference", 640f, -678f },
        { "the hill top", 10f, 748f },
    };

    [Theory]
    [MemberData(nameof(Landmarks))]
    public void ThreeReferencePointsPutALandmarkOnItsPixel(string what, float x, float z)
    {
        var picture = new CityMapPicture(layout, 256);
        var map = Calibrated(picture, "GpsRef_3", "GpsRef_4", "GpsRef_2");
        Assert.True(map.IsCalibrated);
        // The height of 5 should make no difference, because the map is a view from above.
        var at = new Vector3(x, 5f, z);
        var px = ToPixel(picture, map.CalculateScreenPosition(at));
        Assert.True(Vector2.Distance(px, picture.ToPixel(at)) <= 1f, what + ": " + px + " vs " + picture.ToPixel(at));
        // And a click back on that spot of the map lands on the landmark.
        var back = map.WorldAt(new Vector2(map.CalculateScreenPosition(at).X, map.CalculateScreenPosition(at).Y));
        // Only x and z are compared, as a flat map cannot give back the height.
        Assert.True(Vector2.Distance(new Vector2(back.X, back.Z), new Vector2(x, z)) < 0.5f, what);
    }

    [Fact]
    public void AnyThreeReferencesNotOnALineCalibrateTheSame()
    {
        var picture = new CityMapPicture(layout, 256);
        var a = Calibrated(picture, "GpsRef_3", "GpsRef_4", "GpsRef_2");
        var b = Calibrated(picture, "GpsRef_1", "GpsRef_2", "GpsRef_3");
        var p = new Vector3(123f, 0f, -321f);
        // Three points not on a line fix a flat linear mapping completely, so two different
        // triples from the same picture must agree, here to a hundredth of a map unit.
        Assert.True(Vector3.Distance(a.CalculateScreenPosition(p), b.CalculateScreenPosition(p)) < 0.01f);
    }

    [Fact]
    public void WithoutAllThreePointsEveryPositionMapsToTheOrigin()
    {
        // Just one reference is set, and it has a world position only. The navigator must report
        // itself uncalibrated and return zero instead of failing on the empty ones.
        var map = new SceneObject("Map").AddComponent<GPSNavigator>(g => g.bottomLeft = new GPSNavigator.GPSPoint { pos3d = new SceneObject("A").Transform });
        host.Step();
        Assert.False(map.IsCalibrated);
        Assert.Equal(Vector3.Zero, map.CalculateScreenPosition(new Vector3(100f, 0f, 100f)));
    }

    [Fact]
    public void ThePictureIsDrawnFromTheLayoutStreetsWaterAndBlocks()
    {
        var picture = new CityMapPicture(layout, 512);
        // Reads the picture's colour at a world position. The casts drop the fraction, giving the
        // pixel that contains the point.
        Color At(float x, float z)
        {
            var px = picture.ToPixel(new Vector3(x, 0f, z));
            return picture.Texture.GetPixel((int)px.X, (int)px.Y);
        }
        var street = At(0f, 0f);
        var block = At(67f, 67f);
        var water = At(0f, -600f);
        Assert.NotEqual(street, block);
        Assert.NotEqual(street, water);
        Assert.True(water.B > water.R + 0.2f, "the river reads blue");
        // A route paints over the picture and clearing it brings the plain picture back.
        var before = (byte[])picture.Texture.Pixels.Clone();
        picture.PaintRoute(new List<Vector2> { new(67f, 67f), new(67f, 200f) }, 2, new Color(1f, 0f, 0f));
        // (67, 130) lies on the painted line between z 67 and z 200, away from both ends.
        Assert.Equal(new Color(1f, 0f, 0f), At(67f, 130f));
        picture.ClearRoute();
        // Compared byte by byte with a copy taken before painting. Without the copy, both sides
        // could be the same changed array.
        Assert.Equal(before, picture.Texture.Pixels);
    }

    [Fact]
    public void ZoomStaysWithinItsLimitsRunsWhilePausedAndAPanStopsAtItsReach()
    {
        var map = new SceneObject("Map").AddComponent<GPSNavigator>(g => g.maxZoomFactor = 10f);
        host.Step();
        Assert.Equal(10f, map.ZoomFactor);
        map.ZoomIn();
        // Zoom starts at its maximum, so zooming in leaves the target at 10.
        Assert.Equal(10f, map.TargetZoom);
        Time.TimeScale = 0f;
        map.ZoomOut();
        map.ZoomOut();
        // Two steps out of 1 each set the target to 8, and 30 frames let the zoom glide there
        // although the time scale is zero.
        host.Step(30);
        Assert.Equal(8f, map.ZoomFactor, 3);
        // The time scale is static, so it is set back to 1 for whatever runs next.
        Time.TimeScale = 1f;
        map.ZoomFactor = 0.2f;
        Assert.Equal(1f, map.ZoomFactor);
        map.Pan(new Vector2(300f, 400f));
        // The pan of (300, 400) is 500 long and is cut to 200 in the same direction, giving (120,
        // 160), hence the 0.6 below.
        Assert.Equal(200f, map.offset.Length(), 3);
        Assert.Equal(0.6f, map.offset.X / 200f, 3);
    }
}
