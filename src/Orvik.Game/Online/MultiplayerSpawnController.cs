using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Online;

/// <summary>
/// Turns a networked car into the local player's or a remote one when the service creates it: remote copies lose
/// their owner-only objects, change layer and materials, show the creator's name tag facing the camera, ignore the
/// player's controls and take the creator's published tuning without storing it.
/// </summary>
public class MultiplayerSpawnController : NetCallbacksBehaviour, INetInstantiateCallback
{
    public sealed class OpponentMaterial
    {
        public MeshRenderer? renderer;
        public Material? material;
    }

    /// <summary>Deactivated on remote copies.</summary>
    public List<SceneObject?> objectsToDisable = new();

    /// <summary>Layer given to <see cref="objectsToChangeLayer"/> on remote copies.</summary>
    public int targetLayer;

    public List<SceneObject?> objectsToChangeLayer = new();
    public List<OpponentMaterial?> renderersToChangeMaterial = new();

    /// <summary>The name tag.</summary>
    public ProfileHolder? profile;

    /// <summary>Every networked car set up in the current world, with who made it: for the race controllers waiting for cars.</summary>
    public static event Action<SceneObject, InstantiationInfo?>? onPlayerInstantiated
    {
        add => World.Current?.GetSystem<NetworkObjects>().PlayerInstantiated += value;
        remove
        {
            if (World.Current?.FindSystem<NetworkObjects>() is { } objects) objects.PlayerInstantiated -= value;
        }
    }

    public void OnNetInstantiate(NetView view)
    {
        var car = SceneObject;
        Log.Info("Instantiate " + car.Name);
        var remote = !view.IsMine;
        if (remote)
        {
            foreach (var obj in objectsToDisable)
            {
                if (obj != null && !obj.IsDestroyed) obj.SetActive(false);
            }
            foreach (var obj in objectsToChangeLayer)
            {
                if (obj != null && !obj.IsDestroyed) obj.Layer = targetLayer;
            }
            foreach (var swap in renderersToChangeMaterial)
            {
                if (swap?.renderer != null && swap.material != null) swap.renderer.SharedMaterial = swap.material;
            }
        }

        var record = NetPlayerHolder.With(view.Info?.Creator);
        if (profile != null)
        {
            profile.SceneObject.SetActive(remote);
            if (profile.nicknameLabel != null) profile.nicknameLabel.Text = ChatSanitizer.SanitizeNickname(record.Nickname);
            var camera = GameController3.Instance?.cameraController;
            if (camera != null && profile.billboardCanvas != null) profile.billboardCanvas.lookTransform = camera.Transform;
            else if (camera == null) Log.Info(car.Name + " : Cannot find VehicleCameraController!");
        }

        if (GetComponent<VehicleStandardInput>() is { } input) input.Enabled = !remote;

        ApplyTuning(record.TuningState);

        var objects = car.World.GetSystem<NetworkObjects>();
        if (objects.HasPlayerInstantiatedListeners) objects.RaisePlayerInstantiated(car, view.Info);
    }

    /// <summary>The creator's tuning text onto this copy, which never loads or stores this player's tuning preferences.</summary>
    private void ApplyTuning(string tuningState)
    {
        if (GetComponent<CarTuningController>() is not { } tuning) return;
        // Off before anything is applied: applying with it on would store the other player's choices as ours.
        tuning.saveInPrefs = false;
        // A player who published no tuning drives the car as delivered.
        if (tuningState.Length > 0) tuning.DeserrializeTuningState(tuningState);
    }
}
