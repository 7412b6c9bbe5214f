/*
 * Keeps an array of levels and an index into it. Current reads the array at that index without a
 * check, so SetLevels and SetQualityLevel both clamp the index to the array, which is never empty.
 * Choosing by name finds the index and then goes through the choice by number, which raises
 * Changed.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>A world's named quality levels and the one in use. <see cref="QualitySettings"/> forwards here.</summary>
public sealed class QualityState : WorldSystem
{
    private QualityLevel[] levels =
    {
        new("Low", 0.6f, 0, false),
        new("Medium", 0.8f, 2, false),
        new("High", 1f, 4, true),
    };

    private int current = 2;

    public QualityState(World world) : base(world) { }

    public event Action<int>? Changed;

    public IReadOnlyList<QualityLevel> Levels => levels;

    public int Level => current;

    public QualityLevel Current => levels[current];

    public void SetLevels(IEnumerable<QualityLevel> value)
    {
        var list = value.ToArray();
        if (list.Length == 0)
        {
            Log.Warning("QualitySettings: an empty list of levels is ignored.");
            return;
        }
        levels = list;
        // The index is kept, not the name: with index 2 and a new list of two levels, Clamp(2, 0,
        // 1) gives 1.
        current = Math.Clamp(current, 0, levels.Length - 1);
    }

    public void SetQualityLevel(int level)
    {
        int clamped = Math.Clamp(level, 0, levels.Length - 1);
        if (clamped != level) Log.Warning("QualitySettings: level " + level + " does not exist; using " + clamped + ".");
        if (clamped == current) return;
        current = clamped;
        // The index is stored first, so listeners that read Current see the new level.
        try { Changed?.Invoke(current); }
        catch (Exception e) { Log.Error("Quality listener failed: " + e); }
    }

    public bool SetQualityLevel(string name)
    {
        int i = Array.FindIndex(levels, l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));
        if (i < 0)
        {
            Log.Warning("QualitySettings: no level named " + name + ".");
            return false;
        }
        SetQualityLevel(i);
        return true;
    }
}
