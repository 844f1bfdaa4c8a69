using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// Picks the preview of a found match (team queues the team preview, a duel the duel preview, others the
/// single preview) and starts the match's game once the preview is done.
/// </summary>
public sealed class MatchmakingFactory
{
    /// <summary>
    /// What starting a found match does: the game puts its drift battle here. Without one the preview only closes.
    /// </summary>
    public static Action<StartMatchResult>? MatchStarter { get; set; }

    public ObjectTemplate? PreviewFor(OrvikMatchmakingQueue? queue)
    {
        var prefabs = OrvikScriptable.Get<MatchmakingPrefabs>();
        if (queue is { Mode: MatchmakingMode.Team }) return prefabs.TeamPreview;
        return queue is null || queue.IsDuel() ? prefabs.DuelPreview : prefabs.SinglePreview;
    }

    public SceneObject? ShowPreview(OrvikMatchmakingQueue? queue, StartMatchResult result)
    {
        if (PreviewFor(queue) is not { } template) return null;
        var window = UIView.ShowWindow(template);
        foreach (var preview in window.GetComponents<Behaviour>().OfType<IMatchmakingPreview>()) preview.Draw(result);
        window.GetComponent<MatchPreviewStart>()?.Begin(template, result);
        return window;
    }

    public static void Start(StartMatchResult result)
    {
        if (MatchStarter is { } start) start(result);
        else Log.Info($"Match {result.MatchID} found; this game starts nothing for it");
    }
}
