/*
 * Carries player data, title data and statistics between game and service. Player entries travel
 * as text values with a permission and a time, title data as bare text by key, and statistics as
 * whole numbers, so a structured value has to be turned into text before it fits an entry.
 */
namespace Sideways.Clients.Backend.Contracts;

public enum UserDataPermission
{
    /// <summary>
    /// Zero is the enum's default, so a record whose permission was never set reads as private.
    /// </summary>
    Private = 0,
    Public = 1,
}

public sealed class UserDataRecord
{
    public string Value { get; set; } = "";
    public UserDataPermission Permission { get; set; }
    public DateTime LastUpdated { get; set; }
}

public sealed class GetUserDataRequest
{
    /// <summary>Another player's id; null or empty for the caller. Another player's private entries are never returned.</summary>
    public string? PlayerId { get; set; }
    /// <summary>The keys wanted; null or empty for all readable entries.</summary>
    public List<string>? Keys { get; set; }
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecord> Data { get; set; } = new();
}

public sealed class UpdateUserDataRequest
{
    public Dictionary<string, string?> Data { get; set; } = new();
    /// <summary>Keys to delete.</summary>
    public List<string>? KeysToRemove { get; set; }
    /// <summary>
    /// One permission covers the whole request, so keys that need different visibility go in
    /// separate calls.
    /// </summary>
    public UserDataPermission Permission { get; set; } = UserDataPermission.Private;
}

public sealed class GetTitleDataRequest
{
    public List<string>? Keys { get; set; }
}

public sealed class GetTitleDataResult
{
    public Dictionary<string, string> Data { get; set; } = new();
}

public sealed class StatisticValue
{
    public string StatisticName { get; set; } = "";
    public int Value { get; set; }
    public int Version { get; set; }
}

public sealed class GetStatisticsRequest
{
    public List<string>? StatisticNames { get; set; }
}

public sealed class GetStatisticsResult
{
    public List<StatisticValue> Statistics { get; set; } = new();
}
