using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>What both task modules do with a point change's or a pickup's reply.</summary>
internal static class TaskRewards
{
    /// <summary>Reads the reply; on success refreshes the currencies won and raises the reward event, in that order.</summary>
    public static bool TryRead(ExecuteFunctionResult reply, Action<PrizeObject>? onRewarded, out AddTaskPointCallbackData data, out SimpleError error)
    {
        if (!Fab.FabUtils.TryReadResult(reply, out data, out error))
            return false;
        if (data.ReceivedReward is { } reward)
        {
            if (reward.BundledVirtualCurrencies is { Count: > 0 } currencies)
                OrvikModule.Get<OrvikCurrency>().ChangeRequest(currencies.Keys.ToList());
            SafeEvents.Raise(onRewarded, reward);
        }
        return true;
    }

    public static void LogFailure(string what, SimpleError error) => Log.Warning($"{what} failed: {error}");
}
