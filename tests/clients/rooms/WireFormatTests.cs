/*
 * Checks the binary encoding of values, lists, tables and the connect hello, in both directions.
 * PacketWriter and WireValue.Write produce bytes that PacketReader and WireValue.Read must turn
 * back into an equal value. Damaged input has to end in MalformedPacketException, while a value
 * that may not be sent is refused with ArgumentException before it leaves. ConnectHello.TryRead
 * reports a packet it does not accept by returning null.
 */
using System.Numerics;
using Sideways.Clients.Rooms;

namespace Sideways.Clients.Tests.Rooms;

public sealed class WireFormatTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, -7, 1.25f, "", "Привет, мир", new byte[] { 0, 255 }, new Vector3(1, -2, 3.5f),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new[] { 1, 2, 3 }, new[] { 0.5f }, new[] { true, false },
        new[] { "a", "" }, new[] { Vector3.UnitX, Vector3.UnitY }, new[] { Quaternion.Identity },
        new object?[] { 1, "two", null, new[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_supported_value_survives_the_round_trip(object? value)
    {
        var w = new PacketWriter();
        WireValue.Write(w, value);
        var r = new PacketReader(w.Span);
        var back = WireValue.Read(ref r);
        // Equality alone would not notice unread bytes, which would shift whatever follows the
        // value in a packet.
        r.ExpectEnd();
        Assert.Equal(value, back);
    }

    [Fact]
    public void Every_truncation_of_a_packet_is_a_malformed_packet_and_never_another_fault()
    {
        var w = new PacketWriter();
        WireValue.WriteList(w, [1, "text", new Vector3(1, 2, 3), new[] { Quaternion.Identity }, new object?[] { 2f, "x" }]);
        WireValue.WriteTable(w, new Dictionary<string, object?> { ["map"] = "Default", ["team_id"] = 0 });
        var full = w.ToArray();
        // Tries each length from 0 to one byte short of the full packet, which is itself left out
        // because it is valid. A cut exactly between list and table must fail as well, when the
        // table is read from nothing.
        for (int length = 0; length < full.Length; length++)
        {
            var cut = full[..length];
            Assert.Throws<MalformedPacketException>(() =>
            {
                var r = new PacketReader(cut);
                WireValue.ReadList(ref r);
                WireValue.ReadTable(ref r);
            });
        }
    }

    /// <summary>
    /// The first byte is the tag. In the UTF-8 case a length of 2 is followed by 0xC3, which opens
    /// a two-byte sequence that 0x28 cannot continue. In the nested case tag 14 holds one element,
    /// again with tag 14.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 99 }, "unknown tag")]
    [InlineData(new byte[] { 1, 2 }, "boolean that is neither 0 nor 1")]
    [InlineData(new byte[] { 3, 0, 0, 0xC0, 0x7F }, "NaN float")]
    [InlineData(new byte[] { 4, 2, 0, 0xC3, 0x28 }, "invalid UTF-8")]
    [InlineData(new byte[] { 14, 1, 0, 14, 0, 0 }, "array nested in an array")]
    [InlineData(new byte[] { 8, 0xFF, 0xFE }, "array longer than the limit")]
    public void Hostile_encodings_are_refused(byte[] bytes, string what)
    {
        Assert.Throws<MalformedPacketException>(() =>
        {
            var r = new PacketReader(bytes);
            WireValue.Read(ref r);
        });
        // The text only labels the case; the exception's message is not compared with it.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Values_that_cannot_be_sent_are_refused_at_the_sender()
    {
        Assert.False(WireValue.IsSupported(3.0)); // a double, not a float
        // An object array may hold typed arrays, as the round-trip values show, but not another
        // object array. The reader refuses the same nesting.
        Assert.False(WireValue.IsSupported(new object?[] { new object?[] { 1 } }));
        Assert.Throws<ArgumentException>(() => WireValue.Write(new PacketWriter(), DateTime.Now));
        // One element above the limit, the smallest length that must fail.
        Assert.Throws<ArgumentException>(() => WireValue.Write(new PacketWriter(), new int[RoomProtocol.MaxArrayLength + 1]));
        Assert.Throws<ArgumentException>(() => WireValue.Write(new PacketWriter(), float.NaN));
        Assert.Throws<ArgumentException>(() => WireValue.Write(new PacketWriter(), new Vector3(float.PositiveInfinity, 0, 0)));
    }

    [Fact]
    public void A_hello_round_trips_and_a_foreign_one_is_not_taken_for_ours()
    {
        var hello = new ConnectHello("0.1f", "Драйвер", "PLAYER42");
        Assert.Equal(hello, ConnectHello.TryRead(hello.ToBytes()));
        Assert.Null(ConnectHello.TryRead([]));
        // Magic and version are ours here; what is out of bounds is the first string with its 40
        // characters.
        Assert.Null(ConnectHello.TryRead(new PacketWriter().UInt(RoomProtocol.Magic).UShort(RoomProtocol.Version).String(new string('n', 40)).String("x").String(null).Span));
    }
}
