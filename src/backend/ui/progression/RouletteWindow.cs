using System.Collections;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The prize roulette. The backend draws the prize; the strip then slides several rounds and comes
/// to rest with the won slot under the marker, which lights up, and the reward is shown. The window
/// stays open while the strip runs. An empty table shows no slots and no spin; a won prize missing
/// from the table (it changed on the server) skips the slide, shows the reward and reloads.
/// </summary>
public sealed class RouletteWindow : Behaviour
{
    private readonly List<RoulettePosition> pool_ = new();
    private readonly List<RoulettePosition> cache_ = new();
    private int request_;

    private IRoulette? roulette_;

    /// <summary>The roulette module (a test may hand in its own).</summary>
    public IRoulette Roulette { get => roulette_ ??= OrvikModule.Get<OrvikRoulette>(); set => roulette_ = value; }
    public RouletteScroller? Scroller { get; set; }
    public Button? SpinButton { get; set; }
    public Label? StatusLabel { get; set; }
    /// <summary>Whole rounds of the strip a spin slides past before it stops.</summary>
    public int AnimationCircleCount { get; set; } = 3;
    /// <summary>Seconds the slide takes, from full speed to rest.</summary>
    public float AnimationSeconds { get; set; } = 4.5f;
    /// <summary>The fewest slots in one round, so a short table still fills the strip.</summary>
    public int MinPoolCount { get; set; } = 30;
    public IReadOnlyList<RoulettePosition> CachePositions => cache_;
    public int ItemsCount { get; private set; }
    public bool IsAnimationNow { get; private set; }
    /// <summary>The slot lit after the last spin, and the data index it shows.</summary>
    public RouletteSlot? WonSlot { get; private set; }
    public int LandedIndex { get; private set; } = -1;
    public bool Loaded { get; private set; }

    /// <summary>
    /// One round of the strip: the positions, repeated ⌈min / count⌉ more times when a round would
    /// otherwise hold fewer than <paramref name="minPoolCount"/> slots (8 positions, 30 → 40 slots).
    /// </summary>
    public static List<RoulettePosition> BuildPool(IReadOnlyList<RoulettePosition> positions, int minPoolCount)
    {
        var pool = new List<RoulettePosition>(positions);
        if (positions.Count == 0) return pool;
        double ratio = (double)minPoolCount / positions.Count;
        if (ratio > 1)
            for (int i = 0, n = (int)Math.Ceiling(ratio); i < n; i++) pool.AddRange(positions);
        return pool;
    }

    protected override void OnActivated()
    {
        IsAnimationNow = false;
        SetClosable(true);
        Load();
    }

    public void Load()
    {
        Loaded = false;
        Scroller?.HideAll();
        ClearHighlight();
        if (SpinButton is not null) SpinButton.Interactable = false;
        int mine = ++request_;
        Roulette.GetRouletteTable(r =>
        {
            if (mine != request_ || IsDestroyed) return;
            var positions = r.IsSuccess ? r.Table?.Positions ?? new List<RoulettePosition>() : new List<RoulettePosition>();
            if (!r.IsSuccess) new PopupViewer().ShowFabError(r.Error);
            ItemsCount = positions.Count;
            pool_.Clear();
            pool_.AddRange(BuildPool(positions, MinPoolCount));
            cache_.Clear();
            for (int i = 0; i <= AnimationCircleCount && pool_.Count > 0; i++) cache_.AddRange(pool_);
            if (SpinButton is not null) SpinButton.Interactable = r.IsSuccess && ItemsCount > 0;
            if (StatusLabel is not null) StatusLabel.Text = ItemsCount > 0 ? "One free spin every day." : r.IsSuccess ? "The roulette is closed for now." : "";
            if (cache_.Count > 0 && OrvikScriptable.Get<RoulettePrefabs>().RouletteSlot is { } slot)
            {
                Scroller?.Spawn(slot, cache_);
                Rest();
            }
            Loaded = true;
        });
    }

