/*
 * Holds no state itself: each member looks up the QualityState of the world that is current at the
 * time of the call. Levels and listeners therefore belong to one world and do not follow when
 * World.Current changes.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>The current world's quality levels (<see cref="QualityState"/>), for game code.</summary>
public static class QualitySettings
{
    /// <summary>
    /// Throws when no world is current, so even reading a level or removing a Changed listener
    /// needs a running world.
    /// </summary>
    private static QualityState State =>
        (World.Current ?? throw new InvalidOperationException("No world is running.")).GetSystem<QualityState>();

    public static event Action<int>? Changed
    {
        add => State.Changed += value;
        remove => State.Changed -= value;
    }

    public static IReadOnlyList<QualityLevel> Levels => State.Levels;

    public static string[] Names => State.Levels.Select(l => l.Name).ToArray();

    public static int Level => State.Level;

    public static QualityLevel Current => State.Current;

    public static void SetLevels(IEnumerable<QualityLevel> value) => State.SetLevels(value);

    public static int GetQualityLevel() => State.Level;

    public static void SetQualityLevel(int level) => State.SetQualityLevel(level);

    public static bool SetQualityLevel(string name) => State.SetQualityLevel(name);
}
