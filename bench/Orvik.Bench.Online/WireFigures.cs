/*
 * Prints sizes and step widths computed by the protocol code itself, with no connection opened, so
 * the figures follow any change to the codec or the packet layout.
 */
using Orvik.Protocol;

namespace Orvik.Bench.Online;

/// <summary>What one car update costs on the wire, before and after the service's framing.</summary>
internal static class WireFigures
{
    public static void Print()
    {
        var bounds = NetBounds.Around(800f, 880f);
        Console.WriteLine("Car update:");
        Console.WriteLine($"  payload                      {CarUpdateCodec.Size} B (eight values; was 53 B of floats)");
        // Several actor numbers are tried because the size calculation takes the actor and its
        // view id.
        foreach (var actor in new[] { 1, 16, 17, 20 })
        {
            var viewId = ViewIds.Make(actor, 1);
            Console.WriteLine($"  state packet, actor {actor,2}       {StatePacketWriter.SizeOf(actor, viewId, CarUpdateCodec.Size)} B (was {StatePacketWriter.SizeOf(actor, viewId, 53)} B)");
        }
        // Resolution is in metres, so the factor of 100 gives centimetres.
        Console.WriteLine($"  position steps in Karsby      {bounds.Resolution * 100f:F2} cm (box {bounds.Min} .. {bounds.Max})");
        Console.WriteLine($"  speed steps                   {CarUpdateCodec.SpeedResolution:F3} m/s");
        Console.WriteLine();
    }
}
