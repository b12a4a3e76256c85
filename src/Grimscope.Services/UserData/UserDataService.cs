using Grimscope.Services.Storage;

namespace Grimscope.Services.UserData;

/// <summary>Per-player key/value data, each key private to its owner or public to everyone.</summary>
public sealed class UserDataService
{
    private readonly IGameStore _store;
    private readonly GameBackendOptions _options;
    private readonly TimeProvider _time;

    public UserDataService(IGameStore store, GameBackendOptions options, TimeProvider time)
    {
        _store = store;
        _options = options;
        _time = time;
    }

    /// <summary>
    /// A player's user data: all keys for the player themself, the public keys for anyone else.
    /// Errors: player_not_found (NotFound).
    /// </summary>
    public async Task<ServiceResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string requesterId, string playerId, CancellationToken cancellationToken = default)
    {
        var rows = playerId is { Length: > 0 and <= 64 } ? await _store.GetUserDataAsync(playerId, cancellationToken) : null;
        if (rows is null || (rows.Count == 0 && !await _store.AccountExistsAsync(playerId, cancellationToken)))
        {
            return ServiceError.NotFound("player_not_found", "No player has this id.");
        }

        var own = string.Equals(requesterId, playerId, StringComparison.Ordinal);
        var data = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (own || row.IsPublic)
            {
                data[row.Key] = row.Value;
            }
        }

        return ServiceResult<IReadOnlyDictionary<string, string>>.Success(data);
    }

    /// <summary>
    /// Writes user-data keys with one permission; a null value removes the key. At most 50 keys per
    /// request and per player, keys 1 to 64 printable characters, values up to 1 KiB of UTF-8.
    /// Errors: invalid_user_data, too_many_keys (Invalid).
    /// </summary>
    public async Task<ServiceResult<Done>> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?>? data, UserDataPermission permission, CancellationToken cancellationToken = default)
    {
        if (data is null || data.Count < 1 || data.Count > _options.MaxUserDataKeys)
        {
            return ServiceError.Invalid("invalid_user_data", $"Send 1 to {_options.MaxUserDataKeys} keys.");
        }

        foreach (var (key, value) in data)
        {
            if (key.Length < 1 || key.Length > _options.MaxUserDataKeyLength || !InputRules.IsPrintable(key))
            {
                return ServiceError.Invalid("invalid_user_data", $"Keys must be 1 to {_options.MaxUserDataKeyLength} printable characters.");
            }

            if (value is not null && (System.Text.Encoding.UTF8.GetByteCount(value) > _options.MaxUserDataValueBytes || !InputRules.IsPrintable(value.Replace("\n", "", StringComparison.Ordinal))))
            {
                return ServiceError.Invalid("invalid_user_data", $"Values must be at most {_options.MaxUserDataValueBytes} bytes of UTF-8 text.");
            }
        }

        var isPublic = permission == UserDataPermission.Public;
        if (!await _store.SetUserDataAsync(playerId, data, isPublic, _options.MaxUserDataKeys, _time.GetUtcNow(), cancellationToken))
        {
            return ServiceError.Invalid("too_many_keys", $"A player keeps at most {_options.MaxUserDataKeys} user-data keys.");
        }

        return ServiceResult<Done>.Success(Done.Value);
    }
}
