using System.Collections;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>Runs a mission's timed routine on the routine host above it, so it outlives the mission's own object being off.</summary>
public static class MissionHost
{
    public const string NO_HOST_MESSAGE = "MissionController HAVE TO BE A CHILD OF CoroutineHost!";

    /// <summary>Starts <paramref name="routine"/> on the nearest <see cref="CoroutineHost"/> among the parents; false (logged) when there is none.</summary>
    public static bool StartOnHost(Component mission, IEnumerator routine)
    {
        var host = mission.SceneObject.GetComponentInParent<CoroutineHost>(true);
        if (host == null)
        {
            Log.Warning(NO_HOST_MESSAGE);
            return false;
        }
        host.StartRoutine(routine);
        return true;
    }
}
