using System.Diagnostics;
using System.Numerics;
using Orvik.Platform.Net;
using Orvik.Protocol;

namespace Orvik.Bench.Net;

/// <summary>
/// One simulated player: a real <see cref="RoomClient"/> streaming a car-sized state. The send time rides in
/// the state, so the receiver measures the whole relay (sender flush, server, receiver poll).
/// </summary>
internal sealed class CarClient
{
    /// <summary>8 (send time) + 4 inputs as bytes + brake light + position + rotation + velocity.</summary>
    public const int StateBytes = 8 + 4 + 1 + 12 + 16 + 12;

    private readonly ViewStateWriter writer = new();
    private readonly BenchState bench;
    private readonly LatencyRecorder recorder;
    private float t;

    public CarClient(int index, BenchState bench, LatencyRecorder recorder, int sendRate)
    {
        Index = index;
        this.bench = bench;
        this.recorder = recorder;
        Client = new RoomClient(new RoomClientSettings { ManualTransport = true, TransportStatistics = true, SendRate = sendRate });
        Client.ConnectedToMaster += () => Connected = true;
        Client.JoinedRoom += () => Joined = true;
        Client.Disconnected += _ => Gone = true;
        Client.JoinRoomFailed += (_, _) => Failed = true;
        Client.CreateRoomFailed += (_, _) => Failed = true;
        Client.Instantiated += v => { if (!v.IsMine) KnownCars++; };
        Client.SendTick += OnSendTick;
        Client.ViewStateReceived += OnState;
    }

    public int Index { get; }
    public RoomClient Client { get; }
    public NetView? Car { get; set; }

    public volatile bool Connected;
    public volatile bool Joined;
    public volatile bool Failed;
    public volatile bool Gone;
    public volatile int KnownCars;

    /// <summary>Updates sent inside the window, and received of those.</summary>
    public long Sent;
    public long Received;

    /// <summary>Updates that arrived inside the window (whenever sent): the divisor for bytes per update.</summary>
    public long Arrived;

    private void OnSendTick()
    {
        if (Car == null) return;
        t += 0.1f;
        var now = Stopwatch.GetTimestamp();
        writer.Reset();
        writer.Write(now);
        writer.Write((byte)128); // steer
        writer.Write((byte)0); // brake
        writer.Write((byte)0); // handbrake
        writer.Write((byte)200); // throttle
        writer.Write(false); // brake light
        writer.Write(new Vector3(Index * 3f, 0.5f, t * 10));
        writer.Write(Quaternion.CreateFromYawPitchRoll(t, 0, 0));
        writer.Write(new Vector3(0, 0, 10));
        Car.SetState(writer.Written);
        if (bench.Contains(now)) Sent++;
    }

    private void OnState(NetView view, ReadOnlySpan<byte> state)
    {
        if (bench.Contains(Stopwatch.GetTimestamp())) Arrived++;
        var reader = new ViewStateReader(state);
        if (!reader.TryRead(out long sentAt) || !bench.Contains(sentAt)) return;
        recorder.Add(Stopwatch.GetElapsedTime(sentAt).TotalMicroseconds);
        Received++;
    }
}
