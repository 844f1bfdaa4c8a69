/*
 * Applies the battle-pass rules over three sources: pass definitions from title data, and
 * per-player progress and claim rows in the database. Each change first resolves its pass through
 * LoadAsync or RequireAsync, then works on the caller's WriteScope and leaves the commit to the
 * caller. Levels are not stored: LevelOf derives them from total experience, both when a claim is
 * checked and when a state is shown, so the two agree. The time is always passed in as
 * milliseconds, which lets one request use a single moment throughout.
 */
using Dapper;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.BattlePass;

/// <summary>
/// Battle passes: levels, activity and remaining times come from the server's clock and the
/// stored experience, never from the caller. Every change runs inside the caller's write
/// transaction, so a reward and the mark that it was collected land together or not at all.
/// </summary>
public sealed class BattlePassService(IBackendDatabase db, PlayerDataStore data, PrizeGranter prizes, BackendOptions options)
{
    public const string DataKey = "OrvikBattlePass";

    /// <summary>Most experience one grant may add.</summary>
    public const int MaxExperiencePerGrant = 1_000_000;

    /// <summary>
    /// Dapper fills these rows by matching the column aliases in ProgressSql and ClaimsSql to the
    /// parameter names, so an alias and its parameter must be renamed together. Premium is a 0 or 1
    /// flag.
    /// </summary>
    private sealed record ProgressRow(long Exp, long Premium);
    private sealed record ClaimRow(long LevelIndex, long Premium);

    /// <summary>The passes players may see: released ones, and those in development only under the developer setting.</summary>
    public async Task<List<BattlePassDefinition>> LoadAsync(WriteScope? w = null)
    {
        var all = await data.GetTitleJsonAsync<BattlePassDefinitions>(DataKey, w);
        // Missing title data gives an empty list rather than a failure. Entries without an ID are
        // dropped, since an empty ID means "all active passes" to AddExperienceAsync.
        return (all?.Instances ?? [])
            .Where(p => p.ID.Length > 0 && (p.State == BattlePassDevelopmentState.Release || options.DeveloperMode))
            .ToList();
    }

    /// <summary>
    /// A pass in development that players may not see fails with the same NotFound as one that does
    /// not exist, because the search covers only what LoadAsync lets through.
    /// </summary>
    public async Task<BattlePassDefinition> RequireAsync(string passId, WriteScope? w = null) =>
        (await LoadAsync(w)).FirstOrDefault(p => string.Equals(p.ID, passId, StringComparison.Ordinal))
        ?? throw new FunctionFailure($"There is no battle pass {passId}", "NotFound");

    /// <summary>The player's level in a pass: one per experience step, at most the last level of the tree.</summary>
    public static (int Level, int ExpOfLevel) LevelOf(BattlePassDefinition pass, long exp)
    {
        // Keeps a configured step of 0 from dividing by zero below.
        var step = Math.Max(1, pass.ExpStep);
        // An empty tree gives 0 here instead of -1, so the level is never negative for experience
        // of 0 or more.
        var top = Math.Max(0, pass.LevelTree.Count - 1);
        // With a step of 100 and five levels, 250 experience is level 2 with 50 in it. 730 would
        // be level 7 but stops at level 4, and the 330 left over is cut to 100, so the last level
        // shows as full. The minimum is taken before the cast, so a large quotient cannot overflow
        // the int.
        var level = (int)Math.Min(exp / step, top);
        var inLevel = Math.Min(exp - ((long)level * step), step);
        return (level, (int)inLevel);
    }

    public async Task<BattlePassUserState> StateAsync(string playerId, BattlePassDefinition pass, long now, WriteScope? w = null)
    {
        // With a write scope the rows are read inside its transaction and include its own
        // uncommitted changes; without one, a separate connection is opened.
        var (progress, claims) = w is null
            ? await ReadAsync(playerId, pass.ID)
            : await ReadAsync(w, playerId, pass.ID);
        return Compose(playerId, pass, progress, claims, now);
    }

