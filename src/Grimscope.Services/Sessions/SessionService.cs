using System.Collections.Concurrent;
using System.Security.Cryptography;
using Grimscope.Services.Storage;

namespace Grimscope.Services.Sessions;

/// <summary>
/// Accounts by custom id, their sessions and display names. Found sessions are cached in memory
/// (bounded); expired ones are dropped from the store at start and hourly.
/// </summary>
public sealed class SessionService
{
    private readonly IGameStore _store;
    private readonly GameBackendOptions _options;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<SessionTokens.TokenKey, SessionInfo> _sessions = new();

    public SessionService(IGameStore store, GameBackendOptions options, TimeProvider time)
    {
        _store = store;
        _options = options;
        _time = time;
    }

    /// <summary>
    /// Signs in with the device's custom id, creating the account when <paramref name="createAccount"/>
    /// is true and the id is new. Errors: invalid_custom_id (Invalid), account_not_found (NotFound).
    /// </summary>
    public async Task<ServiceResult<SignInResult>> SignInWithCustomIdAsync(string? customId, bool createAccount, CancellationToken cancellationToken = default)
    {
        if (customId is null || customId.Length is < 1 or > 128 || !InputRules.IsPrintable(customId))
        {
            return ServiceError.Invalid("invalid_custom_id", "The custom id must be 1 to 128 printable characters.");
        }

        var account = await _store.FindAccountByCustomIdAsync(customId, cancellationToken);
        var created = false;
        if (account is null)
        {
            if (!createAccount)
            {
                return ServiceError.NotFound("account_not_found", "No account has this custom id.");
            }

            var newId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            account = await _store.CreateAccountAsync(customId, newId, _time.GetUtcNow(), cancellationToken);
            created = account.PlayerId == newId;
        }

        var token = SessionTokens.Create();
        var hash = SessionTokens.Hash(token)!;
        var now = _time.GetUtcNow();
        var expiresAt = now + _options.SessionLifetime;
        await _store.CreateSessionAsync(hash, account.PlayerId, now, expiresAt, cancellationToken);
        Remember(hash, new SessionInfo(account.PlayerId, expiresAt));
        return ServiceResult<SignInResult>.Success(new SignInResult(account.PlayerId, token, created, expiresAt));
    }

    /// <summary>Finds the session of a bearer token. Errors: unauthorized (missing, unknown, forged or expired).</summary>
    public async ValueTask<ServiceResult<SessionInfo>> AuthenticateAsync(string? sessionToken, CancellationToken cancellationToken = default)
    {
        var hash = SessionTokens.Hash(sessionToken);
        if (hash is null)
        {
            return ServiceError.Unauthorized("A valid session token is required.");
        }

        var key = SessionTokens.Key(hash);
        if (!_sessions.TryGetValue(key, out var session))
        {
            var stored = await _store.FindSessionAsync(hash, cancellationToken);
            if (stored is null)
            {
                return ServiceError.Unauthorized("The session token is not known.");
            }

            session = new SessionInfo(stored.PlayerId, stored.ExpiresAt);
            Remember(hash, session);
        }

        if (session.ExpiresAt <= _time.GetUtcNow())
        {
            _sessions.TryRemove(key, out _);
            return ServiceError.Unauthorized("The session has expired; sign in again.");
        }

        return ServiceResult<SessionInfo>.Success(session);
    }

    /// <summary>
    /// Sets the player's display name (trimmed; 3 to 25 characters, no control characters). Names are
    /// unique regardless of letter case. Errors: invalid_display_name (Invalid), display_name_taken (Conflict).
    /// Leaderboards learn the new name from the front, which calls them after this succeeds.
    /// </summary>
    public async Task<ServiceResult<string>> SetDisplayNameAsync(string playerId, string? displayName, CancellationToken cancellationToken = default)
    {
        var name = displayName?.Trim();
        if (name is null || InputRules.CharacterCount(name) is < 3 or > 25 || !InputRules.IsPrintable(name))
        {
            return ServiceError.Invalid("invalid_display_name", "The display name must be 3 to 25 characters after trimming, without control characters.");
        }

        if (!await _store.TrySetDisplayNameAsync(playerId, name, name.ToUpperInvariant(), _time.GetUtcNow(), cancellationToken))
        {
            return ServiceError.Conflict("display_name_taken", "Another player already has this display name.");
        }

        return ServiceResult<string>.Success(name);
    }

    public Task<int> DeleteExpiredSessionsAsync(CancellationToken cancellationToken) =>
        _store.DeleteExpiredSessionsAsync(_time.GetUtcNow(), cancellationToken);

    /// <summary>Every sign-in adds a session, so expired ones are dropped hourly, not only at start.</summary>
    internal async Task SweepLoopAsync(Action<Exception> failed, CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), _time);
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                await DeleteExpiredSessionsAsync(stopping);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                failed(e);
            }
        }
    }

    private void Remember(byte[] hash, SessionInfo session)
    {
        if (_sessions.Count >= _options.SessionCacheCapacity)
        {
            // Crude but bounded: sessions are found again in the store after a clear.
            _sessions.Clear();
        }

        _sessions[SessionTokens.Key(hash)] = session;
    }
}
