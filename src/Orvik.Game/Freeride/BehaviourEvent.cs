namespace Orvik.Game.Freeride;

/// <summary>What a car announces to its listeners. Stored and sent as numbers: never renumber.</summary>
public enum BehaviourEvent
{
    HORN = 0,
    STOP = 1,
    LEFT_BLINKER = 2,
    RIGHT_BLINKER = 3,
    EMERGENCY = 4,
    FRONT_LIGHT = 5,
    DRIVER_DOOR = 6,
    HOOD = 7,
    TRUNK = 8,
    WINDOW_FR = 9,
    WINDOW_FL = 10,
    WINDOW_RL = 11,
    WINDOW_RR = 12,
    GAS_TANK = 13,
    DRIVER_DOOR_CLOSE = 14,
    HOOD_CLOSE = 15,
    TRUNK_CLOSE = 16,
    GAS_TANK_CLOSE = 17,
    CAN_ENTER = 18,
    CANNOT_ENTER = 19,
    LEFT_BLINKER_OFF = 20,
    RIGHT_BLINKER_OFF = 21,
    EMERGENCY_OFF = 22,
    FRONT_LIGHT_OFF = 23,
    CAR_DOORS_LOCKED = 24,
    CAR_DOORS_UNLOCKED = 25,
    MUSIC_ON = 26,
    MUSIC_OFF = 27,
}
