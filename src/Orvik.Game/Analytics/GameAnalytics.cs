using Orvik.Platform.Analytics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Analytics;

/// <summary>
/// Connects <see cref="Freeride.FreerideServices.SendEvent"/> to the world's durable event log (and its uploader,
/// when the host gave a collector address), unless the host has put a sink of its own in place.
/// </summary>
public static class GameAnalytics
{
    public static void Attach(World world)
    {
        var game = world.GetSystem<GameContext>();
        if (game.AnalyticsSink != null) return;
        var analytics = world.GetSystem<AnalyticsSystem>();
        // Opened now rather than at the first event, so what the last run could not send goes out at once.
        analytics.Open();
        game.AnalyticsSink = analytics.Send;
    }
}
