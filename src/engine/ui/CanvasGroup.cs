namespace Sideways.Engine.UI;

/// <summary>
/// Fades a whole subtree (<see cref="Alpha"/>), switches its controls off (<see cref="Interactable"/>),
/// or lets the pointer pass through it to what lies under it (<see cref="BlocksInput"/> false).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
    /// <summary>When set, groups further up do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal static bool InteractableAt(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var g = cur.Owner.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
