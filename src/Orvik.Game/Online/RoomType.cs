namespace Orvik.Game.Online;

/// <summary>The kind of room; the values travel in the "room_type" room property and never change.</summary>
public enum RoomType
{
    /// <summary>Also: no matchmaking request is pending.</summary>
    UNDEFINED = 0,
    FREE_RIDE = 1,
    SPRINT_RACE = 2,
    LAP_RACE = 3,
    PURSUIT = 4,
    TIME_TRIAL = 5,
}
