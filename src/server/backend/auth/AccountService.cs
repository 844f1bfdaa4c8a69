using Microsoft.AspNetCore.Identity;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Mail;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Auth;

/// <summary>Logins of every kind, registration, recovery mails, and the account's own fields.</summary>
public sealed class AccountService(
    IBackendDatabase db,
    AccountStore accounts,
    PlayerDataStore data,
    EconomyStore economy,
    SessionService sessions,
    LoginLimits limits,
    ExternalIdentityVerifier verifier,
    MailOutbox outbox,
    TimeProvider time,
    TimeSpan resetLifetime)
{
    public const string EntityType = "title_player_account";

    private const string KindCustom = "custom";
    private const string KindEmail = "email";

    private static readonly PasswordHasher<PasswordOwner> Hasher = new();

    // A password hash costs tens of milliseconds of one core on purpose. At most this many run at
    // once in the process, so a burst of e-mail logins and registrations queues here instead of
    // taking every core from the other requests; the rest of the service keeps answering.
    private static readonly SemaphoreSlim HashGate = new(Math.Max(1, Environment.ProcessorCount / 2));
    // Checked when an address has no account, so a miss costs as long as a wrong password.
    private static readonly string DummyHash = Hasher.HashPassword(PasswordOwner.Instance, "no account has this password");
    private const string LoginRefused = "Invalid e-mail address or password";

    public async Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest r)
    {
        var id = InputRules.Bounded(r.CustomId, "The custom id", InputRules.MaxCustomId);
        return await LoginOrCreateAsync(KindCustom, "sha256:" + Secrets.Hash(id), r.CreateAccount, r.InfoRequest);
    }

    public async Task<LoginResult> LoginWithProviderAsync(string provider, LoginWithProviderRequest r, string clientKey)
    {
        var token = InputRules.Bounded(r.Token, "The token", InputRules.MaxProviderToken);
        await limits.Client.ThrowIfLimitedAsync(clientKey);
        string subject;
        try
        {
            subject = await verifier.VerifyAsync(provider, token);
        }
        catch (ApiException e) when (e.Code == BackendErrorCode.InvalidProviderToken)
        {
            await limits.Client.RecordFailureAsync(clientKey);
            throw;
        }
        return await LoginOrCreateAsync(provider.ToLowerInvariant(), subject, r.CreateAccount, r.InfoRequest);
    }

    public async Task<LoginResult> LoginWithEmailAsync(LoginWithEmailRequest r, string clientKey)
    {
        // Malformed input is refused like a wrong password: the reply never says which part was wrong.
        string email, password;
        try
        {
            email = InputRules.Email(r.Email);
            password = InputRules.Bounded(r.Password, "The password", InputRules.MaxPassword);
        }
        catch (ApiException)
        {
            throw new ApiException(BackendErrorCode.InvalidUsernameOrPassword, LoginRefused);
        }
        var key = InputRules.EmailKey(email);
        // Counted per account and address together: whoever guesses slows only his own tries.
        var accountKey = LoginLimits.AccountKey(key, clientKey);
        await limits.AccountFromClient.ThrowIfLimitedAsync(accountKey);
        await limits.Client.ThrowIfLimitedAsync(clientKey);

        var login = await accounts.FindLoginAsync(KindEmail, key);
        var verdict = await HashWorkAsync(() => Hasher.VerifyHashedPassword(PasswordOwner.Instance, login?.PasswordHash ?? DummyHash, password));
        if (login is null || verdict == PasswordVerificationResult.Failed)
        {
            await limits.AccountFromClient.RecordFailureAsync(accountKey);
            await limits.Client.RecordFailureAsync(clientKey);
            throw new ApiException(BackendErrorCode.InvalidUsernameOrPassword, LoginRefused);
        }
        await limits.AccountFromClient.RecordSuccessAsync(accountKey);
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await accounts.UpdatePasswordHashAsync(KindEmail, key, await HashWorkAsync(() => Hasher.HashPassword(PasswordOwner.Instance, password)));

        var now = Now();
        // A login writes only the player's own row and sessions.
        await using var w = await db.BeginWriteAsync(WriteKeys.Player(login.PlayerId));
        var player = await accounts.GetPlayerAsync(login.PlayerId, w) ?? throw new ApiException(BackendErrorCode.AccountNotFound, LoginRefused);
        await accounts.TouchLoginAsync(w, player.Id, now);
        var (token, expires) = await sessions.CreateAsync(w, player.Id);
        await w.CommitAsync();
        return await BuildLoginAsync(player, token, expires, newlyCreated: false, r.InfoRequest);
    }

    private async Task<LoginResult> LoginOrCreateAsync(string kind, string loginKey, bool create, CombinedInfoRequest? info)
    {
        var now = Now();
        PlayerRow player;
        bool isNew;
        string token;
        DateTime expires;
        // Keyed by the login, so two first logins of one new id still run one after the other (the
        // second finds the first's account); the new player's rows are its own.
        await using (var w = await db.BeginWriteAsync(WriteKeys.Login(kind, loginKey)))
        {
            var found = await accounts.FindPlayerByLoginAsync(w, kind, loginKey);
            if (found is null)
            {
                if (!create)
                    throw new ApiException(BackendErrorCode.AccountNotFound, "No account for this login");
                player = await CreatePlayerAsync(w, now, displayName: null);
                await accounts.InsertLoginAsync(w, new LoginRow(kind, loginKey, player.Id, null, null), now);
                isNew = true;
            }
            else
            {
                player = found;
                await accounts.TouchLoginAsync(w, player.Id, now);
                isNew = false;
            }
            (token, expires) = await sessions.CreateAsync(w, player.Id);
            await w.CommitAsync();
        }
        return await BuildLoginAsync(player, token, expires, isNew, info);
    }

    public async Task<RegisterResult> RegisterAsync(RegisterRequest r, string clientKey)
    {
        // Every attempt counts, taken or not: the "already registered" answer stays (the form
        // relies on it), but one address cannot use it to test addresses in bulk.
        await limits.Registration.ThrowIfLimitedAsync(clientKey);
        await limits.Registration.RecordFailureAsync(clientKey);
        var email = InputRules.Email(r.Email);
        var password = InputRules.Password(r.Password);
        var name = string.IsNullOrEmpty(r.DisplayName) ? null : InputRules.DisplayName(r.DisplayName);
        var key = InputRules.EmailKey(email);
        var hash = await HashWorkAsync(() => Hasher.HashPassword(PasswordOwner.Instance, password));
        var now = Now();

        await using var w = await db.BeginWriteAsync();
        if (await accounts.FindLoginAsync(w, KindEmail, key) is not null)
            throw new ApiException(BackendErrorCode.EmailAddressNotAvailable, "This e-mail address is already registered");
        if (name is not null && await accounts.IsDisplayNameTakenAsync(w, name))
            throw new ApiException(BackendErrorCode.DisplayNameNotAvailable, "This display name is already taken");
        var player = await CreatePlayerAsync(w, now, name);
        await accounts.InsertLoginAsync(w, new LoginRow(KindEmail, key, player.Id, hash, email), now);
        var (token, expires) = await sessions.CreateAsync(w, player.Id);
        await w.CommitAsync();
        return new RegisterResult
        {
            PlayerId = player.Id,
            DisplayName = name,
            SessionToken = token,
            SessionExpires = expires,
            EntityToken = new EntityTokenInfo { Entity = new EntityKey { Id = player.EntityId, Type = EntityType } },
            AuthenticationContext = Context(player),
        };
    }

    /// <summary>
    /// Queues a recovery mail when the address has an account. The reply is the same either way,
    /// and so is the work: both paths look the address up, make and hash a code, and commit a
    /// transaction of two writes (a known address: the mail and the code's hash; an unknown one:
    /// the mail and its removal). So neither the answer nor its time tells who is registered.
    /// </summary>
    public async Task SendRecoveryAsync(SendRecoveryEmailRequest r, string clientKey)
    {
        var email = InputRules.Email(r.Email);
        var key = InputRules.EmailKey(email);
        await limits.RecoveryMail.ThrowIfLimitedAsync(key);
        await limits.RecoveryClient.ThrowIfLimitedAsync(clientKey);
        await limits.Client.ThrowIfLimitedAsync(clientKey);
        // Every request counts, known address or not, so one mailbox cannot be flooded and the
        // limit itself answers alike for every address.
        await limits.RecoveryMail.RecordFailureAsync(key);
        await limits.RecoveryClient.RecordFailureAsync(clientKey);

        var login = await accounts.FindLoginAsync(KindEmail, key);
        var code = Secrets.NewToken();
        var codeHash = Secrets.Hash(code);
        var now = time.GetUtcNow();
        var expires = (now + resetLifetime).ToUnixTimeMilliseconds();
        var body = RecoveryBody(code);
        await using var w = await db.BeginWriteAsync();
        var mailId = await outbox.EnqueueAsync(w, login?.Email ?? email, "Sideways account recovery", body, now.ToUnixTimeMilliseconds(), expires);
        if (login is not null)
            await accounts.InsertPasswordResetAsync(w, codeHash, login.PlayerId, now.ToUnixTimeMilliseconds(), expires);
        else
            // An unknown address gets no mail; taking it back is the second write the known path makes.
            await outbox.DiscardAsync(w, mailId);
        await w.CommitAsync();
    }

    private string RecoveryBody(string code) =>
        "Someone asked to reset the password of your Sideways account.\n\n" +
        $"Your recovery code: {code}\n\nIt is valid for {(int)resetLifetime.TotalMinutes} minutes. If it was not you, ignore this mail.";

    public async Task ResetPasswordAsync(ResetPasswordRequest r, string clientKey)
    {
        const string refused = "The recovery code is not valid";
        await limits.Client.ThrowIfLimitedAsync(clientKey);
        var password = InputRules.Password(r.NewPassword);
        string key;
        try
        {
            key = InputRules.EmailKey(InputRules.Email(r.Email));
            InputRules.Bounded(r.RecoveryCode, "The recovery code", 128);
        }
        catch (ApiException)
        {
            await limits.Client.RecordFailureAsync(clientKey);
            throw new ApiException(BackendErrorCode.InvalidParams, refused);
        }
        var login = await accounts.FindLoginAsync(KindEmail, key);
        // Hashed before the transaction, so the writer is not held for the hash's time.
        var newHash = await HashWorkAsync(() => Hasher.HashPassword(PasswordOwner.Instance, password));
        var now = Now();
        await using var w = await db.BeginWriteAsync();
        if (login is null || !await accounts.TryUseResetAsync(w, Secrets.Hash(r.RecoveryCode), login.PlayerId, now))
        {
            await limits.Client.RecordFailureAsync(clientKey);
            throw new ApiException(BackendErrorCode.InvalidParams, refused);
        }
        await accounts.SetPasswordHashAsync(w, KindEmail, key, newHash);
        // One reset spends every code the account still has out, and whoever knew the old
        // password (or held a session) must not stay logged in.
        await accounts.SpendPasswordResetsAsync(w, login.PlayerId, now);
        await accounts.DeleteSessionsOfAsync(w, login.PlayerId);
        await w.CommitAsync();
        await limits.AccountFromClient.RecordSuccessAsync(LoginLimits.AccountKey(key, clientKey));
    }

    private static async Task<T> HashWorkAsync<T>(Func<T> work)
    {
        await HashGate.WaitAsync();
        try
        {
            return work();
        }
        finally
        {
            HashGate.Release();
        }
    }

    public async Task<UserAccountInfo> GetAccountInfoAsync(Caller caller, string? playerId)
    {
        var own = string.IsNullOrEmpty(playerId) || playerId == caller.PlayerId;
        var id = own ? caller.PlayerId : InputRules.Bounded(playerId, "The player id", 64);
        var player = await accounts.GetPlayerAsync(id) ?? throw new ApiException(BackendErrorCode.AccountNotFound, "No such player");
        var info = new UserAccountInfo
        {
            PlayerId = player.Id,
            Created = ToDate(player.CreatedAt),
            TitleInfo = new UserTitleInfo
            {
                DisplayName = player.DisplayName,
                AvatarUrl = player.AvatarUrl,
                Created = ToDate(player.CreatedAt),
                LastLogin = own && player.LastLoginAt is { } l ? ToDate(l) : null,
            },
        };
        if (own)
            info.PrivateInfo = new UserPrivateInfo { Email = await accounts.GetEmailAsync(player.Id) };
        return info;
    }

    public async Task<string> UpdateDisplayNameAsync(Caller caller, string? name)
    {
        var n = InputRules.DisplayName(name);
        if (!await accounts.TrySetDisplayNameAsync(caller.PlayerId, n))
            throw new ApiException(BackendErrorCode.DisplayNameNotAvailable, "This display name is already taken");
        return n;
    }

    public Task UpdateAvatarUrlAsync(Caller caller, string? url) => accounts.SetAvatarUrlAsync(caller.PlayerId, InputRules.AvatarUrl(url));

    private async Task<PlayerRow> CreatePlayerAsync(WriteScope w, long now, string? displayName)
    {
        var player = new PlayerRow(Ids.NewPlayerId(), Ids.NewEntityId(), displayName, null, now, now);
        await accounts.InsertPlayerAsync(w, player);
        return player;
    }

    private async Task<LoginResult> BuildLoginAsync(PlayerRow player, string token, DateTime expires, bool newlyCreated, CombinedInfoRequest? info)
    {
        var result = new LoginResult
        {
            SessionToken = token,
            SessionExpires = expires,
            PlayerId = player.Id,
            NewlyCreated = newlyCreated,
            LastLoginTime = player.LastLoginAt is { } l ? ToDate(l) : null,
            EntityToken = new EntityTokenInfo { Entity = new EntityKey { Id = player.EntityId, Type = EntityType } },
            AuthenticationContext = Context(player),
        };
        if (info is null)
            return result;

        var payload = new CombinedInfoResult();
        var caller = new Caller(player.Id, player.EntityId, "");
        if (info.GetAccountInfo)
            payload.AccountInfo = await GetAccountInfoAsync(caller, null);
        if (info.GetPlayerProfile)
            payload.PlayerProfile = new PlayerProfile { PlayerId = player.Id, DisplayName = player.DisplayName, AvatarUrl = player.AvatarUrl, Created = ToDate(player.CreatedAt) };
        if (info.GetUserVirtualCurrency)
            payload.UserVirtualCurrency = await economy.GetBalancesAsync(player.Id);
        if (info.GetPlayerStatistics)
            payload.PlayerStatistics = (await data.GetStatisticsAsync(player.Id, null))
                .Select(s => new StatisticValue { StatisticName = s.Name, Value = (int)Math.Clamp(s.Value, int.MinValue, int.MaxValue), Version = (int)s.Version }).ToList();
        if (info.GetUserInventory)
            payload.UserInventory = await economy.GetInventoryAsync(player.Id, Now());
        if (info.GetUserData)
            payload.UserData = (await data.GetUserDataAsync(player.Id, null, publicOnly: false)).ToDictionary(d => d.DataKey, ToRecord, StringComparer.Ordinal);
        result.InfoResultPayload = payload;
        return result;
    }

    internal static UserDataRecord ToRecord(UserDataRow d) => new()
    {
        Value = d.Value,
        Permission = d.IsPublic != 0 ? UserDataPermission.Public : UserDataPermission.Private,
        LastUpdated = ToDate(d.UpdatedAt),
    };

    private static AuthenticationContext Context(PlayerRow p) => new() { PlayerId = p.Id, EntityId = p.EntityId, EntityType = EntityType };

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    internal static DateTime ToDate(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private sealed class PasswordOwner
    {
        public static readonly PasswordOwner Instance = new();
    }
}
