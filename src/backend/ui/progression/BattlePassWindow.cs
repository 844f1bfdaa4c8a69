/*
 * Loads one battle pass and shows its texts, premium state and level track. Load clears the
 * window, asks the module for the full information and fills the labels and the scroller from the
 * answer. BuyPremium and AddExp change the pass on the backend and then call Load again, so the
 * window shows what the backend reports rather than a local guess. They depend on the BattlePassID
 * that Load stores, so Load comes first.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One battle pass in full: its name, time left, the player's level and the level track.</summary>
public sealed class BattlePassWindow : Behaviour
{
    /// <summary>
    /// Raised by each Load, so when two loads overlap only the answer to the later one is drawn.
    /// </summary>
    private int request_;

    public Label? DisplayName { get; set; }
    public Label? Timer { get; set; }
    public Label? Level { get; set; }
    public Label? Description { get; set; }
    public BattlePassScroller? Scroller { get; set; }
    public SceneObject? PremiumButton { get; set; }
    public SceneObject? PremiumBadge { get; set; }
    /// <summary>The developer's experience buttons (+10, +150); the backend answers them only in developer mode.</summary>
    public SceneObject? ExpButtons { get; set; }
    public string BattlePassID { get; private set; } = "";
    public bool IsActive { get; private set; }
    public bool Loaded { get; private set; }
    public GetBattlePassFullInformationResult? Current { get; private set; }

    public void Load(string id)
    {
        BattlePassID = id;
        Loaded = false;
        // Old contents go before the request, so another pass's texts, track or buttons are not
        // seen under the new id.
        foreach (var l in new[] { DisplayName, Timer, Level, Description }) if (l is not null) l.Text = "";
        Scroller?.HideAll();
        PremiumButton?.SetActive(false);
        PremiumBadge?.SetActive(false);
        ExpButtons?.SetActive(false);
        int mine = ++request_;
        OrvikModule.Get<OrvikBattlePass>().GetBattlePassFullInformation(id, r =>
        {
            if (mine != request_ || IsDestroyed) return;
            // Success alone is not enough: the player's state and the pass itself must both be
            // present, or the window stays cleared and Loaded stays false.
            if (!r.IsSuccess || r.PlayerState is not { } state || r.Instance is not { } pass)
            {
                Log.Warning("Battle pass " + id + ": " + r.Error.Message);
                return;
            }
            Current = r;
            IsActive = state.IsActive;
            if (DisplayName is not null) DisplayName.Text = RichText.Escape(pass.DisplayName);
            if (Description is not null) Description.Text = RichText.Escape(pass.Description);
            if (Timer is not null) Timer.Text = BattlePassFrame.TimeLabelOf(state);
            if (Level is not null) Level.Text = "Level " + (state.PlayerLevel + 1).ToString(CultureInfo.InvariantCulture);
            // Offered while the pass runs and premium is missing. An ended pass without premium
            // shows neither this button nor the badge.
            PremiumButton?.SetActive(!state.PremiumRewardAvailable && state.IsActive);
            PremiumBadge?.SetActive(state.PremiumRewardAvailable);
            ExpButtons?.SetActive(state.IsActive && DevTools.Enabled);
            if (Scroller is not null && OrvikScriptable.Get<BattlePassPrefabs>().LevelDrawer is { } slot)
            {
                Scroller.Spawn(slot, r.GetLevelTreeDetailList());
                // Follows Spawn, so the track is positioned for the new list and not for the
                // previous one.
                BringIntoView(state.PlayerLevel, pass.LevelTree?.Count ?? 0);
            }
            Loaded = true;
        });
    }

    private void BringIntoView(int index, int count)
    {
        // A player level with no slot, such as 20 in a pass of 20 levels, leaves the scroll
        // position alone.
        if (Scroller?.GetScroll() is not { } scroll || index < 0 || index >= count) return;
        float pitch = Scroller.RowExtent + Scroller.Spacing;
        float length = 2 * Scroller.Padding + count * pitch - Scroller.Spacing;
        // Puts the player's level one slot in from the left, so the level before it stays visible.
        // With padding 10, extent 168, spacing 12, 20 levels and a view of 1048, pitch is 180 and
        // length 3608: index 5 gives 730, index 0 gives -170 and is raised to 0, and index 19
        // gives 3250 and is cut to 2560.
        float offset = Math.Clamp(Scroller.Padding + index * pitch - pitch, 0, MathF.Max(0, length - scroll.Viewport.Rect.Width));
        // Scrolling right moves the content left, hence the minus sign.
        scroll.ContentPosition = new System.Numerics.Vector2(-offset, 0);
    }

    public void BuyPremium()
    {
        if (BattlePassID.Length == 0) return;
        OrvikModule.Get<OrvikBattlePass>().GrantPremiumAccessToPlayer(BattlePassID, r =>
        {
            if (IsDestroyed) return;
            if (!r.IsSuccess) { new PopupViewer().ShowFabError(r.Error); return; }
            Load(BattlePassID);
        });
    }

    public void AddExp(int exp)
    {
        // IsActive comes from the last successful load, so nothing is sent before one has arrived
        // or for a pass that is not running.
        if (BattlePassID.Length == 0 || !IsActive) return;
        OrvikModule.Get<OrvikBattlePass>().AddExpirienceToInstance(BattlePassID, exp, r =>
        {
            if (IsDestroyed) return;
            if (!r.IsSuccess) { new PopupViewer().ShowFabError(r.Error); return; }
            Load(BattlePassID);
        });
    }

    public void Close() => ScreenKit.CloseOwnWindow(this);
}
