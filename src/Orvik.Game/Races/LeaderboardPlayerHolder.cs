using System.Globalization;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>One row of a city race's standings: place, name and the gap in metres to the player.</summary>
public class LeaderboardPlayerHolder : Behaviour
{
    public const int DistanceUnknown = int.MaxValue;
    public const int DistanceHidden = int.MinValue;

    public Text? positionText;
    public Text? distantionText;
    public Text? nameText;

    private int shownPosition = -1;
    private string? shownRawName;
    private int shownDistanceKey = DistanceUnknown;

    public void SetPosition(int position)
    {
        if (positionText == null || position == shownPosition) return;
        shownPosition = position;
        positionText.Value = position.ToString(CultureInfo.InvariantCulture);
    }

    public void SetName(string rawName)
    {
        if (nameText == null || rawName == shownRawName) return;
        shownRawName = rawName;
        nameText.Value = ChatSanitizer.SanitizeNickname(rawName);
    }

    public void SetDistance(float distance, bool show)
    {
        if (distantionText == null) return;
        if (!show)
        {
            if (shownDistanceKey == DistanceHidden) return;
            shownDistanceKey = DistanceHidden;
            distantionText.Value = "";
            return;
        }
        double scaled = Math.Round(distance * 10.0, MidpointRounding.AwayFromZero);
        int key = double.IsFinite(scaled) ? (int)Math.Clamp(scaled, int.MinValue + 1, int.MaxValue - 1) : DistanceUnknown - 1;
        if (key == shownDistanceKey) return;
        shownDistanceKey = key;
        distantionText.Value = (key / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + "m";
    }

    public void SetColor(Color color)
    {
        if (positionText != null) positionText.Color = color;
        if (nameText != null) nameText.Color = color;
    }
}
