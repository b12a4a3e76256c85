/*
 * Immutable records that carry stored data, compared by value and checking nothing on
 * construction.
 */
namespace Grimscope.Services.Storage;

public sealed record StoredAccount(string PlayerId, string CustomId, string? DisplayName);

public sealed record StoredSession(string PlayerId, DateTimeOffset ExpiresAt);

public sealed record StoredStatistic(string PlayerId, long Value, long Sequence, string? DisplayName);

/// <summary>
/// UserDataService drops rows with IsPublic false unless the requester owns them.
/// </summary>
public sealed record StoredUserData(string Key, string Value, bool IsPublic);

/// <summary>
/// Equality doesn't compare Rows element by element, so separately built Lists differ.
/// </summary>
public sealed record StatisticChanges(IReadOnlyList<StoredStatistic> Rows, DateTimeOffset ReadAt);

public sealed record StoredName(string PlayerId, string DisplayName, string? NameKey, string? FoldedKey);
