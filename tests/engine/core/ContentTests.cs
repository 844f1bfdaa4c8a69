/*
 * Checks how the engine's content store finds assets by path, whether registered in memory or read
 * from files under an added root. xUnit creates a new instance of the class for each test, so the
 * engine and the temporary folder are never shared between tests, and Dispose clears both away.
 */
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public class ContentTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("sideways-content").FullName;
    /// <summary>
    /// The engine goes first, so it is shut down before the folder it may have as a root
    /// disappears.
    /// </summary>
    public void Dispose() { _engine.Dispose(); Directory.Delete(_dir, true); }

    [Fact]
    public void A_folder_loads_in_name_order_whatever_the_registration_order()
    {
        foreach (var name in new[] { "fBump_2", "fBump_0", "fBump_1" })
            _engine.Content.RegisterTemplate("Drifter part/fBump/" + name, _ => { });
        // A template in a sibling folder, which must not appear in the result.
        _engine.Content.RegisterTemplate("Drifter part/bBump/bBump_0", _ => { });
        var all = _engine.Content.LoadAll<ObjectTemplate>("Drifter part/fBump");
        Assert.Equal(["fBump_0", "fBump_1", "fBump_2"], all.Select(t => t.Name));
    }

    [Fact]
    public void Files_under_a_content_root_load_by_path_without_extension_and_merge_into_folders()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Scriptable", "Core"));
        File.WriteAllText(Path.Combine(_dir, "Scriptable", "Core", "AuthData.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(_dir, "Scriptable", "Core", "Another.json"), "{}");
        _engine.Content.AddRoot(_dir);
        // Registered in memory under the same folder as the two files, so LoadAll has to merge
        // both sources and sort them together.
        _engine.Content.Register("Scriptable/Core/Zeta", TextAsset.FromText("Zeta", "registered"));
        Assert.Equal("{\"a\":1}", _engine.Content.Load<TextAsset>("Scriptable/Core/AuthData")!.Text);
        Assert.Equal(["Another", "AuthData", "Zeta"], _engine.Content.LoadAll<TextAsset>("Scriptable/Core").Select(t => t.Name));
    }

    [Fact]
    public void A_missing_or_escaping_path_gives_nothing_and_a_log_line()
    {
        // Has to be listening before the loads, or their warnings would be missed.
        using var log = new LogCapture();
        _engine.Content.AddRoot(_dir);
        Assert.Null(_engine.Content.Load<TextAsset>("No/Such/Thing"));
        // Climbs out of the root with "..", and must give null like a path that does not exist.
        Assert.Null(_engine.Content.Load<TextAsset>("../../etc/passwd"));
        Assert.NotEmpty(log.Lines(LogLevel.Warning, "No/Such/Thing"));
        // Registered under one type, asked as another: nothing.
        _engine.Content.Register("Data/x", TextAsset.FromText("x", "1"));
        Assert.Null(_engine.Content.Load<ObjectTemplate>("Data/x"));
    }
}
