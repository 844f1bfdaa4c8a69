using Sideways.Engine;

namespace Orvik.UI;

internal static class MatchmakingPreviews
{
    /// <summary>Empties a preview's root: the old views leave the layout at once and are destroyed after the frame.</summary>
    public static void Clear(Transform root)
    {
        foreach (var child in root.Children.ToList())
        {
            child.Owner.SetActive(false);
            child.Owner.Engine.Destroy(child.Owner);
        }
    }
}
