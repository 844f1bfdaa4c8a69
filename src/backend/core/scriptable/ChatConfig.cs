/*
 * Holds one chat setting, which stays 256 unless the stored asset overrides it.
 */
namespace Orvik.Scriptable;

public sealed class ChatConfig : OrvikScriptable
{
    public override string ResourcePath => "Scriptable/Core/ChatConfig";

    public int MaxMessageLength { get; set; } = 256;
}
