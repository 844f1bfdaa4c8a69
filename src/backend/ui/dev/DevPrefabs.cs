using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The developer panel's template. The game registers it only when it runs with the developer tools.</summary>
public sealed class DevPrefabs : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/DevPrefabs";

    public ObjectTemplate? DevPanel { get; set; }
}
