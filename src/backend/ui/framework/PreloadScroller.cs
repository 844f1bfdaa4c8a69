using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.Core;

/// <summary>
/// A list of any length shown with a fixed pool of row objects. The content is as long as the whole
/// list, so the wheel, a drag and the scroll bar all reach every row; as it scrolls, rows that leave
/// one end move to the other and show the data now due there. No row is created or destroyed while
/// scrolling. Put it on the object that holds the <see cref="ScrollView"/>; rows go under its content.
/// </summary>
public abstract class PreloadScroller<T> : Behaviour
{
    private readonly List<SceneObject> pool_ = new();
    private readonly List<T> list_ = new();
    // Where each row starts and how long it is, for lists whose rows differ in size (chat bubbles).
    private readonly List<float> starts_ = new();
    private readonly List<float> extents_ = new();
    private float measuredWidth_ = -1;

    public ScrollerSide Direction { get; set; } = ScrollerSide.VERTICAL;
    /// <summary>Row objects in the pool; raised at the first spawn when it would not cover the view.</summary>
    public int PoolCount { get; set; } = 10;
    /// <summary>Row height (vertical) or width (horizontal) along the list; the template's size when 0.</summary>
    public float RowExtent { get; set; }
    public float Spacing { get; set; } = 6f;
    public float Padding { get; set; } = 8f;

    public ScrollView? Scroll { get; private set; }
    public ObjectTemplate? UIPrefab { get; private set; }
    public bool IsInited { get; private set; }
    public bool IsDragging { get; private set; }
    /// <summary>The data index shown by the first row of the pool.</summary>
    public int PoolIndex { get; private set; }
    /// <summary>The row objects in display order (the first shows <see cref="PoolIndex"/>).</summary>
    public IReadOnlyList<SceneObject> PoolItems => pool_;
    /// <summary>The list's own copy of the data.</summary>
    public IReadOnlyList<T> List => list_;
    public bool NeedToExtend => PoolCount < list_.Count;

    private bool Vertical => Direction != ScrollerSide.HORISONTAL;
    private float Pitch => RowExtent + Spacing;
    private UIRect? Content => Scroll?.Content;

    public ScrollView? GetScroll() => Scroll;

    /// <summary>Shows <paramref name="list"/> from its start with rows made from <paramref name="template"/> (the first call's template builds the pool).</summary>
    public IReadOnlyList<SceneObject> Spawn(ObjectTemplate template, IEnumerable<T> list)
    {
        UIPrefab ??= template;
        list_.Clear();
        list_.AddRange(list);
        Init();
        Measure(0);
        ResetScroll();
        Relayout(force: true);
        return pool_;
    }

    /// <summary>Replaces the data but keeps the scroll position, pulled back to the new end when the list got shorter.</summary>
    public void Refresh(IEnumerable<T> list)
    {
        list_.Clear();
        list_.AddRange(list);
        if (!IsInited) return;
        Measure(0);
        SizeContent();
        ClampScroll();
        Relayout(force: true);
    }

    /// <summary>Appends one datum (a new chat message); the rows update when it is in view.</summary>
    public void PushNew(T item)
    {
        list_.Add(item);
        if (!IsInited) return;
        Measure(list_.Count - 1);
        SizeContent();
        Relayout(force: true);
    }

    public void HideAll()
    {
        foreach (var row in pool_) row.SetActive(false);
    }

    private void Init()
    {
        if (IsInited)
        {
            HideAll();
            return;
        }
        Scroll = GetComponent<ScrollView>() ?? throw new InvalidOperationException($"{GetType().Name} needs a scroll view on its object");
        Scroll.ValueChanged.AddListener(OnScrollMove);
        Scroll.BeginDrag.AddListener(OnBeginDrag);
        Scroll.EndDrag.AddListener(OnEndDrag);
        Scroll.Vertical = Vertical;
        Scroll.Horizontal = !Vertical;
        var probe = Engine.Instantiate(UIPrefab!, Content!.Transform);
        var rect = probe.GetComponent<UIRect>();
        if (RowExtent <= 0) RowExtent = rect is null ? 48f : Vertical ? rect.SizeDelta.Y : rect.SizeDelta.X;
        Scroll.Canvas?.ForceLayout();
        float view = Vertical ? Scroll.Viewport.Rect.Height : Scroll.Viewport.Rect.Width;
        if (view > 0) PoolCount = Math.Max(PoolCount, (int)MathF.Ceiling(view / Pitch) + 1);
        pool_.Add(probe);
        probe.SetActive(false);
        while (pool_.Count < PoolCount)
        {
            var row = Engine.Instantiate(UIPrefab!, Content.Transform);
            row.SetActive(false);
            pool_.Add(row);
        }
        IsInited = true;
    }

