/*
 * Reads the tables of PROTOCOL.md with regular expressions and compares them with enums, constants
 * and option defaults found by reflection. Section cuts out the text under one heading, and Rows
 * turns its numbered rows into a sorted map from number to name. EnumRows and ConstantRows build
 * the same kind of map from the code, so a missing, extra or renamed entry on either side makes
 * the two unequal. The remaining tests check message directions, limits, the hello example and the
 * template list against the same text, which is loaded once and shared.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Sideways.Clients.Rooms;
using Sideways.Server.Rooms;

namespace Sideways.Clients.Tests.Rooms;

/// <summary>
/// PROTOCOL.md is what a client is written from: its tables say exactly what the code says, both ways, so
/// a number changed on one side only fails here.
/// </summary>
public sealed partial class ProtocolDocumentTests
{
    /// <summary>
    /// Loaded when the type is first used. If the document is not found, the type initializer
    /// throws and the tests that need it fail with that error.
    /// </summary>
    private static readonly string Document = File.ReadAllText(FindDocument());

    private static string FindDocument()
    {
        // Climbs from the test binaries' directory towards the root, where Parent becomes null, so
        // the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "src", "clients", "rooms", "PROTOCOL.md");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("PROTOCOL.md not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Takes rows such as | 3 | `Name` | with anything after the second cell. Header and separator
    /// rows drop out because their first cell is not a number.
    /// </summary>
    [GeneratedRegex(@"^\|\s*(\d+)\s*\|\s*`(\w+)`\s*\|", RegexOptions.Multiline)]
    private static partial Regex NumberedRow();

    /// <summary>
    /// Here the name comes first and the value second. The value must be bare digits: 1,024 or 64
    /// KB would not match, and the limit would then count as undocumented.
    /// </summary>
    [GeneratedRegex(@"^\|\s*`(\w+)`\s*\|\s*(\d+)\s*\|", RegexOptions.Multiline)]
    private static partial Regex LimitRow();

    /// <summary>The text of the section under <paramref name="heading"/>, up to the next heading.</summary>
    private static string Section(string heading)
    {
        // The line breaks on both sides make the heading match as a whole line, so the document
        // needs bare LF line ends.
        int start = Document.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"PROTOCOL.md has no section '{heading}'");
        // Skips the heading and its two line breaks: "## Limits" has 9 characters, so the search
        // begins at start + 11. A heading of any depth ends the section, so a ## section stops at
        // its first ###.
        int end = Document.IndexOf("\n#", start + heading.Length + 2, StringComparison.Ordinal);
        return end < 0 ? Document[start..] : Document[start..end];
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so a number listed twice in a table fails too.
    /// </summary>
    private static SortedDictionary<long, string> Rows(string heading) =>
        new(NumberedRow().Matches(Section(heading)).ToDictionary(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => m.Groups[2].Value));

    private static SortedDictionary<long, string> EnumRows<T>() where T : struct, Enum =>
        new(Enum.GetValues<T>().ToDictionary(v => Convert.ToInt64(v, CultureInfo.InvariantCulture), v => v.ToString()));

    /// <summary>
    /// IsLiteral keeps const fields and leaves out static readonly ones. The prefix only filters:
    /// names keep it, so the document must list them with it.
    /// </summary>
    private static SortedDictionary<long, string> ConstantRows(Type type, string prefix = "") =>
        new(type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith(prefix, StringComparison.Ordinal))
            .ToDictionary(f => Convert.ToInt64(f.GetRawConstantValue(), CultureInfo.InvariantCulture), f => f.Name));

    /// <summary>
    /// The second value selects the arm of the switch in the test below. "Tag" is handled by the
    /// default arm, so a new table needs an arm of its own or it is compared with the WireValue
    /// tags.
    /// </summary>
    public static TheoryData<string, string> NumberedTables => new()
    {
        { "### Message codes", nameof(MessageCode) },
        { "### Value tags", "Tag" },
        { "### Disconnect causes", nameof(DisconnectCause) },
        { "### Error codes", nameof(RoomErrorCode) },
        { "### Call targets", nameof(RpcTarget) },
    };

    [Theory]
    [MemberData(nameof(NumberedTables))]
    public void Every_numbered_table_holds_exactly_the_codes_numbers(string heading, string source)
    {
        var expected = source switch
        {
            nameof(MessageCode) => EnumRows<MessageCode>(),
            nameof(DisconnectCause) => EnumRows<DisconnectCause>(),
            nameof(RpcTarget) => EnumRows<RpcTarget>(),
            nameof(RoomErrorCode) => ConstantRows(typeof(RoomErrorCode)),
            _ => ConstantRows(typeof(WireValue), "Tag"),
        };
        Assert.Equal(expected, Rows(heading));
    }

    [Fact]
    public void Message_directions_follow_the_code_ranges()
    {
        foreach (Match row in Regex.Matches(Section("### Message codes"), @"^\|\s*(\d+)\s*\|\s*`\w+`\s*\|\s*(to server|to client)\s*\|", RegexOptions.Multiline))
        {
            int code = int.Parse(row.Groups[1].Value, CultureInfo.InvariantCulture);
            // The border lies between 63, which must read "to server", and 64, which must read "to
            // client".
            Assert.Equal(code < 64 ? "to server" : "to client", row.Groups[2].Value);
        }
    }

    [Fact]
    public void The_limits_table_holds_every_size_limit_and_the_services_defaults()
    {
        var documented = LimitRow().Matches(Section("## Limits"))
            .ToDictionary(m => m.Groups[1].Value, m => long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        var sizes = typeof(RoomProtocol).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int) && f.Name != nameof(RoomProtocol.ChannelCount)) // channels have their own table
            .ToDictionary(f => f.Name, f => Convert.ToInt64(f.GetRawConstantValue(), CultureInfo.InvariantCulture));
        var defaults = new RoomServerOptions();
        // Every other public int or long option must be in the table with its default, so adding
        // one fails this test until it is documented. The two names left out here must not be in
        // the table either.
        var options = typeof(RoomServerOptions).GetProperties()
            .Where(p => p.PropertyType == typeof(int) || p.PropertyType == typeof(long))
            .Where(p => p.Name != nameof(RoomServerOptions.Port) && p.Name != nameof(RoomServerOptions.RefusalLogLinesPerSecond))
            .ToDictionary(p => p.Name, p => Convert.ToInt64(p.GetValue(defaults), CultureInfo.InvariantCulture));

        // Size limits and option defaults share one table. Both sides are sorted by name because
        // neither reflection nor the document promises an order.
        Assert.Equal(sizes.Concat(options).OrderBy(kv => kv.Key, StringComparer.Ordinal), documented.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void The_hello_example_is_the_bytes_a_client_sends_and_the_version_is_the_codes()
    {
        // Takes the first run of uppercase hex pairs in backticks after the word "is". With no
        // match the text is empty and byte.Parse throws, so a reworded sentence fails rather than
        // passes.
        var bytes = Regex.Match(Document, @"is\s+`((?:[0-9A-F]{2} ?)+)`").Groups[1].Value.Split(' ')
            .Select(b => byte.Parse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(new ConnectHello("1.2", "Bo", null).ToBytes(), bytes);
        Assert.StartsWith($"# Room protocol (version {RoomProtocol.Version})", Document, StringComparison.Ordinal);
        Assert.Contains($"`0x{RoomProtocol.Magic:X8}`", Document, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_templates_named_are_the_services()
    {
        // Looks only at the text before the Destroy item, from "by default" to the next closing
        // bracket. The line break and two-space indent inside that phrase are part of the search,
        // so rewrapping the paragraph makes the slice throw.
        string line = Section("### What each request does").Split("- `Destroy`")[0];
        var named = Regex.Matches(line[line.IndexOf("by\n  default", StringComparison.Ordinal)..].Split(')')[0], "`([^`]+)`").Select(m => m.Groups[1].Value);
        // Compares sequences, so the document must also keep the order of GameTemplates.
        Assert.Equal(RoomServerOptions.GameTemplates, named);
    }
}
