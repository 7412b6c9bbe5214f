using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Persistence;

/// <summary>
/// Tells the player, once a game, that the preference store is not saving (a read-only file, a full disk): play goes
/// on, but money, cars and settings last only until they quit.
/// </summary>
public class UnsavedPrefsNotice : Behaviour
{
    public const string NoticeId = "unsaved-prefs";

    public SceneObject? dialog;
    public Text? detail;

    protected override void OnStart()
    {
        var reason = Prefs.Store.UnsavedReason;
        if (reason == null || dialog == null) return;
        if (!SceneObject.World.GetSystem<ShownNotices>().FirstShowing(NoticeId)) return;
        if (detail != null) detail.Value = char.ToUpperInvariant(reason[0]) + reason[1..] + ".";
        dialog.SetActive(true);
    }

    public void OnBtnOk() => dialog?.SetActive(false);
}
