using System.Text.Json;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Progression;

/// <summary>Level tables kept as title data, and the level a given experience reaches.</summary>
public sealed class LevelTables(PlayerDataStore data)
{
    public const string LevelTableKey = "OrvikLevelTable";
    public const string ExperienceStatistic = "PlayerExp";

    /// <summary>Only the one level group the game has; the id is a value, never a table name.</summary>
    public static string RequireGroup(FunctionArgs args, string key)
    {
        var group = args.String(key, 64);
        if (group != LevelTableKey)
            throw new FunctionFailure($"Unknown level group {group}", "InvalidParameter");
        return group;
    }

    public async Task<LevelTableData> LoadAsync(string groupId, WriteScope? w = null)
    {
        var text = await data.GetTitleValueAsync(groupId, w);
        if (string.IsNullOrEmpty(text))
            throw new FunctionFailure($"The level table {groupId} is not configured", "NotConfigured");
        try
        {
            // Parsed once per text and shared: callers only read the table.
            return data.ParseTitle<LevelTableData>(groupId, text) ?? new LevelTableData();
        }
        catch (JsonException)
        {
            throw new FunctionFailure($"The level table {groupId} is malformed", "NotConfigured");
        }
    }

    /// <summary>
    /// Level N is reached once the experience is at least the N-th entry's threshold. At the top
    /// level the next threshold equals the current one, which reads as the maximum reached.
    /// </summary>
    public static LevelInfoData Compute(LevelTableData table, long experience)
    {
        var exp = (int)Math.Clamp(experience, 0, int.MaxValue);
        var level = LevelOf(table, exp);
        var prev = level > 0 ? table.Table[level - 1].Expirience : 0;
        var next = level < table.Table.Count ? table.Table[level].Expirience : prev;
        return new LevelInfoData { CurrentLevel = level, PrevLevelExp = prev, NextLevelExp = next, CurrentExp = exp };
    }

    public static int LevelOf(LevelTableData table, long experience)
    {
        var level = 0;
        while (level < table.Table.Count && experience >= table.Table[level].Expirience)
            level++;
        return level;
    }
}
