using Orvik.Game.Controls;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>
/// The first launch's steering question. A choice is stored and applied; driving off with the keys or a pad while
/// it is open answers it with the keyboard, so a desktop player who ignores it just drives.
/// </summary>
public sealed class SteeringChooser : Behaviour
{
    public GameController3? game;
    public StartDialogs? dialogs;

    public void Choose(ControlTypeEnum type)
    {
        ControlSettings.Store(Name, Constants.CONTROL_TYPE_PREF, (int)type);
        if (game != null && !game.IsDestroyed)
        {
            game.SetControlType((int)type);
            game.UpdatePlayerInput();
        }
        SceneObject.SetActive(false);
        dialogs?.ChooserClosed();
    }

    protected override void OnUpdate()
    {
        if (DeviceDriving.Pressed(KeyMap.Of(SceneObject.World))) Choose(ControlTypeEnum.Keyboard);
    }
}
