namespace Orvik.UI;

/// <summary>The board of the player and the accepted friends.</summary>
public sealed class FriendsLeaderboard : PlayerLeaderboard
{
    protected override string EmptyText => "Add friends to see how you compare.";

    protected override void Request(Action<GetLeaderboardResult> done) => OrvikModule.Get<OrvikLeaderboard>().GetFriendsLeadearboard(done);
}
