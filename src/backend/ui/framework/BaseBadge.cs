using System.Collections;
using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

public enum BadgeUpdateType { UPDATE_ONCE = 0, UPDATE_WITH_INTERVAL = 1 }

/// <summary>
/// A count of things to do over a feature button: the picture shows only when the count is above 0.
/// Interval badges refresh every <see cref="IntervalMiliseconds"/> while shown, the first time one
/// interval after the start; hiding the badge stops the refresh.
/// </summary>
public abstract class BaseBadge : Behaviour
{
    private Routine? loop_;

    public Label? Count { get; set; }
    public SceneObject? Back { get; set; }
    public BadgeUpdateType UpdateLogic { get; set; } = BadgeUpdateType.UPDATE_ONCE;
    public int IntervalMiliseconds { get; set; } = 1000;
    public bool ActiveUpdate { get; private set; }
    public int CurrentCount { get; private set; }

    public void UpdateCount(int count)
    {
        CurrentCount = count;
        if (Back is null) return;
        Back.SetActive(count > 0);
        if (Count is not null) Count.Text = count > 99 ? "99+" : count.ToString(CultureInfo.InvariantCulture);
    }

    public void StartUpdateInterval()
    {
        if (UpdateLogic != BadgeUpdateType.UPDATE_WITH_INTERVAL || ActiveUpdate) return;
        ActiveUpdate = true;
        loop_ = StartRoutine(Loop());
    }

    public void StopUpdateInterval()
    {
        ActiveUpdate = false;
        StopRoutine(loop_);
        loop_ = null;
    }

    protected virtual void OnUpdateInterval() { }

    private IEnumerator Loop()
    {
        while (ActiveUpdate && !IsDestroyed)
        {
            yield return new WaitRealSeconds(Math.Max(1, IntervalMiliseconds) / 1000f);
            // Stopped during the wait: no refresh after the player left the screen.
            if (!ActiveUpdate || IsDestroyed) yield break;
            try { OnUpdateInterval(); }
            catch (Exception e) { Log.Error($"{GetType().Name} refresh failed: {e}"); }
        }
    }

    protected override void OnDeactivated() => StopUpdateInterval();
}
