/*
 * Measures bytes and nanoseconds per message by running each encoder and decoder in a tight loop
 * on one thread. Print first runs each encoder once to get its size and a copy of its bytes, then
 * times encoding and reading separately. The writers and the buffer are reused between calls, so
 * the figures leave out their setup.
 */
using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using MessagePack;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Bench.Net;

/// <summary>
/// Size and cost of the two encodings for the hot message: the hand-laid state packet against the same
/// content as MessagePack, and what the server saves by relaying the packet without decoding it.
/// </summary>
internal static class CodecFigures
{
    private const int Iterations = 1_000_000;

    public static void Print()
    {
        var payload = new byte[LeanCar.StateBytes];
        // A fixed seed gives the same bytes on each run, so sizes and times can be compared.
        new Random(1).NextBytes(payload);
        var packet = new StatePacketWriter();
        var buffer = new ArrayBufferWriter<byte>(256);

        int HandWritten()
        {
            packet.Begin(12, 345);
            packet.TryAdd(12_001, payload);
            return packet.Written.Length;
        }

        int AsMessagePack()
        {
            buffer.Clear();
            var w = new MessagePackWriter(buffer);
            w.WriteArrayHeader(3);
            w.Write(12);
            w.Write((ushort)345);
            w.WriteArrayHeader(1);
            w.WriteArrayHeader(2);
            w.Write(12_001);
            w.Write(payload.AsSpan());
            w.Flush();
            // One more for the leading type byte, which this version does not write but the
            // relayed packet carries.
            return buffer.WrittenCount + 1;
        }

        var handBytes = HandWritten();
        // Copied out, since the timed encoders below overwrite the same storage.
        var handPacket = packet.Written.ToArray();
        var packBytes = AsMessagePack();
        var packBody = buffer.WrittenMemory.ToArray();

        var handEncode = Time(() => HandWritten());
        var handParse = Time(() =>
        {
            StatePacketReader.TryParse(handPacket, out var r);
            r.MoveNext(out _, out _);
        });
        var packEncode = Time(() => AsMessagePack());
        var packParse = Time(() =>
        {
            // Reads must follow the order of the writes in AsMessagePack: an array of 3, two
            // numbers, an array of 1, then the pair of id and bytes.
            var r = new MessagePackReader(packBody);
            r.ReadArrayHeader();
            r.ReadInt32();
            r.ReadUInt16();
            r.ReadArrayHeader();
            r.ReadArrayHeader();
            r.ReadInt32();
            r.ReadBytes();
        });

        var rpc = new RpcMessage(1001, "OnCoinCaptured", RpcTarget.AllViaServer, 0, false, [17]);
        var rpcBytes = Wire.Encode(buffer, rpc).Length;
        // TryDecode takes the body without its type byte, as the receivers pass it.
        var rpcBody = buffer.WrittenMemory[1..].ToArray();
        var rpcEncode = Time(() => Wire.Encode(buffer, rpc));
        var rpcDecode = Time(() => Wire.TryDecode<RpcMessage>(rpcBody, out _, out _));

        // The 53 is plain text matching LeanCar.StateBytes (8 + 4 + 1 + 12 + 16 + 12); change both
        // together.
        Console.WriteLine("Codec (one car update, 53-byte state):");
        Console.WriteLine($"  hand-laid state packet   {handBytes,3} B  encode {handEncode,6:F0} ns  check+read {handParse,6:F0} ns  (the server relays it as is)");
        Console.WriteLine($"  same content, MessagePack {packBytes,3} B  encode {packEncode,6:F0} ns  read       {packParse,6:F0} ns  (a relay would read and rewrite it)");
        Console.WriteLine($"  remote call (1 int arg)  {rpcBytes,3} B  encode {rpcEncode,6:F0} ns  decode     {rpcDecode,6:F0} ns  (MessagePack, untrusted-data reader)");
        Console.WriteLine();
    }

    private static double Time(Action action)
    {
        // Untimed calls first, so that JIT compilation weighs less on the result. A timed loop of
        // 50 ms then means 50 ns a call, delegate call included.
        for (var k = 0; k < 10_000; k++) action();
        var watch = Stopwatch.StartNew();
        for (var k = 0; k < Iterations; k++) action();
        return watch.Elapsed.TotalNanoseconds / Iterations;
    }
}