    /// <summary>Adds experience to one active pass, or to every active pass when <paramref name="passId"/> is empty; answers each pass's new total.</summary>
    public async Task<Dictionary<string, int>> AddExperienceAsync(WriteScope w, string playerId, string passId, int amount, long now)
    {
        // Checked here as well as in the function's argument bounds, because game code calls this
        // method directly.
        if (amount <= 0 || amount > MaxExperiencePerGrant)
            throw new FunctionFailure($"Battle-pass experience is added 1 to {MaxExperiencePerGrant} at a time", "InvalidParameter");
        List<BattlePassDefinition> passes;
        if (passId.Length == 0)
        {
            // If no pass is running the loop below does nothing and the answer is an empty table,
            // whereas naming a pass that is not running fails.
            passes = (await LoadAsync(w)).Where(p => p.IsActiveAt(now)).ToList();
        }
        else
        {
            var pass = await RequireAsync(passId, w);
            if (!pass.IsActiveAt(now))
                throw new FunctionFailure($"The battle pass {passId} is not running", "NotActive");
            passes = [pass];
        }
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pass in passes)
        {
            // The sum is made inside the statement, so no total read earlier can overwrite another
            // grant's addition. It stops at int.MaxValue: 2,147,483,000 plus 1,000 is stored as
            // 2,147,483,647. That cap is what lets the returned total fit the int cast below.
            var exp = await w.Connection.ExecuteScalarAsync<long>(
                "INSERT INTO battlepass_progress (player_id, pass_id, exp, premium, updated_at) VALUES (@playerId, @passId, @amount, 0, @now) " +
                "ON CONFLICT (player_id, pass_id) DO UPDATE SET exp = CASE WHEN battlepass_progress.exp + @amount > @max THEN @max ELSE battlepass_progress.exp + @amount END, updated_at = @now " +
                "RETURNING exp",
                new { playerId, passId = pass.ID, amount = (long)amount, now, max = (long)int.MaxValue }, w.Transaction);
            table[pass.ID] = (int)exp;
        }
        return table;
    }

    /// <summary>
    /// Collects one level's reward. The claim row is written first and its key refuses a second
    /// one, so twenty racing claims grant the prize once; any refusal after it rolls it back.
    /// </summary>
    public async Task<PrizeData?> ClaimAsync(WriteScope w, string playerId, string passId, int level, bool premium, long now)
    {
        var pass = await RequireAsync(passId, w);
        if (level < 0 || level >= pass.LevelTree.Count)
            throw new FunctionFailure($"The battle pass {passId} has no level {level}", "InvalidParameter");
        // Only the start is checked, so levels reached while the pass ran can still be collected
        // after it ends; Compose counts their badges on the same terms.
        if (now < pass.StartMs)
            throw new FunctionFailure($"The battle pass {passId} has not started", "NotActive");
        var (progress, _) = await ReadAsync(w, playerId, passId);
        // A player without a progress row has 0 experience and so stands at level 0, whose free
        // reward can be collected as soon as the pass starts.
        var (playerLevel, _) = LevelOf(pass, progress?.Exp ?? 0);
        if (playerLevel < level)
            throw new FunctionFailure($"Level {level} is not reached yet", "LevelTooLow");
        if (premium && progress?.Premium != 1)
            throw new FunctionFailure("The premium rewards need premium access to this pass", "NoPremium");
        // The premium flag is part of the key, so the free and the premium reward of one level are
        // claimed separately. DO NOTHING reports a duplicate as 0 rows instead of a database
        // error, which the check below turns into AlreadyCollected.
        var inserted = await w.Connection.ExecuteAsync(
            "INSERT INTO battlepass_claims (player_id, pass_id, level_index, premium, claimed_at) VALUES (@playerId, @passId, @level, @premium, @now) " +
            "ON CONFLICT (player_id, pass_id, level_index, premium) DO NOTHING",
            new { playerId, passId, level, premium = premium ? 1 : 0, now }, w.Transaction);
        if (inserted == 0)
            throw new FunctionFailure("This reward was already collected", "AlreadyCollected");
        var entry = pass.LevelTree[level];
        var prize = premium ? entry.PremiumReward : entry.DefaultReward;
        await prizes.GrantAsync(w, playerId, prize, now, new GrantResultData());
        return prize;
    }

    /// <summary>Gives premium access; a second grant changes nothing. Answers whether this call gave it.</summary>
    public async Task<bool> GrantPremiumAsync(WriteScope w, string playerId, string passId, long now)
    {
        await RequireAsync(passId, w);
        // The WHERE clause skips a row that already has premium, so a repeat affects 0 rows and
        // the method answers false. A player without a row gets one with 0 experience, and an
        // existing row keeps its experience.
        var changed = await w.Connection.ExecuteAsync(
            "INSERT INTO battlepass_progress (player_id, pass_id, exp, premium, updated_at) VALUES (@playerId, @passId, 0, 1, @now) " +
            "ON CONFLICT (player_id, pass_id) DO UPDATE SET premium = 1, updated_at = @now WHERE battlepass_progress.premium = 0",
            new { playerId, passId, now }, w.Transaction);
        return changed > 0;
    }

    /// <summary>Back to no experience and nothing collected; premium access stays, it was given, not earned.</summary>
    public async Task ResetAsync(WriteScope w, string playerId, string passId, long now)
    {
        // Called only for its NotFound failure; the definition itself is not used.
        await RequireAsync(passId, w);
        // The row is updated rather than deleted because it also holds the premium flag. A player
        // without a row is left without one.
        await w.Connection.ExecuteAsync("UPDATE battlepass_progress SET exp = 0, updated_at = @now WHERE player_id = @playerId AND pass_id = @passId",
            new { playerId, passId, now }, w.Transaction);
        await w.Connection.ExecuteAsync("DELETE FROM battlepass_claims WHERE player_id = @playerId AND pass_id = @passId",
            new { playerId, passId }, w.Transaction);
    }

    private const string ProgressSql = "SELECT exp AS Exp, premium AS Premium FROM battlepass_progress WHERE player_id = @playerId AND pass_id = @passId";
    private const string ClaimsSql = "SELECT level_index AS LevelIndex, premium AS Premium FROM battlepass_claims WHERE player_id = @playerId AND pass_id = @passId ORDER BY level_index";

    private async Task<(ProgressRow?, List<ClaimRow>)> ReadAsync(string playerId, string passId)
    {
        await using var c = await db.OpenAsync();
        var progress = await c.QueryFirstOrDefaultAsync<ProgressRow>(ProgressSql, new { playerId, passId });
        var claims = (await c.QueryAsync<ClaimRow>(ClaimsSql, new { playerId, passId })).ToList();
        return (progress, claims);
    }

    private static async Task<(ProgressRow?, List<ClaimRow>)> ReadAsync(WriteScope w, string playerId, string passId)
    {
        // The transaction is handed to each Dapper call, since a command on this connection does
        // not pick it up by itself.
        var progress = await w.Connection.QueryFirstOrDefaultAsync<ProgressRow>(ProgressSql, new { playerId, passId }, w.Transaction);
        var claims = (await w.Connection.QueryAsync<ClaimRow>(ClaimsSql, new { playerId, passId }, w.Transaction)).ToList();
        return (progress, claims);
    }

    /// <summary>
    /// Works only on the values passed in, with no database access, so both ReadAsync overloads can
    /// feed it.
    /// </summary>
    private static BattlePassUserState Compose(string playerId, BattlePassDefinition pass, ProgressRow? progress, List<ClaimRow> claims, long now)
    {
        var exp = progress?.Exp ?? 0;
        var premium = progress?.Premium == 1;
        var (level, inLevel) = LevelOf(pass, exp);
        var simple = claims.Where(c => c.Premium == 0).Select(c => (int)c.LevelIndex).ToList();
        var paid = claims.Where(c => c.Premium == 1).Select(c => (int)c.LevelIndex).ToList();
        var started = now >= pass.StartMs;
        var badges = 0;
        if (started)
        {
            // Badges count rewards that are reached but not collected. At level 2 with premium,
            // and only the free reward of level 0 taken, that is 2 free and 3 premium, so 5. The
            // check against Count matters for an empty tree, where the level is still 0 but there
            // is nothing to collect.
            for (var i = 0; i <= level && i < pass.LevelTree.Count; i++)
            {
                if (!simple.Contains(i)) badges++;
                if (premium && !paid.Contains(i)) badges++;
            }
        }
        // Remaining times stop at 0 and active time stops growing at the end: for a pass from 1000
        // to 5000 read at 7000, both remaining times are 0 and the active time is 4000.
        return new BattlePassUserState
        {
            PlayerID = playerId,
            BattlePassID = pass.ID,
            PremiumRewardAvailable = premium,
            BattlePassName = pass.DisplayName,
            IsActive = pass.IsActiveAt(now),
            PlayerLevel = level,
            PlayerExp = (int)Math.Min(exp, int.MaxValue),
            ExpOfCurrentLevel = inLevel,
            ExpStep = pass.ExpStep,
            RewardBadgeCount = badges,
            CollectedSimpleReward = simple,
            CollectedPremiumReward = paid,
            MilisecondsToStart = Math.Max(0, pass.StartMs - now),
            MilisecondsToEnd = Math.Max(0, pass.EndMs - now),
            MilisecondsActive = started ? Math.Min(now, pass.EndMs) - pass.StartMs : 0,
            CustomDataClassName = pass.CustomDataClassName,
            CustomRawData = pass.CustomRawData,
        };
    }
}
