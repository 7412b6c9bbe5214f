/*
 * Enabling gathers the child toggles, inactive ones too, and ties each to ChangeRating, which
 * reports the star count and repaints the row.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A row of star toggles; tapping star i lights stars 1 to i and reports i.</summary>
public class RatingBar : Behaviour
{
    public readonly BoundEvent<int> onRatingChanged = new();
    public Toggle[] toggles = Array.Empty<Toggle>();
    public bool changinRating;

    protected override void OnEnable()
    {
        toggles = GetComponentsInChildren<Toggle>(true);
        for (int i = 0; i < toggles.Length; i++)
        {
            // A copy per pass, since the lambda would otherwise see the shared i after the loop
            // ended.
            int position = i;
            toggles[i].OnValueChanged.RemoveAllListeners();
            toggles[i].OnValueChanged.AddListener(_ =>
            {
                if (!changinRating) ChangeRating(position);
            });
        }
        ChangeRating(-1);
    }

    /// <summary>
    /// Takes a zero-based index: 2 reports 3 and lights toggles 0 to 2, -1 reports 0 and clears the
    /// row.
    /// </summary>
    public void ChangeRating(int rating)
    {
        changinRating = true;
        onRatingChanged.Invoke(rating + 1);
        for (int i = 0; i < toggles.Length; i++) toggles[i].IsOn = i <= rating;
        changinRating = false;
    }

    public void CleanRating() => ChangeRating(-1);
}
