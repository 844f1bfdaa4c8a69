using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One team of a team preview: its name over its players.</summary>
public sealed class MatchmakingTeamLayer : Behaviour
{
    public Label? TeamLabel { get; set; }
    public Transform? Players { get; set; }
}
