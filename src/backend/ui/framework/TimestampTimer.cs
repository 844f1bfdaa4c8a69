using System.Collections;
using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// A countdown label: shows the time left as "hh:mm:ss", with the day count in front once a whole
/// day is left, ticks once a second and raises <see cref="OnTimerEnd"/> when it runs out.
/// </summary>
public sealed class TimestampTimer : Behaviour
{
    public const string Zero = "00:00:00";

    private Routine? tick_;

    public Label? TimerLabel { get; set; }
    public event Action? OnTimerEnd;
    /// <summary>Milliseconds left.</summary>
    public int CurrentTime { get; private set; }
    public bool Running => tick_ is { IsDone: false };

    public static string Format(long milliseconds)
    {
        var span = TimeSpan.FromMilliseconds(Math.Max(0, milliseconds));
        var clock = span.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        return span.Days >= 1 ? span.Days.ToString(CultureInfo.InvariantCulture) + " Days " + clock : clock;
    }

    public void StartTimer(int timerstamp)
    {
        CurrentTime = timerstamp;
        StopRoutine(tick_);
        tick_ = StartRoutine(Tick());
    }

    public void StopTimer()
    {
        StopRoutine(tick_);
        tick_ = null;
        if (TimerLabel is not null) TimerLabel.Text = Zero;
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            if (TimerLabel is not null) TimerLabel.Text = Format(CurrentTime);
            yield return new WaitRealSeconds(1f);
            CurrentTime -= 1000;
            if (CurrentTime < 0)
            {
                CurrentTime = 0;
                tick_ = null;
                OnTimerEnd?.Invoke();
                yield break;
            }
        }
    }

    protected override void OnDeactivated() => StopTimer();
}
