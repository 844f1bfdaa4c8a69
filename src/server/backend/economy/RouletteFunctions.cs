using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>
/// The prize roulette: the service takes the spin's cost (the day's free spin or its price), draws
/// the winning position by weight and grants its prize, all in one change.
/// </summary>
public static class RouletteFunctions
{
    public const string TableKey = "OrvikRoulette";

    public static ServerFunctionRegistry AddRoulette(this ServerFunctionRegistry registry) => registry
        .Register("GetRouletteTable", FunctionAccess.Player, async (ctx, _) => FunctionJson.ToNode(await LoadAsync(ctx, null)))
        .Register("SpinRoulette", FunctionAccess.Player, SpinAsync);

    private static async Task<JsonNode?> SpinAsync(FunctionContext ctx, FunctionArgs args)
    {
        var player = ctx.Caller.PlayerId;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        await PayForSpinAsync(ctx, w, player);
        var won = ItemGranter.Draw(table.Positions, p => p.Weight)
                  ?? throw new FunctionFailure("The roulette has no position that can win", "NotConfigured");
        await ctx.Get<PrizeGranter>().GrantAsync(w, player, won.Prize, ctx.NowMs, new GrantResultData());
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(won);
    }

    /// <summary>
    /// Takes the day's free spin, or the price of one, in the spin's own transaction: however
    /// many spins race, each one paid for is one spin and nothing more.
    /// </summary>
    private static async Task PayForSpinAsync(FunctionContext ctx, WriteScope w, string player)
    {
        var price = await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<RouletteSpinPrice>(RouletteSpinPrice.TitleKey, w)
                    ?? throw new FunctionFailure("The roulette's price is not configured", "NotConfigured");
        var economy = ctx.Get<EconomyStore>();
        var day = DailyBonusFunctions.LocalDay(ctx.NowMs, 0);
        for (var free = 0; free < price.FreeSpinsPerDay; free++)
        {
            if (await economy.TryClaimOnceAsync(w, player, $"roulette-free:{day}:{free}", ctx.NowMs))
                return;
        }
        if (price.Price <= 0)
            throw new FunctionFailure("Today's free spin is used; come back tomorrow", "NoFreeSpin");
        try
        {
            await economy.DebitAsync(w, player, price.Currency, price.Price, ctx.NowMs);
        }
        catch (ApiException e) when (e.Code == BackendErrorCode.InsufficientFunds)
        {
            throw new FunctionFailure(
                string.Create(CultureInfo.InvariantCulture, $"Today's free spin is used; another spin costs {price.Price} {price.Currency}"),
                "InsufficientFunds");
        }
    }

    private static async Task<RouletteTable> LoadAsync(FunctionContext ctx, WriteScope? w)
    {
        var table = await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<RouletteTable>(TableKey, w);
        if (table is not { Positions.Count: > 0 })
            throw new FunctionFailure("The roulette is not configured", "NotConfigured");
        return table;
    }
}
