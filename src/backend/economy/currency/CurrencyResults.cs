/*
 * Carries the outcomes of currency calls to their callbacks: a success flag and an error, then a
 * payload that stays at its default on failure.
 */
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

// Results of the currency module, members in their published order.

public sealed record OrvikGetCurrenciesResult
{
    /// <summary>
    /// Declared here because this record does not inherit OrvikResult like the others.
    /// </summary>
    public bool IsSuccess { get; init; }
    public GetUserInventoryResult? Result { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public Dictionary<string, int>? Currencies { get; init; }
}

public sealed record OrvikUpdateCurrencyResult : OrvikResult
{
    public string? CurrencyCode { get; init; }
    public int CurrentValue { get; init; }
}

public sealed record OrvikGetPacksResult : OrvikResult
{
    public List<CurrencyPack>? Packs { get; init; }
}

public sealed record OrvikGrandPackResult : OrvikResult
{
    public string? packID { get; init; }
}
