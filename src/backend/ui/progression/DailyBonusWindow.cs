using System.Numerics;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The daily calendar: one slot a day with its prize, today's framed and brought into view, and the
/// collect button while today's prize waits. The backend decides the day and whether it is picked.
/// </summary>
public sealed class DailyBonusWindow : Behaviour
{
    private int request_;

    private IDailyBonus? bonus_;

    /// <summary>The daily-bonus module (a test may hand in its own).</summary>
    public IDailyBonus Bonus { get => bonus_ ??= OrvikModule.Get<OrvikDailyBonus>(); set => bonus_ = value; }
    public Button? CollectBtn { get; set; }
    public DailyBonusScroller? Scroller { get; set; }
    public Label? StatusLabel { get; set; }
    public GetDailyBonusResult? Current { get; private set; }
    public bool Loaded { get; private set; }

    protected override void OnActivated() => Load();

    public void Load()
    {
        Loaded = false;
        if (CollectBtn is not null) CollectBtn.Interactable = false;
        int mine = ++request_;
        Bonus.GetDailyBonus(r =>
        {
            if (mine != request_ || IsDestroyed) return;
            if (!r.IsSuccess) { new PopupViewer().ShowStackError(r.Error); return; }
            Current = r;
            if (CollectBtn is not null) CollectBtn.Interactable = !r.Picked;
            if (StatusLabel is not null) StatusLabel.Text = r.Picked ? "Today's prize is collected. Come back tomorrow!" : "Today's prize is waiting for you.";
            var days = r.DaliyPrizes ?? new List<DailyBonusInfo>();
            if (Scroller is not null && OrvikScriptable.Get<DailyBonusPrefabs>().DailyBonusSlot is { } slot)
            {
                Scroller.Spawn(slot, days);
                BringIntoView(r.CurrentDailyIndex, days.Count);
            }
            Loaded = true;
        });
    }

    /// <summary>Scrolls so today's slot is in view; an index with no slot (a table shorter than the day) leaves the list at its start.</summary>
    private void BringIntoView(int index, int count)
    {
        if (Scroller?.GetScroll() is not { } scroll || index < 0 || index >= count) return;
        float pitch = Scroller.RowExtent + Scroller.Spacing;
        float view = scroll.Viewport.Rect.Width;
        float length = 2 * Scroller.Padding + count * pitch - Scroller.Spacing;
        float centre = Scroller.Padding + index * pitch + Scroller.RowExtent / 2;
        float offset = Math.Clamp(centre - view / 2, 0, MathF.Max(0, length - view));
        scroll.ContentPosition = new Vector2(-offset, 0);
        scroll.StopMovement();
    }

    public void Collect()
    {
        if (CollectBtn is not null) CollectBtn.Interactable = false;
        Bonus.CollectDailyBonus(r =>
        {
            if (IsDestroyed) return;
            if (!r.IsSuccess)
            {
                new PopupViewer().ShowStackError(r.Error);
                Load();
                return;
            }
            new PopupViewer().ShowSimplePopup(new PopupRequest("Congratulations", "You have successfully collected your reward"));
            Load();
        });
    }

    public void Close() => ScreenKit.CloseOwnWindow(this);
}