    private void ResetScroll()
    {
        PoolIndex = 0;
        IsDragging = false;
        if (Scroll is null) return;
        Scroll.ContentPosition = Vector2.Zero;
        Scroll.Velocity = Vector2.Zero;
        SizeContent();
    }

    private void SizeContent()
    {
        var content = Content;
        if (content is null) return;
        float length = list_.Count == 0 ? 0 : 2 * Padding + EndOf(list_.Count - 1) - Padding;
        content.AnchorMin = Vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        content.AnchorMax = new Vector2(Vertical ? 1 : 0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vertical ? new Vector2(0, length) : new Vector2(length, 0);
    }

    /// <summary>How far the content has scrolled from its start, in canvas units.</summary>
    private float Offset => Scroll is null ? 0 : Vertical ? Scroll.ContentPosition.Y : -Scroll.ContentPosition.X;

    private void ClampScroll()
    {
        if (Scroll is null) return;
        float view = Vertical ? Scroll.Viewport.Rect.Height : Scroll.Viewport.Rect.Width;
        float length = Vertical ? Content!.SizeDelta.Y : Content!.SizeDelta.X;
        float max = MathF.Max(0, length - view);
        float o = Math.Clamp(Offset, 0, max);
        Scroll.ContentPosition = Vertical ? new Vector2(Scroll.ContentPosition.X, o) : new Vector2(-o, Scroll.ContentPosition.Y);
        if (o >= max) Scroll.Velocity = Vector2.Zero;
    }

    /// <summary>How far the content has scrolled from its start, and how far it can.</summary>
    public float ScrollOffset => Offset;
    public float ScrollRange
    {
        get
        {
            if (Scroll?.Content is not { } content) return 0;
            float view = Vertical ? Scroll.Viewport.Rect.Height : Scroll.Viewport.Rect.Width;
            return MathF.Max(0, (Vertical ? content.SizeDelta.Y : content.SizeDelta.X) - view);
        }
    }

    /// <summary>Moves to the end of the list (the newest chat message) and stops any glide.</summary>
    public void ScrollToEnd()
    {
        if (Scroll is null) return;
        float o = ScrollRange;
        Scroll.Velocity = Vector2.Zero;
        Scroll.ContentPosition = Vertical ? new Vector2(Scroll.ContentPosition.X, o) : new Vector2(-o, Scroll.ContentPosition.Y);
        Relayout(force: true);
    }

    /// <summary>The first data index the pool should show for the current scroll offset.</summary>
    public int FirstIndexFor(float offset)
    {
        if (Direction == ScrollerSide.NONE || !NeedToExtend) return 0;
        int first;
        if (!MeasuresRows)
        {
            first = (int)MathF.Floor((offset - Padding) / Pitch);
        }
        else
        {
            // The first row whose end is below the top of the view.
            int lo = 0, hi = list_.Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (EndOf(mid) + Spacing <= offset) lo = mid + 1; else hi = mid;
            }
            first = lo;
        }
        return Math.Clamp(first, 0, list_.Count - PoolCount);
    }

    /// <summary>
    /// True for lists whose rows differ in size: each datum is measured with <see cref="MeasureExtent"/>
    /// (never below <see cref="RowExtent"/>, so the pool still covers the view).
    /// </summary>
    protected virtual bool MeasuresRows => false;

    /// <summary>The size along the list of the row that shows <paramref name="item"/> at the given row width.</summary>
    protected virtual float MeasureExtent(T item, float rowWidth) => RowExtent;

    /// <summary>Where row <paramref name="index"/> starts, from the top (or left) of the content.</summary>
    public float StartOf(int index) => MeasuresRows && index < starts_.Count ? starts_[index] : Padding + index * Pitch;