    public void Spin()
    {
        if (IsAnimationNow || ItemsCount == 0 || SpinButton is { Interactable: false }) return;
        if (SpinButton is not null) SpinButton.Interactable = false;
        ClearHighlight();
        Roulette.Spin(r =>
        {
            if (IsDestroyed) return;
            if (!r.IsSuccess || r.Position is null)
            {
                if (SpinButton is not null) SpinButton.Interactable = true;
                new PopupViewer().ShowFabError(r.Error);
                return;
            }
            var won = r.Position;
            int first = cache_.FindIndex(p => string.Equals(p.ID, won.ID, StringComparison.Ordinal));
            if (first < 0)
            {
                // The table changed since it was read: no slot to land on, but the prize is the player's.
                new PopupViewer().ShowRewardPopup(won.Prize);
                Load();
                return;
            }
            if (Scroller is not null && OrvikScriptable.Get<RoulettePrefabs>().RouletteSlot is { } slot) Scroller.Spawn(slot, cache_);
            Rest();
            StartRoutine(Animate(first + pool_.Count * AnimationCircleCount, won));
        });
    }

    /// <summary>The strip offset that puts slot <paramref name="index"/> under the marker (the view's middle).</summary>
    public float OffsetFor(int index)
    {
        if (Scroller?.GetScroll() is not { } scroll) return 0;
        return Scroller.Padding + index * (Scroller.RowExtent + Scroller.Spacing) + Scroller.RowExtent / 2 - scroll.Viewport.Rect.Width / 2;
    }

    /// <summary>The first slot that can sit under the marker, so the strip never rests with the marker between two slots.</summary>
    private int RestIndex()
    {
        int i = 0;
        while (i < cache_.Count - 1 && OffsetFor(i) < 0) i++;
        return i;
    }

    private void Rest()
    {
        if (Scroller?.GetScroll() is not { } scroll) return;
        scroll.ContentPosition = new System.Numerics.Vector2(-Math.Max(0, OffsetFor(RestIndex())), 0);
        scroll.StopMovement();
    }

    private IEnumerator Animate(int target, RoulettePosition won)
    {
        IsAnimationNow = true;
        SetClosable(false);
        yield return null;
        var scroll = Scroller!.GetScroll()!;
        float start = -scroll.ContentPosition.X, end = OffsetFor(target), t = 0;
        // Full speed at the start, easing to rest exactly on the slot (a cubic ease-out).
        while (t < 1)
        {
            t = Math.Min(1, t + Time.UnscaledDeltaTime / Math.Max(0.05f, AnimationSeconds));
            float k = 1 - MathF.Pow(1 - t, 3);
            scroll.ContentPosition = new System.Numerics.Vector2(-(start + (end - start) * k), 0);
            scroll.StopMovement();
            yield return null;
        }
        LandedIndex = target;
        WonSlot = Scroller.PoolItems.Select(o => (o, i: Scroller.IndexOf(o))).Where(x => x.i == target).Select(x => x.o.GetComponent<RouletteSlot>()).FirstOrDefault();
        WonSlot?.SetHighlight(true);
        IsAnimationNow = false;
        SetClosable(true);
        if (SpinButton is not null) SpinButton.Interactable = true;
        if (StatusLabel is not null) StatusLabel.Text = "You won " + RichText.Escape(won.DisplayName) + "!";
        new PopupViewer().ShowRewardPopup(won.Prize);
    }

    private void ClearHighlight()
    {
        WonSlot?.SetHighlight(false);
        WonSlot = null;
        LandedIndex = -1;
    }

    private void SetClosable(bool on)
    {
        if (WindowOf() is { } w) w.ClosesOnEscape = on;
    }

    private UIWindow? WindowOf()
    {
        for (var o = SceneObject; o is not null; o = o.Transform.Parent?.Owner)
            if (o.GetComponent<UIWindow>() is { } w) return w;
        return null;
    }

    /// <summary>Closing is refused while the strip runs: the result must be seen.</summary>
    public void Close()
    {
        if (IsAnimationNow) return;
        ScreenKit.CloseOwnWindow(this);
    }
}
