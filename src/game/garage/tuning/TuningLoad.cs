using Sideways.Engine;

namespace Sideways.Game.Garage;

/// <summary>The tuning scene's table of part kinds and their resource sub-folders.</summary>
public sealed class TuningLoad : Behaviour
{
    public static TuningLoad? instance;

    public List<TuningPartsPatch> typesPart = new();

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The sub-folder of the first entry of that kind, or the text "null" when there is none.</summary>
    public string GetPatchForType(TuningTypes type)
    {
        foreach (var p in typesPart)
            if (p.type == type) return p.patch;
        return "null";
    }

    public static void ResetInstance() => instance = null;
}
