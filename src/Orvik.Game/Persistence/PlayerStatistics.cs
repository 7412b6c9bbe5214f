using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Persistence;

/// <summary>Counts completed missions per mission identifier.</summary>
public class PlayerStatistics : Behaviour
{
    public const string PREFS_MISSION_COMPLETE_TAG_FORMAT = "mission_stats_{0}_completed";

    public static PlayerStatistics? Instance { get; private set; }

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    public int GetStatistics(string missionId) => Prefs.GetInt(Key(missionId), 0);

    public void SetStatistics(string missionId, int count)
    {
        Prefs.SetInt(Key(missionId), count);
        Log.Info(Name + " : Write stats : " + missionId);
    }

    public void OnMissionComplete(string missionId) => SetStatistics(missionId, GetStatistics(missionId) + 1);

    private static string Key(string missionId) =>
        string.Format(CultureInfo.InvariantCulture, PREFS_MISSION_COMPLETE_TAG_FORMAT, missionId);
}
