/*
 * Measures what each client receives in a full room, with server and clients in one process. Print
 * joins the clients one after another, waits until each sees every car, then compares the
 * transport counters before and after a timed stretch. Pump drives it all by servicing the clients
 * in turn on the calling thread, while each client's SendTick handler encodes and sets a new car
 * state.
 */
using System.Diagnostics;
using System.Numerics;
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Server;

namespace Orvik.Bench.Online;

/// <summary>
/// A full free-ride room on a real loopback server: every player streams one car at the service's send rate, and
/// each counts what reaches it.
/// </summary>
internal static class RoomTraffic
{
    public static void Print(int players, int seconds)
    {
        var server = new RoomServer(new RoomServerSettings { BindAddress = "127.0.0.1", Port = 0, CheckCarUpdates = true });
        server.Start();
        var bounds = NetBounds.Around(800f, 880f);
        var sendRate = new RoomClientSettings().SendRate;
        var clients = new List<RoomClient>();
        try
        {
            for (var i = 0; i < players; i++)
            {
                var client = new RoomClient(new RoomClientSettings { TransportStatistics = true, JitterSeed = i + 1 });
                // A copy per pass: the handlers run later, when the shared loop variable i has
                // already moved on.
                var index = i;
                NetView? car = null;
                // Handlers are attached before Connect, so no event can come too early for them.
                // The first client creates the room that the others join.
                client.ConnectedToMaster += () =>
                {
                    if (index == 0) client.CreateRoom("free", new RoomOptions { MaxPlayers = (byte)players });
                    else client.JoinRoom("free");
                };
                client.JoinedRoom += () => car = client.Instantiate("Cars/Kestrel", new Vector3(index * 6f, 0.5f, 0f), Quaternion.Identity);
                var buffer = new byte[CarUpdateCodec.Size];
                client.SendTick += () =>
                {
                    // No car exists until JoinedRoom has fired, so earlier ticks send nothing.
                    if (car == null) return;
                    // Positions circle a centre 6 m further along X for each index, so every tick
                    // carries a changed state.
                    var t = Environment.TickCount64 / 1000f;
                    var update = new CarUpdate
                    {
                        Position = new Vector3(index * 6f + MathF.Sin(t) * 40f, 0.5f, MathF.Cos(t) * 40f),
                        Rotation = Quaternion.CreateFromYawPitchRoll(t, 0f, 0f),
                        Velocity = new Vector3(MathF.Cos(t) * 14f, 0f, -MathF.Sin(t) * 14f),
                        Throttle = 0.6f, Steer = 0.2f, BrakeLight = (index & 1) == 0,
                    };
                    CarUpdateCodec.Encode(update, bounds, buffer);
                    car.SetState(buffer);
                };
                client.Connect("127.0.0.1", server.Port, ProtocolInfo.DefaultAppId, "1.0", "p" + i);
                clients.Add(client);
                // Joining is strictly in turn: the next client starts once this one is in and the
                // first client counts it, or after 5 s. This ensures that the room exists before
                // anyone tries to join it.
                Pump(clients, () => client.State == ClientState.Joined && (index == 0 || clients[0].CurrentRoom?.PlayerCount == index + 1), 5000);
            }
            Pump(clients, () => clients.All(c => c.Views.Count == players), 5000);
            // One more second lets the traffic of joining die down before the counters are read.
            Pump(clients, () => false, 1000);

            // The counters run from the start of each connection, so these values are subtracted
            // to leave the timed stretch only.
            var bytes0 = clients.Select(c => c.TransportBytesReceived).ToArray();
            var packets0 = clients.Select(c => c.TransportPacketsReceived).ToArray();
            var states0 = clients.Select(c => c.StatesReceived).ToArray();
            var watch = Stopwatch.StartNew();
            Pump(clients, () => false, seconds * 1000);
            // Rates use the measured time, since Pump can overrun by a service round and a sleep.
            var elapsed = watch.Elapsed.TotalSeconds;
            var bytes = clients.Select((c, i) => (c.TransportBytesReceived - bytes0[i]) / elapsed).ToArray();
            var packets = clients.Select((c, i) => (c.TransportPacketsReceived - packets0[i]) / elapsed).ToArray();
            var states = clients.Select((c, i) => (c.StatesReceived - states0[i]) / elapsed).ToArray();
            Console.WriteLine($"Full free-ride room ({players} players, {sendRate} updates/s each, real loopback server, {elapsed:F0} s):");
            // A client receives the cars of all the others but not its own, hence players - 1.
            Console.WriteLine($"  car updates received per client  {states.Average(),7:F1}/s (expected {(players - 1) * sendRate})");
            Console.WriteLine($"  UDP payload received per client  {bytes.Average(),7:F0} B/s (min {bytes.Min():F0}, max {bytes.Max():F0}), {packets.Average():F1} datagrams/s");
            // 28 bytes per datagram: 20 for the IPv4 header and 8 for UDP.
            Console.WriteLine($"  with IPv4 and UDP headers        {bytes.Average() + packets.Average() * 28,7:F0} B/s");
            Console.WriteLine($"  state packets sent per client     {StatePacketWriter.SizeOf(players, ViewIds.Make(players, 1), CarUpdateCodec.Size) * sendRate,7} B/s at most (before transport headers)");
            Console.WriteLine($"  server drops                     {server.Stats.Dropped}");
            Console.WriteLine();
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            server.Stop();
        }
    }

    /// <summary>
    /// Returns when done holds or time runs out, without saying which. The condition is tested
    /// first, so one already met costs no round.
    /// </summary>
    private static void Pump(List<RoomClient> clients, Func<bool> done, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }
}
