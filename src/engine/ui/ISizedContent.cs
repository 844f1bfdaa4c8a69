using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>A widget whose content has a natural size (text), read by layout groups and size fitters.</summary>
public interface ISizedContent
{
    /// <summary>Preferred size; <paramref name="width"/> is the width the content will get (for wrapping).</summary>
    Vector2 PreferredContentSize(float width);
}
