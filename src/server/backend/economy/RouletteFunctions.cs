using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>The prize roulette: the service draws the winning position by weight and grants its prize in one change.</summary>
public static class RouletteFunctions
{
    public const string TableKey = "OrvikRoulette";

    public static ServerFunctionRegistry AddRoulette(this ServerFunctionRegistry registry) => registry
        .Register("GetRouletteTable", FunctionAccess.Player, async (ctx, _) => FunctionJson.ToNode(await LoadAsync(ctx, null)))
        .Register("SpinRoulette", FunctionAccess.Player, SpinAsync);

    private static async Task<JsonNode?> SpinAsync(FunctionContext ctx, FunctionArgs args)
    {
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var won = ItemGranter.Draw(table.Positions, p => p.Weight)
                  ?? throw new FunctionFailure("The roulette has no position that can win", "NotConfigured");
        await ctx.Get<PrizeGranter>().GrantAsync(w, ctx.Caller.PlayerId, won.Prize, ctx.NowMs, new GrantResultData());
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(won);
    }

    private static async Task<RouletteTable> LoadAsync(FunctionContext ctx, WriteScope? w)
    {
        var table = await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<RouletteTable>(TableKey, w);
        if (table is not { Positions.Count: > 0 })
            throw new FunctionFailure("The roulette is not configured", "NotConfigured");
        return table;
    }
}
