/*
 * Rebuilds the row on each draw, one card per player in list order, and draws nothing when the
 * root or the card template is missing.
 */
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>Every player of the match side by side.</summary>
public sealed class SinglePreview : Behaviour, IMatchmakingPreview
{
    public Transform? Root { get; set; }

    public void Draw(StartMatchResult result)
    {
        if (Root is null || OrvikScriptable.Get<MatchmakingPrefabs>().SinglePlayer is not { } template) return;
        // Old cards go first, or a second draw would add to them.
        MatchmakingPreviews.Clear(Root);
        foreach (var player in result.Players)
            Engine.Instantiate(template, Root).GetComponent<MatchmakingPreviewPlayer>()?.Draw(player);
    }
}
