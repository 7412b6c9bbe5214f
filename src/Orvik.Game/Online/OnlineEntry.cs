using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.Races;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;

namespace Orvik.Game.Online;

/// <summary>
/// What every online mode does on the way in and out: the nickname prompt, the player's record for the room,
/// the offline car parked out of play while its networked copy drives, and the offline car back where the
/// networked one stopped.
/// </summary>
public static class OnlineEntry
{
    /// <summary>Where the offline car waits while its networked copy drives: far below the level, out of every camera's reach.</summary>
    private static readonly Vector3 ParkedAside = new(0f, -3000f, 0f);

    /// <summary>The prompt's button and the field's Enter both confirm the name.</summary>
    public static void BindNickname(RaceGUI? ui, Action confirmed)
    {
        if (ui?.enterNicknameButton is { } ok)
        {
            ok.OnClick.RemoveAllListeners();
            ok.OnClick.AddListener(confirmed);
        }
        if (ui?.nicknameField is { } field)
        {
            field.OnSubmit.RemoveAllListeners();
            field.OnSubmit.AddListener(_ => confirmed());
        }
    }

    /// <summary>The stored name in the prompt; the default name stays a placeholder, so typing does not append to it.</summary>
    public static void OfferNickname(RaceGUI? ui)
    {
        if (ui?.nicknameField is not { } field) return;
        var nickname = PlayerInfo.Nickname;
        field.Text = nickname == ChatSanitizer.DefaultNickname ? "" : nickname;
        field.ActivateInputField();
    }

    /// <summary>
    /// Takes the typed name, hands the keys back to the car and publishes this player's record (name, car,
    /// tuning of the car driven now) for the room; the service's own player name follows the nickname.
    /// </summary>
    public static void PublishPlayer(NetworkService network, RaceGUI? ui)
    {
        if (ui?.nicknameField is { } field)
        {
            PlayerInfo.Nickname = field.Text;
            field.DeactivateInputField();
        }
        var record = NetPlayerHolder.With(network.Client.LocalPlayer);
        record.Nickname = PlayerInfo.Nickname;
        record.Car = PlayerInfo.CurrentCarID;
        record.TuningState = GameController3.Instance?.car?.GetComponent<CarTuningController>()?.SerrializeTuningState() ?? "";
        record.Save();
        ui?.nicknameUI?.SetActive(false);
        NetworkSettings.Nickname = PlayerInfo.Nickname;
    }

    /// <summary>The offline car out of play (and out of the parked-car culling's reach) while its networked copy drives.</summary>
    public static void ParkOffline(Transform offline)
    {
        var body = offline.GetComponent<Rigidbody>();
        if (body != null) body.Teleport(offline.Position + ParkedAside, offline.Rotation);
        else offline.Position += ParkedAside;
        offline.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The player's own offline car (the current car index) takes over where <paramref name="networked"/> stands,
    /// with its speed, and the networked car goes. False (with a log line) when there is no such car.
    /// </summary>
    public static bool BackToOfflineCar(GameController3 game, Transform? networked, string who)
    {
        SceneObject? offline = null;
        foreach (var obj in game.interactiveCars)
        {
            if (obj != null && !obj.IsDestroyed && obj.GetComponent<CarDataHolder>()?.ID == PlayerInfo.CurrentCarID)
            {
                offline = obj;
                break;
            }
        }
        if (offline == null)
        {
            if (networked != null) Log.Warning(who + " : no offline car with index " + PlayerInfo.CurrentCarID + " to go back to.");
            return false;
        }
        if (networked != null && !networked.IsDestroyed)
        {
            var body = offline.GetComponent<Rigidbody>();
            var velocity = networked.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
            if (body != null)
            {
                body.Teleport(networked.Position, networked.Rotation);
                body.Velocity = velocity;
            }
            else offline.Transform.SetPositionAndRotation(networked.Position, networked.Rotation);
            SceneObject.Destroy(networked.SceneObject);
        }
        offline.SetActive(true);
        game.SetPlayerCar(offline, false);
        if (offline.GetComponent<VehicleStandardInput>() is { } input) input.Enabled = true;
        return true;
    }
}
