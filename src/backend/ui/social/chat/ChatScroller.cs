using System.Collections;
using Sideways.Engine;

namespace Orvik.Core;

/// <summary>
/// The message list of a chat. Rows grow with their text, so each message is measured by the row
/// template's own <see cref="IMeasuredRow{T}"/>. A new message scrolls the list to the bottom only when
/// the player is already there (or wrote it); someone reading older messages keeps his place and sees
/// how many new ones wait below.
/// </summary>
public sealed class ChatScroller : PreloadScroller<MessageBody>
{
    /// <summary>How close to the bottom (canvas units) still counts as "at the bottom".</summary>
    public const float FollowSlack = 24f;

    private SceneObject? measurer_;

    public float DeltaToPreload => 0.7f;

    /// <summary>Messages that arrived below the view while the player was reading further up.</summary>
    public int UnseenBelow { get; private set; }

    public bool IsAtBottom => ScrollOffset >= ScrollRange - FollowSlack;

    protected override bool MeasuresRows => true;

    public void SetPoolCount(int count) => PoolCount = Math.Max(1, count);

    protected override float MeasureExtent(MessageBody item, float rowWidth)
    {
        if (UIPrefab is null) return RowExtent;
        if (measurer_ is null || measurer_.IsDestroyed)
        {
            measurer_ = Engine.Instantiate(UIPrefab, Transform);
            measurer_.Name = "Measure";
            measurer_.SetActive(false);
        }
        return measurer_.GetComponent<IMeasuredRow<MessageBody>>()?.Measure(item, rowWidth) ?? RowExtent;
    }

    public void PushNewMessage(MessageBody message)
    {
        bool follow = !IsInited || IsAtBottom || message.IsMine;
        PushNew(message);
        if (follow) SetScrollPosition(0);
        else UnseenBelow++;
    }

    /// <summary>Goes to the bottom once this frame's layout is done (the position argument is not used: every caller wants the bottom).</summary>
    public void SetScrollPosition(float position)
    {
        _ = position;
        UnseenBelow = 0;
        StartRoutine(ToBottom());
    }

    private IEnumerator ToBottom()
    {
        yield return WaitEndOfFrame.Instance;
        GetScroll()?.Canvas?.ForceLayout();
        ScrollToEnd();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (UnseenBelow > 0 && IsAtBottom) UnseenBelow = 0;
    }
}

/// <summary>A row that can say how tall it would be for a datum, before it shows it.</summary>
public interface IMeasuredRow<in T>
{
    float Measure(T data, float rowWidth);
}
