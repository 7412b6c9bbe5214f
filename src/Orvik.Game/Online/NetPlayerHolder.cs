using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;

namespace Orvik.Game.Online;

/// <summary>
/// What a player tells the others: car index, nickname and tuning state. The getters read the live player
/// properties every time; the setters change local copies that reach the service on <see cref="Save"/>.
/// </summary>
public sealed class NetPlayerHolder
{
    private int carIndex;
    private string nickname = "Blaster!";
    private string tuningState = "";

    public NetPlayer? Player { get; private set; }

    public static NetPlayerHolder With(NetPlayer? player)
    {
        var holder = new NetPlayerHolder { Player = player };
        holder.carIndex = holder.Car;
        holder.nickname = holder.Nickname;
        holder.tuningState = holder.TuningState;
        return holder;
    }

    /// <summary>-1 without a player or a "player_car" integer.</summary>
    public int Car
    {
        get => Read(NetMatchmaker.PLAYER_CAR_PROPERTY) is int value ? value : -1;
        set => carIndex = value;
    }

    /// <summary>Sanitised; "Player" without a player, without a "nickname" text, or when nothing is left after sanitising.</summary>
    public string Nickname
    {
        get => Read(NetMatchmaker.PLAYER_NICKNAME_PROPERTY) is string value ? ChatSanitizer.SanitizeNickname(value) : ChatSanitizer.DefaultNickname;
        set => nickname = ChatSanitizer.SanitizeNickname(value);
    }

    /// <summary>Empty without a player or a "tuning_state" text.</summary>
    public string TuningState
    {
        get => Read(NetMatchmaker.PLAYER_TUNING_PROPERTY) as string ?? "";
        set => tuningState = value ?? "";
    }

    /// <summary>
    /// Sends the three local copies as one property update. A client writes only its own player's table; the
    /// service keeps it across rooms and sends it to everyone in the room. Saving before connecting is fine.
    /// </summary>
    public NetPlayerHolder Save()
    {
        if (Player == null) return this;
        var client = NetworkService.Current?.Client;
        if (client == null || !ReferenceEquals(client.LocalPlayer, Player))
        {
            Log.Warning("NetPlayerHolder : " + Player + " is not this client's player; not saved.");
            return this;
        }
        client.SetPlayerProperties(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [NetMatchmaker.PLAYER_CAR_PROPERTY] = carIndex,
            [NetMatchmaker.PLAYER_NICKNAME_PROPERTY] = nickname,
            [NetMatchmaker.PLAYER_TUNING_PROPERTY] = tuningState,
        });
        return this;
    }

    private object? Read(string key) => Player?.CustomProperties.GetValueOrDefault(key);

    public override string ToString() =>
        $"NetPlayerHolder({Player?.ToString() ?? "no player"}, car {Car}, nickname {Nickname}, tuning '{TuningState}')";
}
