/*
 * Runs a backend host and attacks its access rules from the outside: what one player may read of
 * another, acting in another's name, session tokens, hostile text, broken requests and server-only
 * functions. Most steps go through the typed client, where Require() yields the data of a reply
 * that must succeed and Error or ExecutionError() the refusal; raw HttpClient calls cover what is
 * sent by hand. xUnit makes one BackendFixture for the class and its tests share it, so they
 * register new players, put GUIDs into names and addresses, and assert on those players only. The
 * expiry test is the exception and builds its own fixture, because it moves the clock.
 */
using System.Net.Http.Headers;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests;

public sealed class SecurityTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Player b stores one private and one public key, then a asks twice: by name and without
    /// names. Both paths need the check, since a filter on only one of them would still leak the
    /// private key through the other.
    /// </summary>
    [Fact]
    public async Task A_player_reads_only_the_public_data_of_another()
    {
        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        (await b.UpdateUserDataAsync(new UpdateUserDataRequest { Data = { ["secret"] = "b-private" }, Permission = UserDataPermission.Private })).Require();
        (await b.UpdateUserDataAsync(new UpdateUserDataRequest { Data = { ["shown"] = "b-public" }, Permission = UserDataPermission.Public })).Require();

        // Asking for a private key by name is not an error. The reply succeeds and leaves the key
        // out, so "secret" and "shown" go in and only "shown" comes back.
        var asked = (await a.GetUserDataAsync(new GetUserDataRequest { PlayerId = b.PlayerId, Keys = ["secret", "shown"] })).Require().Data;
        Assert.Equal(["shown"], asked.Keys);
        var all = (await a.GetUserDataAsync(new GetUserDataRequest { PlayerId = b.PlayerId })).Require().Data;
        Assert.Equal(["shown"], all.Keys);

        // Without a PlayerId the request reads the caller's own data. Finding the private value
        // here shows that it was stored and withheld from a, not lost on writing.
        var own = (await b.GetUserDataAsync(new GetUserDataRequest())).Require().Data;
        Assert.Equal("b-private", own["secret"].Value);
        Assert.Equal(UserDataPermission.Private, own["secret"].Permission);
    }

    /// <summary>
    /// Player b registers with an e-mail address, so there is something private to hide; with an
    /// account that has none, a null PrivateInfo would prove nothing.
    /// </summary>
    [Fact]
    public async Task Another_players_account_info_carries_no_private_fields()
    {
        var mail = $"private{Guid.NewGuid():N}@example.com";
        using var b = backend.NewClient();
        (await b.RegisterAsync(new RegisterRequest { Email = mail, Password = "b-password", DisplayName = "Bee" + Guid.NewGuid().ToString("N")[..6] })).Require();
        using var a = await backend.NewPlayerAsync();

        var info = (await a.GetAccountInfoAsync(b.PlayerId)).Require().AccountInfo;
        Assert.Equal(b.PlayerId, info.PlayerId);
        Assert.StartsWith("Bee", info.TitleInfo.DisplayName, StringComparison.Ordinal);
        Assert.Null(info.PrivateInfo);
        Assert.Null(info.TitleInfo.LastLogin);
    }

    /// <summary>
    /// Each row pairs a function with the parameter name that carries the other player's id. The
    /// same name appears in different capitals, so a check that compares names by exact case fails
    /// on one of the rows.
    /// </summary>
    public static TheoryData<string, string> ActingAsAnother => new()
    {
        { "GetPlayerExperienceData", "ProfileID" },
        { "GetPlayerExperienceData", "profileID" },
        { "GrandRegistrationPrize", "playerID" },
        { "GrandRegistrationPrize", "PlayerID" },
        { "AddPlayerExperience", "ProfileID" },
    };

    /// <summary>
    /// Beyond the refusal itself, the test reads balances and statistics of both players
    /// afterwards. A function that did its work first and reported AccessDenied second would be
    /// caught there.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActingAsAnother))]
    public async Task A_parameter_naming_another_player_is_refused_and_changes_nothing(string function, string key)
    {
        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        // The same four entries go to whichever function the row names; only the name of the first
        // one changes. Its value is b's id while a's session makes the call.
        var parameters = new Dictionary<string, object>
        {
            [key] = b.PlayerId!, ["levelGroupId"] = "OrvikLevelTable", ["expValue"] = 500, ["experienceKey"] = "PlayerExp",
        };

        var error = (await a.ExecuteFunctionAsync(function, parameters)).ExecutionError();
        Assert.Equal("AccessDenied", error.Error);
        // This pins the number of the enum member, which is part of the wire contract; it does not
        // look at the reply.
        Assert.Equal(1210, (int)BackendErrorCode.FunctionExecutionError);

        Assert.All((await a.BalancesAsync()).Values, v => Assert.Equal(0, v));
        Assert.All((await b.BalancesAsync()).Values, v => Assert.Equal(0, v));
        Assert.Empty((await a.GetStatisticsAsync()).Require().Statistics);
        Assert.Empty((await b.GetStatisticsAsync()).Require().Statistics);
    }

    [Fact]
    public async Task A_key_given_twice_cannot_pass_the_check_with_one_value_and_act_with_the_other()
    {
        using var a = await backend.NewPlayerAsync();
        using var b = await backend.NewPlayerAsync();
        // Raw JSON is needed because a dictionary cannot hold one key twice, while JsonDocument
        // keeps both properties. The caller's own id comes first and b's second, so a check
        // reading the first and an action reading the last would pay out to b.
        var twice = System.Text.Json.JsonDocument.Parse(
            $"{{\"playerID\":\"{a.PlayerId}\",\"playerID\":\"{b.PlayerId}\",\"levelGroupId\":\"OrvikLevelTable\"}}").RootElement;
        // The expected error is InvalidParameter, not AccessDenied: the duplicate itself is
        // refused, whichever of the two ids would have been allowed.
        var error = (await a.ExecuteFunctionAsync("GrandRegistrationPrize", twice)).ExecutionError();
        Assert.Equal("InvalidParameter", error.Error);
        Assert.All((await b.BalancesAsync()).Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public async Task Forged_and_missing_tokens_are_refused()
    {
        using var real = await backend.NewPlayerAsync();
        using var forged = backend.NewClient();
        var token = real.SessionToken!;
        // Only the first character changes, and always to a different one: a token starting with
        // "A" gets "B", any other gets "A". Length and player id stay right, so nothing but the
        // token's value can cause the refusal.
        forged.UseSession((token[0] == 'A' ? "B" : "A") + token[1..], real.PlayerId!);
        var reply = await forged.GetAccountInfoAsync();
        Assert.Equal(BackendErrorCode.InvalidSessionToken, reply.Error!.Known);
        Assert.Equal("InvalidSessionToken", reply.Error.Name);

        // Without any Authorization header, straight over HTTP.
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        // Trimming the leading slash makes the route relative to the client's BaseAddress instead
        // of to the root of the host.
        var bare = await http.PostAsync(ApiRoutes.GetAccountInfo.TrimStart('/'), new StringContent("{}"));
        Assert.Equal(401, (int)bare.StatusCode);
        Assert.Contains("\"Code\":1326", await bare.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The token is a real one this time and only the scheme is wrong, so 401 shows that a
        // session counts only when sent as Bearer.
        using var bad = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.ExecuteFunction.TrimStart('/')) { Content = new StringContent("{\"FunctionName\":\"GetPlayerExperienceData\"}") };
        bad.Headers.Authorization = new AuthenticationHeaderValue("Basic", real.SessionToken);
        Assert.Equal(401, (int)(await http.SendAsync(bad)).StatusCode);
    }

    [Fact]
    public async Task A_session_stops_working_when_it_expires()
    {
        // A fixture of its own: moving the clock must not expire the other classes' sessions.
        var own = new BackendFixture();
        // xUnit initializes only the fixtures it creates itself, so this one is started by hand
        // and disposed in the finally block, also when an assertion fails. The client is declared
        // inside the try and is therefore disposed before its host.
        await own.InitializeAsync();
        try
        {
            using var client = await own.NewPlayerAsync();
            (await client.GetAccountInfoAsync()).Require();
            // The extra minute puts the clock clearly past the end of the session, so the result
            // does not depend on how the exact moment of expiry is treated.
            own.Time.Advance(own.Options.SessionLifetime + TimeSpan.FromMinutes(1));
            Assert.Equal(BackendErrorCode.SessionExpired, (await client.GetAccountInfoAsync()).Error!.Known);
            // Logging in again gives a fresh session that works at the new time.
            (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "again-" + Guid.NewGuid() })).Require();
            (await client.GetAccountInfoAsync()).Require();
        }
        finally
        {
            await own.DisposeAsync();
        }
    }

    /// <summary>
    /// The texts mix quotes that would end an SQL string or identifier, comment marks, the LIKE
    /// wildcards % and _, a backslash, and letters outside ASCII. Each is sent through every field
    /// the test below covers.
    /// </summary>
    public static TheoryData<string> Nasty => new()
    {
        "Robert'); DROP TABLE players;--",
        "x' OR '1'='1",
        "\"; DELETE FROM sessions; --",
        "50% _off_ \\ [brackets] `tick`",
        "Дрифт ' 漂移 -- /* c */",
    };

    [Theory]
    [MemberData(nameof(Nasty))]
    public async Task Sql_metacharacters_are_stored_and_read_back_unchanged(string nasty)
    {
        // Custom id: the same text logs into the same account.
        using var a = backend.NewClient();
        // The GUID keeps the id new on a shared backend, so the first login creates the account
        // and the second must find it. Text altered on storing or comparing would create a second
        // account instead.
        var customId = nasty + Guid.NewGuid();
        var first = (await a.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId })).Require();
        var second = (await a.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId })).Require();
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.False(second.NewlyCreated);

        // Display name, avatar address, user data keys and values.
        var name = nasty[..Math.Min(nasty.Length, 28)].Trim() + Guid.NewGuid().ToString("N")[..8];
        // The name is cut to 28 characters and gets 8 random ones, at most 36 in all. "Robert');
        // DROP TABLE players;--" has 31 characters and loses its last three, keeping the quote.
        // Trim runs before the suffix is added, so a cut that ends in a space leaves no gap.
        Assert.Equal(name, (await a.UpdateDisplayNameAsync(name)).Require().DisplayName);
        // EscapeDataString percent-encodes the quotes in the text, so a raw quote and comment mark
        // are appended to get them into the address unescaped.
        var avatar = "https://img.example.com/a.png?q=" + Uri.EscapeDataString(nasty) + "&x='--";
        (await a.UpdateAvatarUrlAsync(avatar)).Require();
        var info = (await a.GetAccountInfoAsync()).Require().AccountInfo.TitleInfo;
        Assert.Equal(name, info.DisplayName);
        Assert.Equal(avatar, info.AvatarUrl);

        (await a.UpdateUserDataAsync(new UpdateUserDataRequest { Data = { [nasty] = nasty }, Permission = UserDataPermission.Public })).Require();
        var data = (await a.GetUserDataAsync(new GetUserDataRequest { Keys = [nasty] })).Require().Data;
        // Assert.Single also proves that the text was taken as one key: wildcards or quotes in it
        // must not match anything else.
        Assert.Equal(nasty, Assert.Single(data).Key);
        Assert.Equal(nasty, data[nasty].Value);

        // E-mail and password: the password is the text as typed, and e-mail login finds the account.
        var mail = $"o'neil.{Guid.NewGuid():N}@example.com";
        // A second client keeps this registration apart from a's account. The apostrophe in the
        // address tests the e-mail lookup, and the password must match exactly as typed.
        using var m = backend.NewClient();
        var reg = (await m.RegisterAsync(new RegisterRequest { Email = mail, Password = nasty })).Require();
        Assert.Equal(mail, (await m.GetAccountInfoAsync()).Require().AccountInfo.PrivateInfo!.Email);
        Assert.Equal(reg.PlayerId, (await m.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = nasty })).Require().PlayerId);

        // And the tables are all still there.
        (await a.GetStatisticsAsync()).Require();
        Assert.True((await a.GetUserInventoryAsync()).IsSuccess);
    }

    [Fact]
    public async Task Players_get_only_the_title_data_meant_for_them()
    {
        using var client = await backend.NewPlayerAsync();
        var asked = (await client.GetTitleDataAsync(["OrvikLevelTable", "OrvikMaxClanMembers", "OrvikCategories"])).Require().Data;
        // The server-only key is dropped from the reply without an error. The keys are sorted
        // first so that the test does not depend on their order in the reply.
        Assert.Equal(["OrvikCategories", "OrvikLevelTable"], asked.Keys.Order());
        var table = System.Text.Json.JsonSerializer.Deserialize<LevelTableData>(asked["OrvikLevelTable"], WireJson.Options)!;
        Assert.Equal(10, table.Table.Count);

        // Null asks for everything the player may see, the second way in which a server-only key
        // could slip out.
        var all = (await client.GetTitleDataAsync(null)).Require().Data;
        Assert.DoesNotContain("OrvikMaxClanMembers", all.Keys);
        Assert.Contains("OrvikLutBoxesCategories", all.Keys);
    }

    [Fact]
    public async Task Oversized_and_malformed_requests_are_refused_and_change_nothing()
    {
        using var client = await backend.NewPlayerAsync();
        // One character more than 16,384. The short "ok" entry travels with it, and the empty read
        // afterwards shows that the request is refused as a whole, not entry by entry.
        var tooLong = new string('v', 16_385);
        var reply = await client.UpdateUserDataAsync(new UpdateUserDataRequest { Data = { ["ok"] = "fine", ["big"] = tooLong } });
        Assert.Equal(BackendErrorCode.InvalidParams, reply.Error!.Known);
        Assert.Empty((await client.GetUserDataAsync(new GetUserDataRequest())).Require().Data);

        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        using var junk = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.UpdateUserData.TrimStart('/')) { Content = new StringContent("{\"Data\": [1,2") };
        // With a valid session the request gets past authentication, so the 400 is about the
        // cut-off JSON in the body.
        junk.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.SessionToken);
        var answer = await http.SendAsync(junk);
        Assert.Equal(400, (int)answer.StatusCode);
        Assert.Contains("\"Code\":1000", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Server_only_functions_need_the_master_key()
    {
        using var client = await backend.NewPlayerAsync();
        Assert.Equal("AccessDenied", (await client.ExecuteFunctionAsync("UpdateMatchmakingQueue", new { })).ExecutionError().Error);

        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        // Sends the call with the player's valid session and, when given, a master key, and
        // returns the body for the caller to search. Each call builds a new request because an
        // HttpRequestMessage cannot be sent twice.
        async Task<string> Call(string? key)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.ExecuteFunction.TrimStart('/')) { Content = new StringContent("{\"FunctionName\":\"UpdateMatchmakingQueue\"}") };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.SessionToken);
            if (key is not null)
                req.Headers.Add(ApiRoutes.FunctionsKeyHeader, key);
            return await (await http.SendAsync(req)).Content.ReadAsStringAsync();
        }
        Assert.Contains("AccessDenied", await Call("wrong-key"), StringComparison.Ordinal);
        // With the key the call gets past the gate; the function itself is not built yet.
        Assert.Contains("FunctionNotFound", await Call(backend.Options.FunctionsMasterKey), StringComparison.Ordinal);
    }
}
