using System.Collections.Concurrent;
using System.Security.Cryptography;
using Grimscope.Services.Names;
using Grimscope.Services.Storage;

namespace Grimscope.Services.Sessions;

/// <summary>
/// Accounts by custom id, their sessions and display names. Found sessions are cached in memory
/// (bounded); expired ones are dropped from the store at start and hourly.
/// </summary>
public sealed class SessionService
{
    // The store note that names the rule its display-name keys were made under.
    private const string NameKeyRuleNote = "display_name_key_rule";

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
        return ServiceResult<SignInResult>.Success(new SignInResult(account.PlayerId, token, created, expiresAt, account.DisplayName));
    }

    /// <summary>
    /// Finds the session of a bearer token and renews it: a session ends when it has not been used for
    /// <see cref="GameBackendOptions.SessionLifetime"/>. The new expiry is written at most once per
    /// <see cref="GameBackendOptions.SessionRenewInterval"/>, so steady use costs few writes.
    /// With a store that other instances share, the store is asked every time, so a sign-out on any
    /// instance ends the session everywhere at once; a store of this process alone is kept in memory.
    /// Errors: unauthorized (missing, unknown, forged, expired or signed out).
    /// </summary>
    public async ValueTask<ServiceResult<SessionInfo>> AuthenticateAsync(string? sessionToken, CancellationToken cancellationToken = default)
    {
        var hash = SessionTokens.Hash(sessionToken);
        if (hash is null)
        {
            return ServiceError.Unauthorized("A valid session token is required.");
        }

        var key = SessionTokens.Key(hash);
        if (_store.IsShared || !_sessions.TryGetValue(key, out var session))
        {
            var stored = await _store.FindSessionAsync(hash, cancellationToken);
            if (stored is null)
            {
                _sessions.TryRemove(key, out _);
                return ServiceError.Unauthorized("The session has ended or is not known; sign in again.");
            }

            session = new SessionInfo(stored.PlayerId, stored.ExpiresAt);
            if (!_store.IsShared)
            {
                Remember(hash, session);
            }
        }

        var now = _time.GetUtcNow();
        if (session.ExpiresAt <= now)
        {
            _sessions.TryRemove(key, out _);
            return ServiceError.Unauthorized("The session has expired; sign in again.");
        }

        var renewed = now + _options.SessionLifetime;
        if (renewed - session.ExpiresAt >= RenewInterval)
        {
            if (!await _store.RenewSessionAsync(hash, renewed, now, cancellationToken))
            {
                _sessions.TryRemove(key, out _);
                return ServiceError.Unauthorized("The session has ended; sign in again.");
            }

            session = session with { ExpiresAt = renewed };
            if (!_store.IsShared)
            {
                Remember(hash, session);
            }
        }

        return ServiceResult<SessionInfo>.Success(session);
    }

    /// <summary>Ends the session of a token at once (in the store, so on every instance). Signing out an ended session does nothing.</summary>
    public async Task SignOutAsync(string? sessionToken, CancellationToken cancellationToken = default)
    {
        if (SessionTokens.Hash(sessionToken) is not { } hash)
        {
            return;
        }

        _sessions.TryRemove(SessionTokens.Key(hash), out _);
        await _store.DeleteSessionAsync(hash, cancellationToken);
    }

    private TimeSpan RenewInterval => _options.SessionRenewInterval < _options.SessionLifetime / 10
        ? _options.SessionRenewInterval
        : _options.SessionLifetime / 10;

    /// <summary>
    /// Sets the player's display name, cleaned and checked by <see cref="DisplayNames"/> (NFKC, one space
    /// between words, 3 to 25 characters, nothing invisible or direction-changing). Names are unique by
    /// how they look: two names with one confusable skeleton, in any letter case, cannot both be held.
    /// Errors: invalid_display_name (Invalid), display_name_taken (Conflict).
    /// Leaderboards learn the new name from the front, which calls them after this succeeds.
    /// </summary>
    public async Task<ServiceResult<string>> SetDisplayNameAsync(string playerId, string? displayName, CancellationToken cancellationToken = default)
    {
        var (name, keys, problem) = DisplayNames.Check(displayName);
        if (name is null)
        {
            return ServiceError.Invalid("invalid_display_name", problem!);
        }

        if (!await _store.TrySetDisplayNameAsync(playerId, name, keys!.Shape, keys.Folded, _time.GetUtcNow(), cancellationToken))
        {
            return ServiceError.Conflict("display_name_taken", "Another player already has this display name, or one that looks the same.");
        }

        return ServiceResult<string>.Success(name);
    }

    /// <summary>
    /// Brings the stored comparison keys of names set under an older rule (upper case only) to the
    /// current one, so that a stored "Alice" still blocks a new "Аlice". Where two old names now share a
    /// key, the one set first keeps it and the later one keeps its name without a key (it blocks nothing
    /// new, and nothing new can take a name that looks like it either, as the first holds the key).
    /// Returns how many names lost their key that way.
    /// </summary>
    public async Task<int> RekeyDisplayNamesAsync(CancellationToken cancellationToken)
    {
        // Every name through ICU is seconds for a million players: done once a rule, not every start.
        if (await _store.ReadStoreNoteAsync(NameKeyRuleNote, cancellationToken) == DisplayNames.KeyRule)
        {
            return 0;
        }

        var unkeyed = await RekeyAllAsync(cancellationToken);
        await _store.WriteStoreNoteAsync(NameKeyRuleNote, DisplayNames.KeyRule, cancellationToken);
        return unkeyed;
    }

    private async Task<int> RekeyAllAsync(CancellationToken cancellationToken)
    {
        var names = await _store.ReadDisplayNamesAsync(cancellationToken);
        var changes = names
            .Select(n => (n.PlayerId, Stored: (n.NameKey, n.FoldedKey), Keys: DisplayNames.Keys(n.DisplayName)))
            .Where(n => n.Stored != (n.Keys.Shape, n.Keys.Folded))
            .ToList();
        if (changes.Count == 0)
        {
            return 0;
        }

        // Clear first, so that an old key never stands in the way of another name's new key.
        foreach (var change in changes.Where(c => c.Stored != (null, null)))
        {
            await _store.SetDisplayNameKeyAsync(change.PlayerId, null, null, cancellationToken);
        }

        var unkeyed = 0;
        foreach (var change in changes)
        {
            if (!await _store.SetDisplayNameKeyAsync(change.PlayerId, change.Keys.Shape, change.Keys.Folded, cancellationToken))
            {
                unkeyed++;
            }
        }

        return unkeyed;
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
