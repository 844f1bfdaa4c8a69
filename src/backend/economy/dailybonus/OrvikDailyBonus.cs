/*
 * Turns the replies of the daily-bonus functions into results for the screens. Each request sends
 * the player's id through FabDailyBonus and can fail in two ways: through the error callback, or
 * through a delivered reply that holds an error. Collecting also asks OrvikCurrency to refresh the
 * granted codes and raises OnRewardCollected. Init must run first, since it fills both references.
 */
using Orvik.Fab;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// The daily bonus. The backend decides which day is today (in the player's time zone) and
/// grants the prize; the client keeps nothing between calls.
/// </summary>
public sealed class OrvikDailyBonus : OrvikModule, IDailyBonus
{
    public IProfile Profile { get; private set; } = null!;
    public IFabDailyBonus FabDailyBonus { get; private set; } = null!;

    public event Action<CollectDailyBonusResult>? OnRewardCollected;

    public override void Init()
    {
        Profile = Get<OrvikProfile>();
        FabDailyBonus = FabExecuter.Get<FabDailyBonus>();
    }

    public void GetDailyBonus(Action<GetDailyBonusResult>? result) =>
        FabDailyBonus.GetDailyBonusState(Profile.PlayerID, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out DailyBonusResultData data, out var error))
            {
                result?.Invoke(new GetDailyBonusResult { IsSuccess = false, Error = error });
                return;
            }
            // A missing table or list gives an empty calendar, which is still reported as a
            // success.
            var prizes = data.DailyData?.DaliyPrizes ?? [];
            // Days before the current index count as picked, and today follows Picked. With index
            // 2 and Picked false, entries 0 and 1 are picked, while entry 2 is current, still open
            // and shown as day 3.
            var days = prizes.Select((prize, i) => new DailyBonusInfo
            {
                DayNumber = i + 1,
                IsCurrent = i == data.CurrentDailyIndex,
                IsPicked = i < data.CurrentDailyIndex || (i == data.CurrentDailyIndex && data.Picked),
                Prize = prize,
            }).ToList();
            result?.Invoke(new GetDailyBonusResult { IsSuccess = true, CurrentDailyIndex = data.CurrentDailyIndex, Picked = data.Picked, DaliyPrizes = days });
        }, error => result?.Invoke(new GetDailyBonusResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void CollectDailyBonus(Action<CollectDailyBonusResult>? result) =>
        FabDailyBonus.CollectDailyBonus(Profile.PlayerID, reply =>
        {
            if (reply.Error is null)
                Log.Info($"Daily bonus collected: {reply.ResultText}");
            if (!FabUtils.TryReadResult(reply, out PrizeObject prize, out var error))
            {
                result?.Invoke(new CollectDailyBonusResult { IsSuccess = false, Error = error });
                return;
            }
            // Only the codes are passed on, because the balances are re-read and not added up
            // here. The refresh is started without waiting for it, so the callback below must not
            // count on fresh balances.
            if (prize.BundledVirtualCurrencies is { Count: > 0 } currencies)
                Get<OrvikCurrency>().ChangeRequest(currencies.Keys.ToList());
            var done = new CollectDailyBonusResult { IsSuccess = true, Prize = prize };
            // The caller hears before the event's subscribers, and only a successful collection
            // reaches them.
            result?.Invoke(done);
            SafeEvents.Raise(OnRewardCollected, done);
        }, error => result?.Invoke(new CollectDailyBonusResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void ResetDailyBonus(Action<ResetDailyBonusResult>? result) =>
        FabDailyBonus.ResetDailyBonus(Profile.PlayerID,
            reply => result?.Invoke(reply.Error is { } execution
                ? new ResetDailyBonusResult { IsSuccess = false, Error = SimpleError.FromTemplate(execution) }
                : new ResetDailyBonusResult { IsSuccess = true }),
            error => result?.Invoke(new ResetDailyBonusResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
}
