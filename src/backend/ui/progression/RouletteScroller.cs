using Orvik.Core;

namespace Orvik.UI;

/// <summary>The roulette's strip of prize slots: a horizontal recycling list the spin slides along.</summary>
public sealed class RouletteScroller : PreloadScroller<RoulettePosition>;
