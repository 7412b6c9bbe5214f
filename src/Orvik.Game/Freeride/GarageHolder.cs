using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Freeride;

/// <summary>A car's place in the player's garage, kept under the car's own preference key; −1 when it has none.</summary>
public class GarageHolder : Behaviour
{
    public string PrefsTag = "garage_position";

    public int position = -1;

    /// <summary>The place a bought car of this model is delivered to.</summary>
    public int targetPosition = -1;

    public int Position
    {
        get => Prefs.GetInt(PrefsTag, position);
        set
        {
            position = value;
            Prefs.SetInt(PrefsTag, value);
        }
    }

    protected override void OnEnable() => position = Prefs.GetInt(PrefsTag, position);

    public void SetGaragePosition(int pos) => Position = pos;

    public void ApplyTargetPosition() => Position = targetPosition;
}
