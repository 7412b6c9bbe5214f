/*
 * Holds a set of separate events that exist as soon as the object does and cannot be reassigned,
 * so listeners stay attached; raising them, and in what order, is left to the holder.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Online;

/// <summary>The online controllers' editor-bound events, from entering to leaving.</summary>
public sealed class MultiplayerEvents
{
    public readonly BoundEvent onRaceEntered = new();
    public readonly BoundEvent onNicknameEntered = new();
    public readonly BoundEvent onConnected = new();
    public readonly BoundEvent onRoomJoined = new();
    public readonly BoundEvent onRoomReady = new();
    public readonly BoundEvent onRaceStart = new();
    public readonly BoundEvent onRaceEnd = new();
    /// <summary>
    /// Not chained to onRaceEnd here: a listener bound to one is not called by invoking the other.
    /// </summary>
    public readonly BoundEvent onRaceFailed = new();
    public readonly BoundEvent onDisconnected = new();
    public readonly BoundEvent onRaceExit = new();
}
