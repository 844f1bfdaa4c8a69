/*
 * Checks how sign-in credentials are kept on disk: secrets sealed under a key file, type and mail
 * left readable, and unusable files treated as absent. A test saves through Credential.Save or
 * writes the file by hand, then compares the raw text at the world's CredentialPath with what
 * Credential.Exist and Credential.Get report. Credential is static and works on the files of the
 * current TestWorld, so the world has to exist before the first call. ReadAs picks the concrete
 * type for the theory that covers the seven kinds.
 */
using System.Text.Json.Nodes;
using Orvik.Core.Auth;

namespace Orvik.Tests;

[Collection(BackendModulesCollection.Name)]
public sealed class CredentialTests(BackendServiceFixture service) : IDisposable
{
    private readonly TestWorld _world = new(service);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each row gives a credential, the member that carries its secret, and the secret's text. The
    /// texts differ per row, so a plain-text hit in the file belongs to that row's own credential.
    /// </summary>
    public static TheoryData<BaseCredential, string, string> Secrets => new()
    {
        { new DeviceIDCredential { DeviceID = "device-secret-1" }, "DeviceID", "device-secret-1" },
        { new CustomIDCredential { CustomID = "custom-secret-2" }, "CustomID", "custom-secret-2" },
        { new PasswordCredential { Mail = "driver@example.test", Password = "pass-secret-3" }, "Password", "pass-secret-3" },
        { new GoogleCredential { AuthCode = "google-secret-4" }, "AuthCode", "google-secret-4" },
        { new FacebookCredential { AccessToken = "facebook-secret-5" }, "AccessToken", "facebook-secret-5" },
        { new SteamCredential { SteamTicket = "steam-secret-6" }, "SteamTicket", "steam-secret-6" },
        { new AppleCredential { IdentityToken = "apple-secret-7" }, "IdentityToken", "apple-secret-7" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void The_file_never_holds_a_secret_in_plain_text_and_reads_back_whole(BaseCredential credential, string member, string secret)
    {
        Credential.Save(credential);

        var text = File.ReadAllText(_world.CredentialPath);
        Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        var json = JsonNode.Parse(text)!.AsObject();
        Assert.Equal((int)credential.Type, (int)json["Type"]!);
        Assert.Equal("Type", json.First().Key);
        Assert.NotNull(json[member]);

        Assert.True(Credential.Exist());
        Assert.Equal(credential.Type, Credential.Get<BaseCredential>()!.Type);
        // System.Text.Json goes by the declared type, here BaseCredential, so the runtime type is
        // passed to get the derived member named by the row into the JSON.
        var back = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(ReadAs(credential.Type), ReadAs(credential.Type)!.GetType()))!;
        Assert.Equal(secret, (string)back[member]!);
    }

    [Fact]
    public void The_mail_stays_readable_and_the_key_file_is_the_players_only()
    {
        Credential.Save(new PasswordCredential { Mail = "driver@example.test", Password = "p" });

        Assert.Contains("driver@example.test", File.ReadAllText(_world.CredentialPath), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            // File.GetUnixFileMode throws on Windows, hence the guard. Comparing for equality, not
            // testing single bits, also rejects any group or other access.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_world.Engine.DataPath, CredentialProtector.KeyFile)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_world.CredentialPath));
        }
    }

    [Fact]
    public void An_old_plain_file_is_still_read()
    {
        // The Password here has no sealed form, so it must be taken as it stands.
        File.WriteAllText(_world.CredentialPath, """{"Type":3,"Mail":"old@example.test","Password":"old-plain"}""");

        var read = Credential.Get<PasswordCredential>();

        Assert.NotNull(read);
        Assert.Equal("old@example.test", read.Mail);
        Assert.Equal("old-plain", read.Password);
        // The file holds a password credential, so asking for another kind gives null, not a
        // half-filled object.
        Assert.Null(Credential.Get<CustomIDCredential>());
    }

    /// <summary>
    /// The cases go from text that is not JSON, through a missing or non-numeric Type, to a Type of
    /// 2 whose CustomID cannot be opened or is not a string. They must end as false and null, not
    /// as an exception.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("""{"Mail":"x"}""")]
    [InlineData("""{"Type":"three"}""")]
    [InlineData("""{"Type":2,"CustomID":"enc1:AAAA"}""")]
    [InlineData("""{"Type":2,"CustomID":42}""")]
    public void A_damaged_file_reads_as_absent(string text)
    {
        File.WriteAllText(_world.CredentialPath, text);

        Assert.False(Credential.Exist());
        Assert.Null(Credential.Get<CustomIDCredential>());
    }

    [Fact]
    public void Secrets_sealed_under_another_key_read_as_absent()
    {
        Credential.Save(new CustomIDCredential { CustomID = "sealed" });
        // The credential file itself stays in place, so Exist has to try the secret and not just
        // look for the file.
        File.Delete(Path.Combine(_world.Engine.DataPath, CredentialProtector.KeyFile));

        Assert.False(Credential.Exist());
    }

    [Fact]
    public void Protected_values_cannot_be_moved_to_another_member()
    {
        Credential.Save(new PasswordCredential { Mail = "m@example.test", Password = "the-password" });
        var json = JsonNode.Parse(File.ReadAllText(_world.CredentialPath))!.AsObject();
        // The sealed text is copied unchanged, the key is the same and Type fits CustomID, so the
        // null shows that a sealed value is bound to the place it was made for.
        var moved = new JsonObject { ["Type"] = 2, ["CustomID"] = (string)json["Password"]! };
        File.WriteAllText(_world.CredentialPath, moved.ToJsonString());

        Assert.Null(Credential.Get<CustomIDCredential>());
    }

    private static BaseCredential? ReadAs(CredentialType type) => type switch
    {
        CredentialType.DEVICE_ID => Credential.Get<DeviceIDCredential>(),
        CredentialType.CUSTOM_ID => Credential.Get<CustomIDCredential>(),
        CredentialType.PASSWORD => Credential.Get<PasswordCredential>(),
        CredentialType.GOOGLE => Credential.Get<GoogleCredential>(),
        CredentialType.FACEBOOK => Credential.Get<FacebookCredential>(),
        CredentialType.STEAM => Credential.Get<SteamCredential>(),
        CredentialType.APPLE => Credential.Get<AppleCredential>(),
        _ => null,
    };
}
