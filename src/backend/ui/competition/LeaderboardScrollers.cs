using Orvik.Core;

namespace Orvik.UI;

// The recycling lists of the boards, one per row type.

public sealed class PlayerLeaderboardScroller : PreloadScroller<PlayerLeaderboardEntry>;

public sealed class ClanLeaderboardScroller : PreloadScroller<ClanLeaderboardEntry>;

public sealed class PlayerTournamentScroller : PreloadScroller<PlayerTournamnetEntry>;
