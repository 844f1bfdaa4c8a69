namespace Sideways.Clients.Backend.Contracts;

// JSON shapes of the economy's server functions. Member names are the JSON keys the game
// sends and reads, so they keep the game's own spelling ("DaliyPrizes").

/// <summary>An item instance in a grant reply: the inventory record plus whether it was granted.</summary>
public sealed class GrantedItemInstance : ItemInstance
{
    public bool Result { get; set; }

    public static GrantedItemInstance From(ItemInstance i, bool result = true) => new()
    {
        ItemId = i.ItemId, ItemInstanceId = i.ItemInstanceId, ItemClass = i.ItemClass, CatalogVersion = i.CatalogVersion,
        DisplayName = i.DisplayName, PurchaseDate = i.PurchaseDate, Expiration = i.Expiration, RemainingUses = i.RemainingUses,
        UnitCurrency = i.UnitCurrency, UnitPrice = i.UnitPrice, BundleParent = i.BundleParent, BundleContents = i.BundleContents,
        CustomData = i.CustomData, Result = result,
    };
}

/// <summary>Reply of "GrandItem" and "GrandBundle": a bundle's own instance first, then its contents.</summary>
public sealed class GrantItemsToUserResult
{
    public List<GrantedItemInstance> ItemGrantResults { get; set; } = new();
}

/// <summary>Reply of "AddVirtualCurrency" and "DecreaseVirtualCurrency".</summary>
public sealed class ModifyCurrencyResult
{
    public string Currency { get; set; } = "";
    /// <summary>Signed change applied.</summary>
    public int BalanceChange { get; set; }
    public int Balance { get; set; }
}

/// <summary>The daily calendar, one prize per day in order.</summary>
public sealed class DailyBonusTable
{
    public List<PrizeData> DaliyPrizes { get; set; } = new();
}

/// <summary>Reply of "GetDailyBonus".</summary>
public sealed class DailyBonusResultData
{
    /// <summary>0-based index of today's entry; always an index of <see cref="DailyData"/>.</summary>
    public int CurrentDailyIndex { get; set; }
    /// <summary>Today's prize is collected.</summary>
    public bool Picked { get; set; }
    public DailyBonusTable DailyData { get; set; } = new();
}

public sealed class RoulettePosition
{
    public string ID { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>Relative chance; 0 never wins.</summary>
    public int Weight { get; set; }
    public PrizeData? Prize { get; set; }
}

/// <summary>Reply of "GetRouletteTable"; "SpinRoulette" answers with the winning <see cref="RoulettePosition"/>.</summary>
public sealed class RouletteTable
{
    public List<RoulettePosition> Positions { get; set; } = new();
}
