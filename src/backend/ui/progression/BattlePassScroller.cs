using Orvik.Core;

namespace Orvik.UI;

/// <summary>The level track of a battle pass: a horizontal recycling list of level slots.</summary>
public sealed class BattlePassScroller : PreloadScroller<BattlePassLevelInfo>;