    public float ExtentOf(int index) => MeasuresRows && index < extents_.Count ? extents_[index] : RowExtent;

    private float EndOf(int index) => StartOf(index) + ExtentOf(index);

    private float RowWidth => Scroll is null ? 0 : (Vertical ? Scroll.Viewport.Rect.Width : Scroll.Viewport.Rect.Height) - 2 * Padding;

    /// <summary>Measures the rows from <paramref name="from"/> on (all of them when the width changed).</summary>
    private void Measure(int from)
    {
        if (!MeasuresRows) return;
        float width = RowWidth;
        if (MathF.Abs(width - measuredWidth_) > 0.5f) from = 0;
        measuredWidth_ = width;
        from = Math.Clamp(from, 0, Math.Min(starts_.Count, list_.Count));
        starts_.RemoveRange(from, starts_.Count - from);
        extents_.RemoveRange(from, extents_.Count - from);
        for (int i = from; i < list_.Count; i++)
        {
            float start = i == 0 ? Padding : starts_[i - 1] + extents_[i - 1] + Spacing;
            starts_.Add(start);
            extents_.Add(MathF.Max(RowExtent, MeasureExtent(list_[i], width)));
        }
    }

    private void OnScrollMove(Vector2 _) => Relayout(force: false);

    protected override void OnLateFrame()
    {
        if (!IsInited) return;
        if (MeasuresRows && MathF.Abs(RowWidth - measuredWidth_) > 0.5f)
        {
            // The view changed width: wrapped rows change height, so measure again where we are.
            Measure(0);
            SizeContent();
            ClampScroll();
            Relayout(force: true);
            return;
        }
        // Inertia and the elastic edge move the content without a drag: follow it every frame.
        Relayout(force: false);
    }

    private void Relayout(bool force)
    {
        if (!IsInited) return;
        int first = FirstIndexFor(Offset);
        int shift = first - PoolIndex;
        if (!force && shift == 0) return;
        int n = pool_.Count;
        if (!force && Math.Abs(shift) < n)
        {
            // Recycle: rows leaving one end move to the other; the ones staying keep what they show.
            for (; shift > 0; shift--)
            {
                var row = pool_[0];
                pool_.RemoveAt(0);
                pool_.Add(row);
                PoolIndex++;
                Show(row, PoolIndex + n - 1);
            }
            for (; shift < 0; shift++)
            {
                var row = pool_[^1];
                pool_.RemoveAt(n - 1);
                pool_.Insert(0, row);
                PoolIndex--;
                Show(row, PoolIndex);
            }
            return;
        }
        PoolIndex = first;
        for (int i = 0; i < n; i++) Show(pool_[i], PoolIndex + i);
    }

    private void Show(SceneObject row, int index)
    {
        if (index < 0 || index >= list_.Count)
        {
            row.SetActive(false);
            return;
        }
        var rect = row.GetComponent<UIRect>() ?? row.AddComponent<UIRect>();
        float at = StartOf(index);
        float extent = ExtentOf(index);
        if (Vertical)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(-2 * Padding, extent);
            rect.AnchoredPosition = new Vector2(0, -at);
        }
        else
        {
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.SizeDelta = new Vector2(extent, -2 * Padding);
            rect.AnchoredPosition = new Vector2(at, 0);
        }
        row.SetActive(true);
        if (row.GetComponent<IScrollableItem<T>>() is { } item) item.Display(list_[index]);
    }

    /// <summary>The data index a pool row shows now, or -1 when it is off.</summary>
    public int IndexOf(SceneObject row)
    {
        int i = pool_.IndexOf(row);
        return i < 0 || !row.ActiveSelf ? -1 : PoolIndex + i;
    }

    private void OnBeginDrag(PointerInfo _) => IsDragging = true;
    private void OnEndDrag(PointerInfo _) => IsDragging = false;

    protected override void OnDestroyed()
    {
        Scroll?.ValueChanged.RemoveListener(OnScrollMove);
        Scroll?.BeginDrag.RemoveListener(OnBeginDrag);
        Scroll?.EndDrag.RemoveListener(OnEndDrag);
    }
}
