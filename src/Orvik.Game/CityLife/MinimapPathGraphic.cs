using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>
/// The route on the maps: the way along the streets from the player to the navigation target, painted into the
/// shared map picture. It searches again a few times a second and repaints only when the way changes, from
/// buffers it keeps, so driving with a route costs no garbage.
/// </summary>
public sealed class MinimapPathGraphic : Behaviour
{
    public Color pathColor = new(1f, 0f, 0f, 1f);

    /// <summary>Seconds between searches.</summary>
    public float searchInterval = 0.5f;

    public StreetGraph? streets;
    public CityMapPicture? picture;
    public NavigationTransform? navigation;

    /// <summary>Where the route starts when there is no navigation's measuring point (the player).</summary>
    public Transform? from;

    private Vector3 pathPoint;
    private readonly List<Vector2> route = new();
    private readonly List<Vector2> shown = new();
    private float nextSearch;
    private bool painted;

    public IReadOnlyList<Vector2> Route => route;

    public float RouteLength { get; private set; }

    /// <summary>The player's place on the map in the last frame the minimap drew.</summary>
    public Vector3 PathPoint => pathPoint;

    public void DrawPoint(Vector3 point) => pathPoint = point;

    protected override void OnUpdate()
    {
        if (Time.RealTime < nextSearch) return;
        nextSearch = Time.RealTime + searchInterval;
        Refresh();
    }

    /// <summary>Searches now and repaints if the way changed.</summary>
    public void Refresh()
    {
        var target = navigation?.Target;
        var start = navigation?.selfTransform ?? from;
        if (streets == null || target == null || start == null || target.IsDestroyed)
        {
            route.Clear();
            RouteLength = 0f;
            if (painted)
            {
                picture?.ClearRoute();
                painted = false;
                shown.Clear();
            }
            return;
        }
        streets.FindRoute(new Vector2(start.Position.X, start.Position.Z), new Vector2(target.Position.X, target.Position.Z), route);
        RouteLength = StreetGraph.Length(route);
        if (picture == null || (painted && SameWay())) return;
        picture.PaintRoute(route, route.Count, pathColor);
        painted = true;
        shown.Clear();
        shown.AddRange(route);
    }

    /// <summary>The same streets as painted: only the first point (the car itself) may have moved, by under 15 m.</summary>
    private bool SameWay()
    {
        if (shown.Count != route.Count || shown.Count == 0) return false;
        for (int i = 1; i < route.Count - 1; i++)
        {
            if (Vector2.DistanceSquared(shown[i], route[i]) > 1f && i > 1) return false;
            if (i == 1 && Vector2.DistanceSquared(shown[i], route[i]) > 225f) return false;
        }
        return Vector2.DistanceSquared(shown[0], route[0]) < 225f;
    }
}
