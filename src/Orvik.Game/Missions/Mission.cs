using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>
/// A small job the player starts in a zone. Zones, buttons and panels drive it through bound events; it shows
/// its own objects while active and runs <see cref="OnMissionUpdate"/> every frame until it ends.
/// </summary>
public abstract class Mission : Behaviour
{
    /// <summary>Spelled as the stored results and their listeners know it.</summary>
    public enum MissionResult
    {
        SUCCES = 0,
        FAILURE = 1,
    }

    public string missionName = "Mission";

    /// <summary>Shown while the mission is active.</summary>
    public List<SceneObject?> objectsToActivate = new();

    /// <summary>Hidden while the mission is active.</summary>
    public List<SceneObject?> objectToDisable = new();

    private bool m_active;

    /// <summary>The mission has ended; updates stop until it starts again.</summary>
    protected bool isFinished;

    /// <summary>The player's car, told by the free-ride controller when the level starts.</summary>
    protected Transform? playerTransform;

    public bool IsActive => m_active;

    public bool IsFinished => isFinished;

    public Transform? PlayerTransform => playerTransform;

    public void StartMission()
    {
        isFinished = false;
        SetMissionActive(true);
        OnMissionStart();
    }

    public void ResetMission() => OnMissionReset();

    public void RestartMission()
    {
        OnMissionReset();
        isFinished = false;
        SetMissionActive(true);
        OnMissionStart();
    }

    public virtual void SetMissionActive(bool value)
    {
        m_active = value;
        UpdateObjects();
        if (!value) OnMissionReset();
    }

    public virtual void SetPlayer(Transform? t) => playerTransform = t;

    /// <summary>Only tells the mission; the updates go on.</summary>
    public void SetMissionPaused(bool isPaused) => OnMissionPauseStateChanged(isPaused);

    protected override void OnCreate() => UpdateObjects();

    protected override void OnUpdate()
    {
        if (m_active && !isFinished) OnMissionUpdate();
    }

    protected virtual void OnMissionUpdate() { }

    protected virtual void OnMissionReset() { }

    protected virtual void OnMissionStart() { }

    /// <summary>A mission that overrides this sets <see cref="isFinished"/> itself.</summary>
    protected virtual void OnMissionEnd(MissionResult result) => isFinished = true;

    protected virtual void OnMissionPauseStateChanged(bool isPaused) { }

    public virtual void UpdateObjects()
    {
        foreach (var obj in objectsToActivate)
        {
            if (obj != null && !obj.IsDestroyed) obj.SetActive(m_active);
        }
        foreach (var obj in objectToDisable)
        {
            if (obj != null && !obj.IsDestroyed) obj.SetActive(!m_active);
        }
    }
}
