/*
 * Connects named server functions to the progression services: the handlers take their services
 * from the context and answer with JSON. Those that change something open one write scope, pass it
 * to every step and commit last, so an exception on the way leaves nothing committed. Those that
 * only read load the level table and the stored experience and derive the level from the two on
 * each call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Progression;

/// <summary>Experience, levels and profiles, and the registration prize.</summary>
public static class ProgressionFunctions
{
    /// <summary>Most experience one call may add; the game's own gains are far smaller.</summary>
    public const int MaxExperiencePerCall = ProgressionService.MaxExperiencePerGrant;

    public static ServerFunctionRegistry AddProgression(this ServerFunctionRegistry registry) => registry
        .Register("AddPlayerExperience", FunctionAccess.Grant, AddPlayerExperienceAsync)
        .Register("GetPlayerExperienceData", FunctionAccess.Player, GetPlayerExperienceDataAsync)
        .Register("GetPlayerProfile", FunctionAccess.PlayerReadsOthers, GetPlayerProfileAsync)
        .Register("GrandRegistrationPrize", FunctionAccess.Player, GrandRegistrationPrizeAsync);

    private static async Task<JsonNode?> AddPlayerExperienceAsync(FunctionContext ctx, FunctionArgs args)
    {
        // The upper bound is the service's own limit, so an amount within this range cannot run
        // into the exception AddExperienceAsync throws for one outside its own.
        var amount = args.Int("expValue", 1, MaxExperiencePerCall);
        var key = args.String("experienceKey", 64);
        // The key is only compared, never passed on: the service writes to this one statistic
        // whatever the caller names.
        if (key != LevelTables.ExperienceStatistic)
            throw new FunctionFailure($"Unknown experience statistic {key}", "InvalidParameter");
        var group = LevelTables.RequireGroup(args, "levelGroupId");

        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var info = await ctx.Get<ProgressionService>().AddExperienceAsync(w, ctx.Caller.PlayerId, amount, ctx.NowMs, group);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(info);
    }

    private static async Task<JsonNode?> GetPlayerExperienceDataAsync(FunctionContext ctx, FunctionArgs args)
    {
        // "ProfileID" may only name the caller (checked before we get here); the caller is read.
        var table = await ctx.Get<LevelTables>().LoadAsync(LevelTables.LevelTableKey);
        var exp = await ctx.Get<PlayerDataStore>().GetStatisticAsync(ctx.Caller.PlayerId, LevelTables.ExperienceStatistic);
        // With thresholds 0, 100 and 300, an experience of 150 passes the first two: level 2,
        // previous threshold 100, next 300.
        return FunctionJson.ToNode(LevelTables.Compute(table, exp));
    }

    private static async Task<JsonNode?> GetPlayerProfileAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = args.OptionalString("ProfileID", 64);
        // A missing or empty id means the caller's own profile.
        if (string.IsNullOrEmpty(id))
            id = ctx.Caller.PlayerId;
        var player = await ctx.Get<AccountStore>().GetPlayerAsync(id)
                     ?? throw new FunctionFailure("There is no player with this ProfileID", "NotFound");
        // Public fields only, whoever asks: no e-mail, no login ids.
        var profile = new ProfileDataPayload { ProfileID = player.Id, DisplayName = player.DisplayName ?? "", AvatarUrl = player.AvatarUrl ?? "" };
        // The level, clan and entity parts are filled only on request. Asking for the level makes
        // the whole call fail when the level table is not configured; without the flag the table
        // is not touched.
        if (args.Bool("LoadLevel"))
        {
            var table = await ctx.Get<LevelTables>().LoadAsync(LevelTables.LevelTableKey);
            profile.LevelData = LevelTables.Compute(table, await ctx.Get<PlayerDataStore>().GetStatisticAsync(player.Id, LevelTables.ExperienceStatistic));
        }
        if (args.Bool("LoadClan"))
            profile.ClanData = await ctx.Get<IClanSummaryProvider>().GetAsync(player.Id);
        if (args.Bool("LoadEntity"))
            profile.EntityID = player.EntityId;
        return FunctionJson.ToNode(profile);
    }

    private static async Task<JsonNode?> GrandRegistrationPrizeAsync(FunctionContext ctx, FunctionArgs args)
    {
        var group = LevelTables.RequireGroup(args, "levelGroupId");
        var player = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // Loaded before the claim, so a missing or malformed table ends the call before the
        // player's single claim is taken.
        var table = await ctx.Get<LevelTables>().LoadAsync(group, w);
        var result = new GrantResultData();
        // The claim and the prize share the transaction: neither is kept without the other. A
        // repeated call loses the claim, grants nothing and still gets a normal reply, in which
        // Granted is not set here.
        if (await ctx.Get<EconomyStore>().TryClaimOnceAsync(w, player, $"registration:{group}", now))
        {
            await ctx.Get<PrizeGranter>().GrantAsync(w, player, table.RegistrationPrize, now, result);
            result.Granted = true;
        }
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(result);
    }
}
