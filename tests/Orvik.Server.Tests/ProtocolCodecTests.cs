/*
 * Tests the wire format from both sides: what the encoder accepts must come back unchanged, and
 * malformed bytes must be refused without an exception escaping. Well-formed packets come from
 * Wire.ToArray and start with a type byte, which is cut off before Wire.TryDecode sees the body.
 * Broken packets are written by hand through Body and Table, or made by cutting and mutating good
 * ones from SampleMessages. State packets have their own writer and reader, and the hello message
 * its own decoder, so both are tested apart.
 */
using System.Buffers;
using System.Numerics;
using MessagePack;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server.Tests;

public class ProtocolCodecTests
{
    /// <summary>
    /// Covers the supported types with their edge values: empty, extreme, and a string of exactly
    /// the permitted length. The last entry nests object arrays four deep, counting the outer one,
    /// and mixes a null among the elements.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, 0, -1, int.MinValue, int.MaxValue, 1.5f, float.NaN, float.NegativeInfinity, 2.25, double.Epsilon,
        "", "Blaster!", "Санкт-Петербург", new string('x', ProtocolLimits.MaxStringLength),
        Array.Empty<byte>(), new byte[] { 0, 255, 7 },
        new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { 3, -4, int.MaxValue }, new[] { 0.5f, -1f }, new[] { true, false, true }, new[] { "a", "", "bc" },
        new[] { Vector3.UnitX, Vector3.One }, new[] { Quaternion.Identity },
        Array.Empty<int>(), Array.Empty<string>(),
        new object?[] { 1, "two", null, new object?[] { 3f, new object?[] { new object?[] { 4.0 } } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_RoundTripWithTheirExactTypes(object? value)
    {
        Assert.True(NetValueCodec.IsSupported(value, out _));
        // The 7 after the value proves that the decoder consumed exactly the value's bytes;
        // reading too few or too many would spoil the second argument.
        var sent = new RpcMessage(1001, "Call", RpcTarget.Others, 0, false, [value, 7]);
        var bytes = Wire.ToArray(sent);
        Assert.Equal((byte)MessageType.Rpc, bytes[0]);

        // The first byte is the message type, which the body decoder doesn't expect.
        Assert.True(Wire.TryDecode<RpcMessage>(bytes.AsMemory(1), out var got, out var error), error);
        var back = got.Args![0];
        // The runtime type is compared separately, so that an int[] can't pass as an object[]
        // holding the same numbers. Null has no type on either side.
        Assert.Equal(value?.GetType(), back?.GetType());
        // NaN doesn't equal itself under ==, so for that value the type check above is what
        // counts.
        Assert.True(NetValueCodec.ValuesEqual(value, back) || value is float.NaN, $"{value} came back as {back}");
        Assert.Equal(7, got.Args[1]);
    }

    /// <summary>
    /// Pairs a refused value with a fragment of the reason. Long and byte are refused although 5
    /// would fit an int, because the type must match and nothing is converted. The oversized
    /// entries exceed their limits by exactly one.
    /// </summary>
    public static TheoryData<object?, string> Unsupported => new()
    {
        { 5L, "Int64" },
        { (byte)5, "Byte" },
        { 'c', "Char" },
        { new Dictionary<string, object?>(), "Dictionary" },
        { new List<int> { 1 }, "List" },
        { new string('x', ProtocolLimits.MaxStringLength + 1), "string longer" },
        { new byte[ProtocolLimits.MaxBytesLength + 1], "byte[] longer" },
        { new int[ProtocolLimits.MaxArrayLength + 1], "array longer" },
        { new[] { "a", null! }, "null inside" },
        { Nest(ProtocolLimits.MaxValueDepth + 1), "nested deeper" },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void UnsupportedValues_AreRefusedWithAReason(object? value, string reasonPart)
    {
        Assert.False(NetValueCodec.IsSupported(value, out var reason));
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void NestingUpToTheLimit_Decodes_OneMoreLevelIsRejected()
    {
        // The limit itself must pass on both sides: the check before sending and the decoder.
        Assert.True(NetValueCodec.IsSupported(Nest(ProtocolLimits.MaxValueDepth), out _));
        Assert.True(Decodes(Wire.ToArray(new RpcMessage(1, "m", RpcTarget.All, 0, false, [Nest(ProtocolLimits.MaxValueDepth)]))));

        // Built by hand: the sender-side check would refuse to write it.
        var deep = Body(static (ref MessagePackWriter w) =>
        {
            // The six fields of an RpcMessage in constructor order, ending with the argument
            // array.
            w.WriteArrayHeader(6);
            w.Write(1);
            w.Write("m");
            w.Write((byte)0);
            w.Write(0);
            w.Write(false);
            w.WriteArrayHeader(1);
            // Each header opens an array of one element, so this gives the shape of
            // Nest(MaxValueDepth + 1) around the final 1. The argument array above doesn't count
            // towards the depth, since Nest(MaxValueDepth) as an argument decodes.
            for (var k = 0; k < ProtocolLimits.MaxValueDepth + 1; k++) w.WriteArrayHeader(1);
            w.Write(1);
        });
        Assert.False(Decodes(deep));
    }

    /// <summary>
    /// Each body follows a valid call up to one defect, so a rejection points at that defect. "too
    /// many arguments" really writes all the announced values, so only the limit can stop it, and
    /// "Vector3 of 11 bytes" is one short of three 4-byte floats. The trailing byte follows a
    /// complete message, so the decoder must also check that nothing is left over.
    /// </summary>
    public static TheoryData<string, byte[]> HostileBodies => new()
    {
        // An array header announcing two billion elements must fail on the bytes, not allocate.
        { "huge array header", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write(0); w.Write(false); w.WriteArrayHeader(int.MaxValue); }) },
        { "huge string header", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.WriteRaw(new byte[] { 0xDB, 0x7F, 0xFF, 0xFF, 0xFF }); }) },
        { "too many arguments", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write(0); w.Write(false); w.WriteArrayHeader(ProtocolLimits.MaxArguments + 1); for (var k = 0; k <= ProtocolLimits.MaxArguments; k++) w.Write(k); }) },
        { "unknown target", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write("m"); w.Write((byte)77); w.Write(0); w.Write(false); w.WriteNil(); }) },
        { "wrong field count", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(5); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write(0); w.Write(false); }) },
        { "trailing bytes", [.. Wire.ToArray(new RpcMessage(1, "m", RpcTarget.All, 0, false, null)), 0xC0] },
        { "integer beyond int", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write(0); w.Write(false); w.WriteArrayHeader(1); w.Write(long.MaxValue); }) },
        { "unknown extension", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write(0); w.Write(false); w.WriteArrayHeader(1); w.WriteExtensionFormatHeader(new ExtensionHeader(99, 1)); w.WriteRaw(new byte[] { 1 }); }) },
        { "Vector3 of 11 bytes", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write(0); w.Write(false); w.WriteArrayHeader(1); w.WriteExtensionFormatHeader(new ExtensionHeader(1, 11)); w.WriteRaw(new byte[11]); }) },
        { "map as argument", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write("m"); w.Write((byte)0); w.Write(0); w.Write(false); w.WriteArrayHeader(1); w.WriteMapHeader(0); }) },
        { "empty method name", Body(static (ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write(1); w.Write(""); w.Write((byte)0); w.Write(0); w.Write(false); w.WriteNil(); }) },
    };

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public void HostileBodies_AreRejectedWithoutThrowing(string what, byte[] packet)
    {
        // An exception would fail the test as well, so this one line covers both refusing and not
        // throwing.
        Assert.False(Decodes(packet), what);
    }

    [Fact]
    public void PropertyTables_RejectDuplicateKeysNullsAndOversizedKeys()
    {
        var duplicate = Table(static (ref MessagePackWriter w) => { w.WriteMapHeader(2); w.Write("k"); w.Write(1); w.Write("k"); w.Write(2); });
        var nullValue = Table(static (ref MessagePackWriter w) => { w.WriteMapHeader(1); w.Write("k"); w.WriteNil(); });
        var longKey = Table(static (ref MessagePackWriter w) => { w.WriteMapHeader(1); w.Write(new string('k', ProtocolLimits.MaxPropertyKeyLength + 1)); w.Write(1); });
        var tooMany = Table(static (ref MessagePackWriter w) =>
        {
            // The keys k0, k1 and so on are all different and short, so the table breaks no rule
            // but the count.
            w.WriteMapHeader(ProtocolLimits.MaxPlayerProperties + 1);
            for (var k = 0; k <= ProtocolLimits.MaxPlayerProperties; k++) { w.Write("k" + k); w.Write(k); }
        });

        // Read directly, a bad table throws; the loop below shows that Wire.TryDecode reports the
        // same tables as a false result. The null table is missing there because it is valid in an
        // update.
        foreach (var table in new[] { duplicate, nullValue, longKey, tooMany })
            Assert.Throws<WireFormatException>(() => ReadFullTable(table));
        foreach (var table in new[] { duplicate, longKey, tooMany })
            Assert.False(Wire.TryDecode<SetPlayerPropertiesMessage>(table, out _, out _));

        // An update may carry a null: it removes the key.
        Assert.True(Wire.TryDecode<SetPlayerPropertiesMessage>(nullValue, out var update, out _));
        // The key stays in the table with a null value, which sets a removal apart from a key that
        // was not sent.
        Assert.Null(update.Properties["k"]);
    }

    [Fact]
    public void EveryPrefixFails_AndRandomMutationsNeverThrow()
    {
        // The fixed seed repeats the same packets and mutations in every run, so a failure can be
        // reproduced. SampleMessages is lazy and draws from this same generator, so changing the
        // number of draws in the loops below also changes the later packets.
        var random = new Random(20240611);
        foreach (var packet in SampleMessages(random))
        {
            // Starts at one because DecodeAny reads the type byte, and stops before the full
            // length, which would decode.
            for (var cut = 1; cut < packet.Length; cut++)
                Assert.False(DecodeAny(packet.AsSpan(0, cut).ToArray()), $"prefix {cut}/{packet.Length} of type {packet[0]} decoded");
            for (var k = 0; k < 200; k++)
            {
                // Works on a copy, so that damage doesn't build up from one round to the next.
                var mutated = (byte[])packet.Clone();
                // Overwrites one to three bytes, as the upper bound of Next is exclusive. Index 0
                // can be hit too, which sends the body to another message's decoder. A byte may
                // also get its old value back, so the result can't be asserted.
                for (var flips = random.Next(1, 4); flips > 0; flips--) mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                DecodeAny(mutated); // must return, whatever it says
            }
        }
    }

    [Fact]
    public void StatePackets_CarryManyViews_AndRejectEveryBrokenLength()
    {
        var writer = new StatePacketWriter();
        // Takes the highest sequence number a ushort can hold, to show that it survives the trip.
        writer.Begin(actor: 3, sequence: 65535);
        Assert.True(writer.TryAdd(3001, [1, 2, 3]));
        // A view without any state bytes is legal and must keep its place with length 0.
        Assert.True(writer.TryAdd(7, []));
        Assert.True(writer.TryAdd(3002, new byte[ProtocolLimits.MaxStateBytesPerView]));
        // Two views of the maximum size don't fit in one packet. The refusal must leave the packet
        // intact, as the count of three below confirms.
        Assert.False(writer.TryAdd(3003, new byte[ProtocolLimits.MaxStateBytesPerView]), "a view that does not fit must start a new packet");
        var packet = writer.Written.ToArray();

        Assert.True(StatePacketReader.TryParse(packet, out var reader));
        Assert.Equal((3, (ushort)65535, 3), (reader.Actor, reader.Sequence, reader.Count));
        var seen = new List<(int, int)>();
        while (reader.MoveNext(out var id, out var state)) seen.Add((id, state.Length));
        Assert.Equal([(3001, 3), (7, 0), (3002, ProtocolLimits.MaxStateBytesPerView)], seen);

        // TryParse has to check the whole layout before it succeeds: every shortened packet fails
        // here, and so does one with a spare byte in the line below.
        for (var cut = 1; cut < packet.Length; cut++) Assert.False(StatePacketReader.TryParse(packet.AsSpan(0, cut), out _));
        Assert.False(StatePacketReader.TryParse([.. packet, 0], out _));

        var random = new Random(7);
        for (var k = 0; k < 2000; k++)
        {
            var mutated = (byte[])packet.Clone();
            // Leaves the first byte alone, so each change hits what follows it.
            mutated[random.Next(1, mutated.Length)] = (byte)random.Next(256);
            if (!StatePacketReader.TryParse(mutated, out var r)) continue;
            // Once a packet has parsed, walking through its views must not throw, even if their
            // contents are damaged.
            while (r.MoveNext(out _, out _)) { }
        }
    }

    [Fact]
    public void StateSequence_ComparesAcrossTheWrap()
    {
        // Counted modulo 65536, 1 comes two steps after 65535, so it is newer although the number
        // is smaller.
        Assert.True(StatePacketReader.IsNewer(1, 65535));
        Assert.True(StatePacketReader.IsNewer(100, 99));
        Assert.False(StatePacketReader.IsNewer(99, 100));
        // An equal number is not newer, so a repeated packet doesn't pass as an update.
        Assert.False(StatePacketReader.IsNewer(5, 5));
    }

    /// <summary>
    /// Each refused row breaks one thing only, so the expected cause can't come from another field.
    /// The version is an int here because ProtocolInfo.Version + 1 is an int expression; it is cast
    /// when encoding.
    /// </summary>
    [Theory]
    [InlineData(ProtocolInfo.Version, "orvik", "1.0", DisconnectCause.None)]
    [InlineData(ProtocolInfo.Version + 1, "orvik", "1.0", DisconnectCause.ProtocolMismatch)]
    [InlineData(ProtocolInfo.Version, "orvik", "", DisconnectCause.InvalidRequest)]
    [InlineData(ProtocolInfo.Version, "an-app-id-that-is-far-too-long-to-be-accepted", "1.0", DisconnectCause.InvalidRequest)]
    public void Hello_ChecksVersionAndFields(int protocol, string appId, string gameVersion, DisconnectCause expected)
    {
        var bytes = new HelloMessage(appId, gameVersion, "u", "n").Encode((ushort)protocol);
        var ok = HelloMessage.TryDecode(bytes, out var hello, out var refusal);
        Assert.Equal(expected == DisconnectCause.None, ok);
        Assert.Equal(expected, refusal);
        // The decoded fields are read only after success.
        if (ok) Assert.Equal((appId, gameVersion), (hello.AppId, hello.GameVersion));
    }

    /// <summary>
    /// Yields 25 rounds of seven message types, 175 valid packets in all. A type added here also
    /// needs an arm in DecodeAny; without one its packets give false there, and the prefix test
    /// would pass without decoding anything.
    /// </summary>
    private static IEnumerable<byte[]> SampleMessages(Random random)
    {
        // Results 9 and 10 build a nested array, and beyond depth 2 the draw stops at 8, which
        // ends the recursion. Starting from depth 0, object arrays can thus appear at depths 0, 1
        // and 2, and depth 3 holds only the plain cases.
        object? RandomValue(int depth) => random.Next(depth > 2 ? 9 : 11) switch
        {
            0 => null,
            1 => random.Next(2) == 0,
            2 => random.Next(int.MinValue, int.MaxValue),
            3 => (float)random.NextDouble(),
            4 => random.NextDouble(),
            5 => new string('s', random.Next(40)),
            6 => new Vector3(random.Next(), 2, 3),
            7 => Enumerable.Range(0, random.Next(10)).ToArray(),
            8 => new[] { "x", "yz" },
            _ => Enumerable.Range(0, random.Next(4)).Select(_ => RandomValue(depth + 1)).ToArray(),
        };
        // Replaces null by 1, because a table read without allowNullValues rejects nulls. Keys are
        // numbered, so they can't repeat.
        Dictionary<string, object?> RandomTable() =>
            Enumerable.Range(0, random.Next(5)).ToDictionary(k => "key" + k, object? (_) => RandomValue(1) ?? 1);

        for (var k = 0; k < 25; k++)
        {
            yield return Wire.ToArray(new RpcMessage(random.Next(1, 99999), "M" + k, (RpcTarget)random.Next(5), random.Next(9), random.Next(2) == 0,
                Enumerable.Range(0, random.Next(5)).Select(_ => RandomValue(0)).ToArray()));
            yield return Wire.ToArray(new InstantiateMessage(random.Next(1001, 1100), "Cars/Car" + k, 0, new Vector3(k, 0, 1), Quaternion.Identity,
                [RandomValue(0), "tuning"]));
            // Even rounds send no name and odd ones do, so both encodings of the optional field
            // are cut and mutated.
            yield return Wire.ToArray(new CreateRoomMessage(k % 2 == 0 ? null : "room" + k, "", (byte)random.Next(256), true, k % 3 == 0, RandomTable(), ["key0", "key1"]));
            yield return Wire.ToArray(new JoinRandomRoomMessage("", RandomTable(), 20));
            yield return Wire.ToArray(new SetPlayerPropertiesMessage(RandomTable()));
            yield return Wire.ToArray(new SetRoomPropertiesMessage(RandomTable(), k % 2 == 0, null));
            yield return Wire.ToArray(new DestroyMessage(random.Next()));
        }
    }

    /// <summary>
    /// Picks the decoder by the type byte, so the packet must not be empty. An unlisted type counts
    /// as not decoded.
    /// </summary>
    private static bool DecodeAny(byte[] packet)
    {
        var body = packet.AsMemory(1);
        return (MessageType)packet[0] switch
        {
            MessageType.Rpc => Wire.TryDecode<RpcMessage>(body, out _, out _),
            MessageType.Instantiate => Wire.TryDecode<InstantiateMessage>(body, out _, out _),
            MessageType.CreateRoom => Wire.TryDecode<CreateRoomMessage>(body, out _, out _),
            MessageType.JoinRandomRoom => Wire.TryDecode<JoinRandomRoomMessage>(body, out _, out _),
            MessageType.SetPlayerProperties => Wire.TryDecode<SetPlayerPropertiesMessage>(body, out _, out _),
            MessageType.SetRoomProperties => Wire.TryDecode<SetRoomPropertiesMessage>(body, out _, out _),
            MessageType.Destroy => Wire.TryDecode<DestroyMessage>(body, out _, out _),
            _ => false,
        };
    }

    /// <summary>
    /// Skips the type byte without checking it, and suits only packets holding an RPC body.
    /// </summary>
    private static bool Decodes(byte[] rpcPacket) => Wire.TryDecode<RpcMessage>(rpcPacket.AsMemory(1), out _, out _);

    /// <summary>
    /// Wraps the innermost [1] depth - 1 times: Nest(1) is [1] and Nest(3) is [[[1]]].
    /// </summary>
    private static object?[] Nest(int depth)
    {
        object?[] value = [1];
        for (var k = 1; k < depth; k++) value = [value];
        return value;
    }

    /// <summary>
    /// The writer is a struct that must be passed by reference to keep its position, which the
    /// Action delegates can't express.
    /// </summary>
    private delegate void Writer(ref MessagePackWriter w);

    /// <summary>
    /// Puts the Rpc type byte in front of whatever the callback writes, so the result has the
    /// layout of a sent packet.
    /// </summary>
    private static byte[] Body(Writer write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.GetSpan(1)[0] = (byte)MessageType.Rpc;
        buffer.Advance(1);
        var w = new MessagePackWriter(buffer);
        write(ref w);
        // The writer holds back its last bytes until it is flushed; without this the buffer would
        // be incomplete.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A message body holding just one property table (field count 1).</summary>
    private static byte[] Table(Writer writeTable)
    {
        // Has no type byte, unlike Body, so the result goes to the decoder as it is.
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(1);
        writeTable(ref w);
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static void ReadFullTable(byte[] body)
    {
        var r = new MessagePackReader(body);
        // Steps over the one-field header written by Table, which leaves the reader at the map.
        r.ReadArrayHeader();
        NetValueCodec.ReadTable(ref r, ProtocolLimits.MaxPlayerProperties, allowNullValues: false);
    }
}
