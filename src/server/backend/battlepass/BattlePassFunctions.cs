/*
 * Registers the battle-pass functions and adapts each call to BattlePassService: arguments are
 * read and bounded here, while the rules about passes, levels and rewards live in the service. The
 * two reads open no write scope. The functions that change something open one, hand it to the
 * service, commit, and only then build the reply, so a failure thrown by the service leaves before
 * the commit. The player is taken from the context's caller, not from the arguments.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.BattlePass;

/// <summary>
/// The battle-pass functions. Reads, claims and the premium grant are the player's own; adding
/// experience and resetting progress are developer tools (the game's own code adds experience
/// through <see cref="BattlePassService.AddExperienceAsync"/> in the transaction of what earned it).
/// </summary>
public static class BattlePassFunctions
{
    public const int MaxIdLength = 64;

    public static IServiceCollection AddBattlePass(this IServiceCollection services) => services.AddSingleton<BattlePassService>();

    /// <summary>
    /// The strings are the names the functions are registered under, so their spelling has to stay
    /// as it is for calls by those names to be found.
    /// </summary>
    public static ServerFunctionRegistry AddBattlePass(this ServerFunctionRegistry registry) => registry
        .Register("GetPlayerBattlePassStates", FunctionAccess.Player, GetStatesAsync)
        .Register("GetBattlePassFullInformation", FunctionAccess.Player, GetFullInformationAsync)
        .Register("AddBattlePassExpirience", FunctionAccess.Grant, AddExperienceAsync)
        .Register("GetRewardFromBattlePassInstance", FunctionAccess.Player, ClaimAsync)
        .Register("GrantPremiumAccessToBattlePass", FunctionAccess.Player, GrantPremiumAsync)
        .Register("ResetPlayerStateForBattlePass", FunctionAccess.Grant, ResetAsync);

    /// <summary>
    /// For functions that need one named pass. GetStatesAsync and AddExperienceAsync read the same
    /// argument as optional, because leaving it out has a meaning there.
    /// </summary>
    private static string PassId(FunctionArgs args) => args.String("BattlePassID", MaxIdLength);

    private static async Task<JsonNode?> GetStatesAsync(FunctionContext ctx, FunctionArgs args)
    {
        var service = ctx.Get<BattlePassService>();
        var id = args.OptionalString("BattlePassID", MaxIdLength) ?? "";
        var includeNotStarted = args.Bool("IncludeNotStarted");
        var includeOutdated = args.Bool("IncludeOutdated");
        // One reading of the clock serves both the filter and each state, so a pass listed as
        // running cannot be reported as ended in the same reply.
        var now = ctx.NowMs;
        // A named pass is answered whatever its dates; the list holds the running ones and what the flags add.
        var passes = id.Length > 0
            ? [await service.RequireAsync(id)]
            : (await service.LoadAsync()).Where(p => p.IsActiveAt(now) || (includeNotStarted && now < p.StartMs) || (includeOutdated && now >= p.EndMs)).ToList();
        var reply = new BattlePassStatesReply();
        foreach (var pass in passes)
            reply.PlayerStates.Add(await service.StateAsync(ctx.Caller.PlayerId, pass, now));
        return FunctionJson.ToNode(reply);
    }

    private static async Task<JsonNode?> GetFullInformationAsync(FunctionContext ctx, FunctionArgs args)
    {
        var service = ctx.Get<BattlePassService>();
        // An unknown pass, or one hidden from players, ends here with NotFound, before any player
        // state is read.
        var pass = await service.RequireAsync(PassId(args));
        return FunctionJson.ToNode(new BattlePassFullInformationReply
        {
            PlayerState = await service.StateAsync(ctx.Caller.PlayerId, pass, ctx.NowMs),
            Instance = pass,
        });
    }

    private static async Task<JsonNode?> AddExperienceAsync(FunctionContext ctx, FunctionArgs args)
    {
        // A missing id becomes the empty string, which the service takes as every pass active now.
        var id = args.OptionalString("BattlePassID", MaxIdLength) ?? "";
        var amount = args.Int("Exp", 1, BattlePassService.MaxExperiencePerGrant);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await ctx.Get<BattlePassService>().AddExperienceAsync(w, ctx.Caller.PlayerId, id, amount, ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new BattlePassExperienceReply { ExpTable = table });
    }

    private static async Task<JsonNode?> ClaimAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = PassId(args);
        // The whole int range is let through because the real limit is the size of the pass's
        // LevelTree, known only once the service has loaded it. Level 12 of a ten-level pass is
        // therefore refused by ClaimAsync in the service.
        var level = args.Int("Level", int.MinValue, int.MaxValue);
        var premium = args.Bool("IsPremium");
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var prize = await ctx.Get<BattlePassService>().ClaimAsync(w, ctx.Caller.PlayerId, id, level, premium, ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new BattlePassClaimReply { InstanceID = id, RecivedReward = prize, IsPremium = premium });
    }

    private static async Task<JsonNode?> GrantPremiumAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = PassId(args);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // The service's answer, whether this call gave the access, is dropped, so a repeated grant
        // gets the same reply as the first.
        await ctx.Get<BattlePassService>().GrantPremiumAsync(w, ctx.Caller.PlayerId, id, ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new BattlePassInstanceReply { InstanceID = id });
    }

    private static async Task<JsonNode?> ResetAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = PassId(args);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        await ctx.Get<BattlePassService>().ResetAsync(w, ctx.Caller.PlayerId, id, ctx.NowMs);
        // Experience and collected marks are reset by two statements in this one scope, so this
        // commit makes both take effect together.
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new BattlePassInstanceReply { InstanceID = id });
    }
}
