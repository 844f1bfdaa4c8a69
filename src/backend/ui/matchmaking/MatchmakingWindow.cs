using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The queue list: read from the server each time the window opens, one row per queue.</summary>
public sealed class MatchmakingWindow : Behaviour
{
    public BaseScroller? Scroller { get; set; }
    public Label? EmptyLabel { get; set; }

    private IMatchmaking? matchmaking_;
    public IMatchmaking Matchmaking { get => matchmaking_ ??= OrvikModule.Get<OrvikMatchmaking>(); set => matchmaking_ = value; }

    /// <summary>The queues the last reply listed, in its order.</summary>
    public IReadOnlyList<OrvikMatchmakingQueue> Queues { get; private set; } = [];

    /// <summary>True once the list has been drawn from a reply since the window last opened.</summary>
    public bool Loaded { get; private set; }

    protected override void OnActivated()
    {
        Loaded = false;
        Scroller?.Clear();
        if (EmptyLabel is not null) EmptyLabel.Text = "Loading queues…";
        Matchmaking.GetMatchmakingQueuesList(result =>
        {
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            if (!result.IsSuccess)
            {
                if (EmptyLabel is not null) EmptyLabel.Text = "";
                new PopupViewer().ShowFabError(result.Error);
                return;
            }
            Queues = result.Queues ?? [];
            if (EmptyLabel is not null) EmptyLabel.Text = Queues.Count == 0 ? "No queues are open right now." : "";
            var template = OrvikScriptable.Get<MatchmakingPrefabs>().MatchmalingQueue;
            if (Scroller is not null && template is not null)
            {
                Scroller.OnSpawn -= DrawRow;
                Scroller.OnSpawn += DrawRow;
                Scroller.SpawnItems(template, Queues.Count);
            }
            Loaded = true;
        });
    }

    private void DrawRow(SceneObject row, int index)
    {
        if (index < Queues.Count) row.GetComponent<MatchmakingQueue>()?.Draw(Queues[index]);
    }

    /// <summary>The row of a queue, when it is listed.</summary>
    public MatchmakingQueue? RowOf(string queueName) =>
        Scroller?.AllItems.Where(r => r.ActiveSelf).Select(r => r.GetComponent<MatchmakingQueue>())
            .FirstOrDefault(q => q?.Queue is { } x && string.Equals(x.QueueName, queueName, StringComparison.Ordinal));
}
