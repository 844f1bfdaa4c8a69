namespace Sideways.Engine;

/// <summary>A text or data item loaded from content (JSON configuration, tables).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public static TextAsset FromText(string name, string text) => new(name, System.Text.Encoding.UTF8.GetBytes(text));
}
