/*
 * Keeps one completion counter per mission in the preference store and publishes the enabled
 * component through the world's GameContext, where Instance finds it. OnMissionComplete reads the
 * counter, adds one and writes it back through SetStatistics.
 */
using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Persistence;

/// <summary>Counts completed missions per mission identifier.</summary>
public class PlayerStatistics : Behaviour
{
    public const string PREFS_MISSION_COMPLETE_TAG_FORMAT = "mission_stats_{0}_completed";

    /// <summary>The current world's statistics.</summary>
    public static PlayerStatistics? Instance => GameContext.Find?.Statistics;

    protected override void OnEnable() => World.GetSystem<GameContext>().Statistics = this;

    protected override void OnDisable()
    {
        var game = World.GetSystem<GameContext>();
        // Clears the slot only if it still holds this component, so disabling an old one does not
        // remove another that registered later.
        if (game.Statistics == this) game.Statistics = null;
    }

    public int GetStatistics(string missionId) => Prefs.GetInt(Key(missionId), 0);

    public void SetStatistics(string missionId, int count)
    {
        Prefs.SetInt(Key(missionId), count);
        Log.Info(Name + " : Write stats : " + missionId);
    }

    /// <summary>
    /// A mission without a stored count reads as 0, so its first completion stores 1.
    /// </summary>
    public void OnMissionComplete(string missionId) => SetStatistics(missionId, GetStatistics(missionId) + 1);

    private static string Key(string missionId) =>
        string.Format(CultureInfo.InvariantCulture, PREFS_MISSION_COMPLETE_TAG_FORMAT, missionId);
}
