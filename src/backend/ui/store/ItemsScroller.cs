using Orvik.Core;

namespace Orvik.UI;

/// <summary>The store's recycling list of catalog entries.</summary>
public sealed class ItemsScroller : PreloadScroller<OrvikBaseItem>;
