using System.Text.Json.Serialization;

namespace Sideways.Clients.Backend.Contracts;

// JSON shapes of the built-in server functions' parameters and results. The member names are
// the JSON keys the game sends and reads, so they keep the game's own spelling.

/// <summary>A reward bundle: catalog items, loot boxes and currency amounts by currency code.</summary>
public sealed class PrizeData
{
    public List<string>? BundledItems { get; set; }
    public List<string>? Lootboxes { get; set; }
    public Dictionary<string, uint>? BundledVirtualCurrencies { get; set; }

    [JsonIgnore]
    public bool IsEmpty => (BundledItems?.Count ?? 0) + (Lootboxes?.Count ?? 0) + (BundledVirtualCurrencies?.Count ?? 0) == 0;
}

public sealed class LevelDetailData
{
    public int Expirience { get; set; }
    public PrizeData? Prizes { get; set; }
}

/// <summary>The level table stored as title data: what each level needs and grants.</summary>
public sealed class LevelTableData
{
    public PrizeData? RegistrationPrize { get; set; }
    public List<LevelDetailData> Table { get; set; } = new();
}

public sealed class LevelInfoData
{
    public int CurrentLevel { get; set; }
    public int PrevLevelExp { get; set; }
    public int NextLevelExp { get; set; }
    public int CurrentExp { get; set; }
    public bool NewLevelReached { get; set; }
    public PrizeData? NewLevelPrize { get; set; }
}

public sealed class ClanSummaryData
{
    public bool ExistInClan { get; set; }
    public string ClanID { get; set; } = "";
    public string ClanName { get; set; } = "";
}

public sealed class ProfileDataPayload
{
    public string ProfileID { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public LevelInfoData? LevelData { get; set; }
    public ClanSummaryData? ClanData { get; set; }
    public string? EntityID { get; set; }
}

/// <summary>What a grant function returns: the new instances and the currencies credited.</summary>
public sealed class GrantResultData
{
    public List<ItemInstance> ItemGrantResults { get; set; } = new();
    public Dictionary<string, int> GrantedCurrencies { get; set; } = new();
    /// <summary>False when this grant had already been made before; nothing was granted again.</summary>
    public bool Granted { get; set; }
}
