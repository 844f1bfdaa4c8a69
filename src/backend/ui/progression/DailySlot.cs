/*
 * Draws one day of the daily-bonus list from its DailyBonusInfo. Display sets each part again,
 * whether the day is current or picked or neither, so a reused slot keeps nothing from the day it
 * showed before.
 */
using System.Globalization;
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One day of the daily bonus: its number, its prize, and a frame on today.</summary>
public sealed class DailySlot : Behaviour, IScrollableItem<DailyBonusInfo>
{
    public Label? Title { get; set; }
    public Label? State { get; set; }
    public Image? Background { get; set; }
    public PrizeDrawer? PrizeDrawer { get; set; }
    public SceneObject? Selected { get; set; }
    public DailyBonusInfo? Info { get; private set; }

    public void Display(DailyBonusInfo data)
    {
        Info = data;
        if (Title is not null) Title.Text = "Day " + data.DayNumber.ToString(CultureInfo.InvariantCulture);
        PrizeDrawer?.Display(data.Prize);
        Selected?.SetActive(data.IsCurrent);
        if (Background is not null) Background.Color = data.IsCurrent ? Theme.PanelRaised : Theme.Panel;
        if (State is not null)
        {
            // Picked wins over current: once today's prize is taken the slot reads "Collected",
            // while its frame and raised background still mark it as today.
            State.Text = data.IsPicked ? "Collected" : data.IsCurrent ? "Today" : "";
            State.Color = data.IsPicked ? Theme.Success : Theme.Accent;
        }
    }
}
