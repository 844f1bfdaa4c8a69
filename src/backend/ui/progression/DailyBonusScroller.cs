using Orvik.Core;

namespace Orvik.UI;

/// <summary>The recycling list of daily-bonus days.</summary>
public sealed class DailyBonusScroller : PreloadScroller<DailyBonusInfo>;
