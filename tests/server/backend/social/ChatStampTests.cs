/*
 * Writes four chat rows while moving the backend's clock backwards and then forwards, and reads
 * them back through the table call. The rows must come back in write order with strictly rising
 * times, although the clock did not rise between the writes.
 */
using System.Text.Json;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.Social;

/// <summary>Row times are the server's and never go back within a table, so text order stays write order.</summary>
public sealed class ChatStampTests(ClockedBackend backend) : IClassFixture<ClockedBackend>
{
    [Fact]
    public async Task Messages_written_while_the_clock_goes_back_keep_their_order()
    {
        var me = await backend.NewPlayerAsync();
        var room = "chatclock-" + Guid.NewGuid().ToString("N")[..8];
        var start = backend.Time.Now;
        // Offsets in seconds from the start: the second and third writes happen at clock times
        // before the first, and only the fourth is later.
        foreach (var (text, at) in new[] { ("first", 0), ("second", -60), ("third", -120), ("fourth", 30) })
        {
            backend.Time.Now = start.AddSeconds(at);
            var id = Guid.NewGuid().ToString("D");
            var reply = await me.ExecuteFunctionAsync("InsertDataToTable", new
            {
                tableID = "chat" + room, rowKey = id, partitionKey = "", createTable = true,
                rawData = JsonSerializer.Serialize(new { ID = id, Body = text, TimeStamp = "1999-01-01T00:00:00.0000000Z" }),
            });
            Assert.Null(reply.Require().Error);
        }

        var rows = JsonDocument.Parse((await me.ExecuteFunctionAsync("GetDataFromTable", new { tableID = "chat" + room, nTop = 10 })).Require().ResultText)
            .RootElement.GetProperty("value").EnumerateArray().ToList();
        var stamps = rows.Select(r => r.GetProperty("Timestamp").GetString()!).ToList();
        var bodies = rows.Select(r => JsonDocument.Parse(r.GetProperty("RawData").GetString()!).RootElement).ToList();
        Assert.Equal(["first", "second", "third", "fourth"], bodies.Select(b => b.GetProperty("Body").GetString()));
        // Sorted order alone would allow equal stamps, so the next check demands distinct ones.
        Assert.Equal(stamps.Order(StringComparer.Ordinal), stamps);
        Assert.Equal(stamps.Count, stamps.Distinct().Count());
        // The 1999 time sent in the body must have been replaced by the row's own stamp.
        Assert.Equal(stamps, bodies.Select(b => b.GetProperty("TimeStamp").GetString()));
        // Text order equals time order only at a fixed width: "00.5Z" would sort before "00Z",
        // because the point comes before the letter.
        Assert.All(stamps, s => Assert.Equal("2026-03-10T12:00:00.0000000Z".Length, s.Length));
    }
}
