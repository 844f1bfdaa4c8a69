/*
 * Fills a fixed set of player cards from the match's player list by index, hiding cards that have
 * no player.
 */
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>A duel: the match's first two players face to face.</summary>
public sealed class DuelPreview : Behaviour, IMatchmakingPreview
{
    public MatchmakingPreviewPlayer[] PlayersPreview { get; set; } = [];

    public void Draw(StartMatchResult result)
    {
        for (int i = 0; i < PlayersPreview.Length; i++)
        {
            // With two cards and one player, card 0 is drawn and card 1 is switched off; a third
            // player would have no card.
            bool has = i < result.Players.Count;
            PlayersPreview[i].SceneObject.SetActive(has);
            if (has) PlayersPreview[i].Draw(result.Players[i]);
        }
    }
}
