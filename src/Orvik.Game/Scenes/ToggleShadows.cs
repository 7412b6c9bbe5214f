using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Scenes;

/// <summary>The shadows setting: soft shadows on every light of the scene, or none; stored under "Shadows".</summary>
public class ToggleShadows : Behaviour
{
    public Toggle? toggle;
    public Light? sun;

    protected override void OnStart()
    {
        bool on = ExtendedPrefs.GetBool(Constants.SHADOWS_PREF, true);
        if (toggle != null)
        {
            toggle.SetIsOnWithoutNotify(on);
            toggle.OnValueChanged.AddListener(OnToggleChanged);
        }
        Apply(on);
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(OnToggleChanged);

    public void OnToggleChanged(bool on)
    {
        Apply(on);
        try { ExtendedPrefs.SetBool(Constants.SHADOWS_PREF, on); }
        catch (Exception e) { Log.Error(Name + " : shadows setting not stored: " + e.Message); }
    }

    private void Apply(bool on)
    {
        var mode = on ? LightShadows.Soft : LightShadows.None;
        // Inactive lights too, so a lamp switched on later already matches.
        foreach (var light in SceneObject.World.FindObjectsOfType<Light>(includeInactive: true)) light.Shadows = mode;
        if (sun != null) sun.Shadows = mode;
    }
}
