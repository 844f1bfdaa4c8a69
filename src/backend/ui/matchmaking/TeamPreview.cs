/*
 * Groups the match's players by team id, then builds one layer per team with that team's cards
 * inside. TeamList keeps the grouping after the draw.
 */
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The match by teams, in the order each team first appears among the players.</summary>
public sealed class TeamPreview : Behaviour, IMatchmakingPreview
{
    public Transform? Root { get; set; }

    /// <summary>The players of each team as last drawn, by team id, in first-appearance order.</summary>
    public List<KeyValuePair<string, List<OrvikMatchmakingPlayer>>> TeamList { get; } = new();

    public void Draw(StartMatchResult result)
    {
        TeamList.Clear();
        foreach (var player in result.Players)
        {
            // A linear search keeps first-appearance order: teams B, A, B give B with two players,
            // then A with one. Ids differing only in case are separate teams.
            var team = TeamList.FindIndex(t => string.Equals(t.Key, player.Team, StringComparison.Ordinal));
            if (team < 0) TeamList.Add(new(player.Team, [player]));
            else TeamList[team].Value.Add(player);
        }
        var prefabs = OrvikScriptable.Get<MatchmakingPrefabs>();
        // Checked after the grouping, so TeamList is current even when nothing can be drawn.
        if (Root is null || prefabs.TeamLayer is not { } layerTemplate || prefabs.SinglePlayer is not { } playerTemplate) return;
        MatchmakingPreviews.Clear(Root);
        foreach (var (team, players) in TeamList)
        {
            var layer = Engine.Instantiate(layerTemplate, Root).GetComponent<MatchmakingTeamLayer>();
            if (layer is null) continue;
            if (layer.TeamLabel is not null) layer.TeamLabel.Text = team;
            // A layer without a player node takes the cards directly.
            var into = layer.Players ?? layer.Transform;
            foreach (var p in players) Engine.Instantiate(playerTemplate, into).GetComponent<MatchmakingPreviewPlayer>()?.Draw(p);
        }
    }
}
