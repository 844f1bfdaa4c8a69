using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvik;

// Payloads of the profile's server functions and title data; member names are the JSON keys.

/// <summary>The player's level as the backend computed it.</summary>
public sealed class LevelInfo
{
    public int CurrentLevel { get; set; }
    public int PrevLevelExp { get; set; }
    public int NextLevelExp { get; set; }
    public int CurrentExp { get; set; }
    public bool NewLevelReached { get; set; }
    public PrizeObject? NewLevelPrize { get; set; }

    [JsonIgnore]
    public bool ReachMaxLevel => CurrentExp != 0 && CurrentExp >= NextLevelExp;
}

public sealed class LevelDetail
{
    public int Expirience { get; set; }
    public PrizeObject? Prizes { get; set; }
}

/// <summary>The level table kept as title data "OrvikLevelTable".</summary>
public sealed class LevelTable
{
    public PrizeObject? RegistrationPrize { get; set; }
    public List<LevelDetail> Table { get; set; } = new();
}

/// <summary>The clan membership summary of a player.</summary>
public sealed class ExistInClanCallback
{
    public bool ExistInClan { get; set; }
    public string ClanID { get; set; } = "";
    public string ClanName { get; set; } = "";
}

/// <summary>The reply of "GetPlayerProfile"; level and clan come as JSON values that may be absent.</summary>
public sealed class ProfileData
{
    public string? ProfileID { get; set; }
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public JsonElement? LevelData { get; set; }
    public JsonElement? ClanData { get; set; }
    public string? EntityID { get; set; }
}

public sealed record OrvikGetProfileRequest
{
    public string ProfileID { get; init; } = "";
    public bool LoadLevel { get; init; }
    public bool LoadClan { get; init; }
    public bool LoadEntityId { get; init; }
}
