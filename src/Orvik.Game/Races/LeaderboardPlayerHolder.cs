using System.Globalization;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>One row of a city race's standings: place, name, the gap in metres to the player and a disconnected mark.</summary>
public class LeaderboardPlayerHolder : Behaviour
{
    /// <summary>The distance key before anything was shown, and for a distance that cannot be shown.</summary>
    public const int DistanceUnknown = 2147483647;

    /// <summary>The distance key while the gap is hidden.</summary>
    public const int DistanceHidden = -2147483648;

    public Text? positionText;
    public Text? distantionText;
    public Text? nameText;
    public Image? avatar;
    public Image? disconnectedImage;

    private int shownPosition = -1;
    private string? shownRawName;
    private int shownDistanceKey = DistanceUnknown;

    /// <summary>What the gap label changes with: tenths of a metre, or one of the two constants.</summary>
    public int ShownDistanceKey => shownDistanceKey;

    public void SetPosition(int position)
    {
        if (positionText == null || position == shownPosition) return;
        shownPosition = position;
        positionText.Value = position.ToString(CultureInfo.InvariantCulture);
    }

    public void SetName(string rawName)
    {
        if (nameText == null) return;
        // A nickname is shown as typed, never read as markup.
        nameText.RichText = false;
        if (rawName == shownRawName) return;
        shownRawName = rawName;
        nameText.Value = ChatSanitizer.SanitizeNickname(rawName);
    }

    /// <summary>The gap in metres, positive when this racer is behind the player; empty when not shown.</summary>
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
        int key = DistanceKey(distance);
        if (key == shownDistanceKey) return;
        shownDistanceKey = key;
        distantionText.Value = key == DistanceUnknown ? "" : string.Format(CultureInfo.InvariantCulture, "{0:0.0}m", key / 10.0);
    }

    /// <summary>Tenths of a metre, halves away from zero; <see cref="DistanceUnknown"/> for a value no label can show.</summary>
    public static int DistanceKey(float distance)
    {
        double tenths = Math.Round(distance * 10.0, MidpointRounding.AwayFromZero);
        if (!double.IsFinite(tenths) || tenths >= DistanceUnknown || tenths <= DistanceHidden) return DistanceUnknown;
        return (int)tenths;
    }

    public void SetAvatar(Sprite? picture)
    {
        if (avatar != null) avatar.Sprite = picture;
    }

    public void SetDisconnected(bool disconnected)
    {
        if (disconnectedImage != null && disconnectedImage.SceneObject.ActiveSelf != disconnected) disconnectedImage.SceneObject.SetActive(disconnected);
    }

    public void SetColor(Color color)
    {
        if (positionText != null) positionText.Color = color;
        if (nameText != null) nameText.Color = color;
    }
}
