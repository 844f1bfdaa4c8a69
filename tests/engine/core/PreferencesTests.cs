/*
 * Checks that preferences survive being saved and opened again, in the plain store and in the
 * protected one, and that damaged files lead to an empty, usable store. Reading back goes through
 * a new instance on the same path, so the values must come from disk and not from memory. Each
 * test works in its own temporary directory, deleted on disposal. The last test covers the number
 * types that hide their value in memory.
 */
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sideways-prefs").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Preferences_round_trip_texts_integers_and_floats_after_save()
    {
        var path = Path.Combine(_dir, "p.json");
        var p = new Preferences(path);
        p.SetString("_Nickname", "Дрифтер \"quoted\"");
        p.SetInt("_BodyIndex", -7);
        p.SetFloat("volume", 0.25f);
        p.Save();
        var q = new Preferences(path);
        Assert.Equal("Дрифтер \"quoted\"", q.GetString("_Nickname"));
        Assert.Equal(-7, q.GetInt("_BodyIndex"));
        Assert.Equal(0.25f, q.GetFloat("volume"));
        Assert.Equal(5, q.GetInt("missing", 5));
        // The key exists and holds the integer -7, yet the text getter returns the fallback
        // instead of converting it.
        Assert.Equal("fallback", q.GetString("_BodyIndex", "fallback")); // wrong type reads as missing
    }

    [Fact]
    public void Unsaved_preferences_are_not_on_disk_and_a_corrupt_file_starts_empty()
    {
        var path = Path.Combine(_dir, "p.json");
        // The value lives only in this instance, as Save is not called, so the next one opened on
        // the path does not see it.
        new Preferences(path).SetInt("a", 1);
        Assert.False(new Preferences(path).HasKey("a"));
        File.WriteAllText(path, "{ not json");
        var p = new Preferences(path);
        Assert.False(p.HasKey("a"));
        p.SetInt("a", 2);
        p.Save();
        Assert.Equal(2, new Preferences(path).GetInt("a"));
    }

    [Fact]
    public void Protected_preferences_round_trip()
    {
        var path = Path.Combine(_dir, "protected.dat");
        var p = new ProtectedPreferences(path);
        p.SetInt("Currency_VM", 1500);
        p.SetInt("Tuning_Drifter_0", 2);
        p.Save();
        var q = new ProtectedPreferences(path);
        Assert.Equal(1500, q.GetInt("Currency_VM"));
        Assert.Equal(2, q.GetInt("Tuning_Drifter_0"));
    }

    public static TheoryData<string> Tamperings => new() { "edit the data", "garbage", "empty file", "swap the key" };

    /// <summary>
    /// Whatever was changed, opening must not throw: the store starts without the old value and
    /// writes one warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_protected_file_altered_outside_the_game_reads_as_empty_with_one_log_line(string how)
    {
        var path = Path.Combine(_dir, "protected.dat");
        var p = new ProtectedPreferences(path);
        p.SetInt("Currency_VM", 100);
        p.Save();
        switch (how)
        {
            case "edit the data":
                var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
                // Replaces the Data field alone and leaves the rest of the document as it was
                // saved.
                doc["Data"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"Currency_VM\":999999}"));
                File.WriteAllText(path, doc.ToJsonString());
                break;
            case "garbage": File.WriteAllBytes(path, [1, 2, 3, 250]); break;
            case "empty file": File.WriteAllText(path, ""); break;
            // The key is kept beside the data, in a file with ".key" added to its name; here the
            // data stays untouched.
            case "swap the key": File.WriteAllText(path + ".key", Convert.ToBase64String(new byte[32])); break;
        }
        // Starts just before the store is opened, because the warning is written while the
        // constructor loads the file. Filtering by the path, which is unique to this test, keeps
        // the count at one while other tests log.
        using var log = new LogCapture();
        var q = new ProtectedPreferences(path);
        Assert.False(q.HasKey("Currency_VM"));
        Assert.Single(log.Lines(LogLevel.Warning, path));
        q.SetInt("Currency_VM", 5); // and the store keeps working
        q.Save();
        Assert.Equal(5, new ProtectedPreferences(path).GetInt("Currency_VM"));
    }

    [Fact]
    public void Obscured_numbers_keep_their_value_but_not_its_bits()
    {
        ObscuredInt score = 123456;
        ObscuredFloat mult = 3.664f;
        Assert.Equal(123456, (int)score);
        Assert.Equal(3.664f, (float)mult);
        score = score + 1;
        Assert.Equal(123457, score.Value);
        // A default struct is made without running any conversion, and it still has to read as 0.
        Assert.Equal(0, default(ObscuredInt).Value);
        // The field that is stored is not the plain value.
        var hidden = typeof(ObscuredInt).GetField("_hidden", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The private field is looked up by name, so renaming _hidden makes this line fail.
        Assert.NotEqual(123457, (int)hidden.GetValue(score)!);
    }
}
