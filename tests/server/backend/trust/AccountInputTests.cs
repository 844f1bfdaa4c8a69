/*
 * Sends deceptive display names and e-mail addresses to a running backend through its HTTP client
 * and checks which error code comes back. The tests share one StrictBackend, so each takes new
 * players or its own client, and the naming test adds a random suffix to stay clear of names
 * already taken. One case calls the name rule directly instead of going over HTTP.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests.Trust;

/// <summary>Display names and e-mail addresses that would look like something they are not.</summary>
public sealed class AccountInputTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "tag characters", "Ace\U000E0041\U000E0042" },
        { "an invisible musical format character", "Ace\U0001D173x" },
        { "a private-use character beyond U+FFFF", "Ace\U000F0000" },
        { "Hangul fillers only", "\u3164\u3164\u3164" },
        { "blank Braille only", "\u2800\u2800\u2800" },
        { "a filler after a real name", "Bob\u3164" },
        { "a combining mark with nothing to sit on", "\u0301Ace" },
        { "a direction override", "Ace\u202Egnp" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task A_name_that_hides_or_fakes_characters_is_refused(string why, string name)
    {
        using var client = await backend.NewPlayerAsync();
        // The reason is passed as the assertion message, because the name itself may print as
        // nothing. An accepted name has no Error, so the comparison fails for it as well.
        Assert.True(BackendErrorCode.InvalidDisplayName == (await client.UpdateDisplayNameAsync(name)).Error?.Known, why);
    }

    [Fact]
    public void A_lone_surrogate_is_refused()
    {
        // JSON cannot carry one to the service intact, so the rule is asked directly.
        var refused = Assert.Throws<Errors.ApiException>(() => Auth.InputRules.DisplayName("Ace\uD800x"));
        Assert.Equal(BackendErrorCode.InvalidDisplayName, refused.Code);
    }

    [Fact]
    public async Task One_name_typed_composed_decomposed_wide_or_in_another_case_is_one_name()
    {
        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        // Hex digits can include letters, so upper-casing the tail below varies its case along
        // with the name's.
        var tail = Guid.NewGuid().ToString("N")[..6];

        // Stored composed, whichever way it was typed.
        Assert.Equal("Zo\u00EB" + tail, (await a.UpdateDisplayNameAsync("Zoe\u0308" + tail)).Require().DisplayName);
        // Player a keeps the name throughout, so b must be turned away for each spelling,
        // including the one with a full-width Z (U+FF3A).
        foreach (var lookalike in new[] { "Zo\u00EB" + tail, "Zoe\u0308" + tail, "ZO\u00CB" + tail.ToUpperInvariant(), "\uFF3Ao\u00EB" + tail })
            Assert.Equal(BackendErrorCode.DisplayNameNotAvailable, (await b.UpdateDisplayNameAsync(lookalike)).Error!.Known);

        // These come back exactly as typed, even the heart's variation selector (U+FE0F), so the
        // refusals must not extend to every character without a shape of its own.
        foreach (var fine in new[] { "山田" + tail, "Drift 😀 " + tail, "Love \u2764\uFE0F " + tail, "Łódź-" + tail })
            Assert.Equal(fine, (await b.UpdateDisplayNameAsync(fine)).Require().DisplayName);
    }

    [Theory]
    [InlineData("moc.elpmaxe\u202E@user")]
    [InlineData("\u2066user@example.com")]
    [InlineData("user@exam\u200Fple.com")]
    [InlineData("us\u200Ber@example.com")]
    public async Task An_address_with_a_direction_control_or_invisible_character_is_refused(string email)
    {
        using var client = backend.NewClient("127.0.0.9");
        Assert.Equal(BackendErrorCode.InvalidEmailAddress,
            (await client.RegisterAsync(new RegisterRequest { Email = email, Password = "secret-pass" })).Error!.Known);
    }
}
