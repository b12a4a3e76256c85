/*
 * Keeps accounts, sessions, statistics, player data and analytics in PostgreSQL. InitializeAsync
 * has to finish before the other methods are used, as it creates the tables they query. Most work
 * is a single statement on a pooled connection from the shared data source; SetUserDataAsync and
 * InitializeAsync use a transaction because their steps must hold together. Races between server
 * instances are settled in the database, by unique indexes, ON CONFLICT clauses and row locks, and
 * not by locks in this process. Rows of statistics pass through ReadStatistic, which fixes the
 * column order of their queries.
 */
using Npgsql;
using NpgsqlTypes;

namespace Grimscope.Services.Storage;

/// <summary>
/// The store for a deployment of several server instances on one PostgreSQL database. Change times
/// come from the database's clock, so instances whose clocks differ still agree on what changed when.
/// </summary>
public sealed partial class PostgresGameStore : IGameStore
{
    /// <summary>
    /// Run at each start, so each statement has to be harmless when repeated. CREATE TABLE IF NOT
    /// EXISTS leaves an existing table as it is; a new column therefore also needs an ALTER TABLE,
    /// as display_name_fold_key has. The unique name keys may be NULL in many rows, so accounts
    /// without a name don't clash. The analytics indexes are made in MigrateAnalyticsAsync, once
    /// their columns are sure to exist.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            player_id text PRIMARY KEY,
            custom_id text NOT NULL UNIQUE,
            created_at timestamptz NOT NULL,
            display_name text NULL,
            display_name_key text NULL UNIQUE,
            name_changed_at timestamptz NOT NULL DEFAULT clock_timestamp()
        );
        CREATE INDEX IF NOT EXISTS accounts_name_changed ON accounts (name_changed_at);
        ALTER TABLE accounts ADD COLUMN IF NOT EXISTS display_name_fold_key text NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_fold_key ON accounts (display_name_fold_key);
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash bytea PRIMARY KEY,
            player_id text NOT NULL,
            created_at timestamptz NOT NULL,
            expires_at timestamptz NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_expires ON sessions (expires_at);
        CREATE SEQUENCE IF NOT EXISTS statistic_seq;
        CREATE TABLE IF NOT EXISTS statistics (
            name text NOT NULL,
            player_id text NOT NULL,
            value bigint NOT NULL,
            seq bigint NOT NULL,
            changed_at timestamptz NOT NULL,
            PRIMARY KEY (name, player_id)
        );
        CREATE INDEX IF NOT EXISTS statistics_changed ON statistics (name, changed_at);
        CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (name, value, seq);
        CREATE TABLE IF NOT EXISTS user_data (
            player_id text NOT NULL,
            key text NOT NULL,
            value text NOT NULL,
            is_public boolean NOT NULL,
            changed_at timestamptz NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE TABLE IF NOT EXISTS analytics_events (
            id bigserial PRIMARY KEY,
            received_at timestamptz NOT NULL,
            player_id text NULL,
            kind text NOT NULL,
            name text NOT NULL,
            status text NULL,
            score bigint NULL,
            value double precision NULL,
            client_time timestamptz NULL,
            event_id text NULL,
            device_id text NULL,
            level integer NULL,
            role text NULL
        );
        CREATE TABLE IF NOT EXISTS store_notes (
            key text PRIMARY KEY,
            value text NOT NULL
        );
        """;

    // Any fixed number: instances that start together take it so that only one creates the schema.
    private const long SchemaLockKey = 0x6772696d73636f70;

    /// <summary>
    /// Holds the connection pool that all methods draw from. This store creates it and disposes it.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;

    /// <summary>
    /// Rejects a blank connection string at once, but does not connect; an unreachable database
    /// shows up at the first command.
    /// </summary>
    public PostgresGameStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public string Kind => "postgres";

    public bool IsShared => true;

    /// <summary>
    /// Creates or upgrades the schema in one transaction. PostgreSQL rolls back table changes too,
    /// so a failure part-way leaves the database as it was.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // An instance that starts second waits here until the first commits, then finds the
        // finished schema. The lock belongs to the transaction, so commit, rollback or a lost
        // connection releases it.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue("key", SchemaLockKey);
            await lockCommand.ExecuteNonQueryAsync(cancellationToken);
        }

        // Asked after the lock, so that a waiting instance sees what the first one did, and before
        // the schema, which would create the role column on a new database.
        var analyticsMigrated = await HasAnalyticsRolesAsync(connection, transaction, cancellationToken);
        await using (var schema = new NpgsqlCommand(Schema, connection, transaction))
        {
            await schema.ExecuteNonQueryAsync(cancellationToken);
        }

        // Comes after the schema because it alters analytics_events.
        await MigrateAnalyticsAsync(connection, transaction, analyticsMigrated, cancellationToken);

        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Returns null for an unknown custom id. The display name is null until the player has chosen
    /// one.
    /// </summary>
    public async Task<StoredAccount?> FindAccountByCustomIdAsync(string customId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT player_id, custom_id, display_name FROM accounts WHERE custom_id = @custom");
        command.Parameters.AddWithValue("custom", customId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new StoredAccount(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    /// <summary>
    /// Returns the account that holds the custom id, which need not have the given playerId: if two
    /// sign-ins create the same custom id at once, one insert does nothing and both calls return
    /// the winner's account. Callers have to use the returned id. Only a clash on custom_id is
    /// absorbed; a playerId already taken by another account raises an error.
    /// </summary>
    public async Task<StoredAccount> CreateAccountAsync(string customId, string playerId, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using (var insert = _dataSource.CreateCommand(
            "INSERT INTO accounts (player_id, custom_id, created_at) VALUES (@player, @custom, @now) ON CONFLICT (custom_id) DO NOTHING"))
        {
            insert.Parameters.AddWithValue("player", playerId);
            insert.Parameters.AddWithValue("custom", customId);
            insert.Parameters.AddWithValue("now", now.UtcDateTime);
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }

        // A separate statement sees the row another instance has just committed, which the
        // insert's own result would not show.
        return await FindAccountByCustomIdAsync(customId, cancellationToken)
            ?? throw new InvalidOperationException("The account vanished right after it was written.");
    }

    /// <summary>
    /// The query yields a 1 or no row at all, and ExecuteScalarAsync returns null for no row.
    /// </summary>
    public async Task<bool> AccountExistsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT 1 FROM accounts WHERE player_id = @player");
        command.Parameters.AddWithValue("player", playerId);
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    /// <summary>
    /// Stores the token's hash, which is the primary key, so a repeated hash raises an error and
    /// does not replace the session.
    /// </summary>
    public async Task CreateSessionAsync(byte[] tokenHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(
            "INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES (@hash, @player, @created, @expires)");
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("created", createdAt.UtcDateTime);
        command.Parameters.AddWithValue("expires", expiresAt.UtcDateTime);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Returns expired sessions as well, until they are deleted; the caller has to compare the
    /// expiry time with its clock.
    /// </summary>
    public async Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT player_id, expires_at FROM sessions WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        // Npgsql returns timestamptz as a UTC DateTime, so the offset is zero.
        return new StoredSession(reader.GetString(0), new DateTimeOffset(reader.GetDateTime(1), TimeSpan.Zero));
    }

    /// <summary>
    /// Returns how many were removed. A session ends at its expiry instant, inclusive here and
    /// matched by the strict comparison in RenewSessionAsync: one that expires at 12:00:00 is
    /// deleted at 12:00:00 and can't be renewed then.
    /// </summary>
    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("DELETE FROM sessions WHERE expires_at <= @now");
        command.Parameters.AddWithValue("now", now.UtcDateTime);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Returns false for an unknown session and for an expired one. The expiry test is part of the
    /// UPDATE, so a session can't lapse between a check and the write, and a lapsed one isn't
    /// revived.
    /// </summary>
    public async Task<bool> RenewSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("UPDATE sessions SET expires_at = @expires WHERE token_hash = @hash AND expires_at > @now");
        command.Parameters.AddWithValue("expires", expiresAt.UtcDateTime);
        command.Parameters.AddWithValue("hash", tokenHash);
        command.Parameters.AddWithValue("now", now.UtcDateTime);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    /// <summary>
    /// True only for the call that removed the row; a repeat returns false.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("DELETE FROM sessions WHERE token_hash = @hash");
        command.Parameters.AddWithValue("hash", tokenHash);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }

    /// <summary>
    /// Lists accounts that have a name, the longest-held name first, with the player id settling
    /// equal times so that the order is stable. Either key can be null. SetDisplayNameKeyAsync
    /// leaves name_changed_at alone, so rewriting keys does not disturb this order.
    /// </summary>
    public async Task<IReadOnlyList<StoredName>> ReadDisplayNamesAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT player_id, display_name, display_name_key, display_name_fold_key FROM accounts WHERE display_name IS NOT NULL ORDER BY name_changed_at, player_id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var names = new List<StoredName>();
        while (await reader.ReadAsync(cancellationToken))
        {
            names.Add(new StoredName(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }

        return names;
    }

    /// <summary>
    /// Null means that there is no such note, as the value column can't be NULL.
    /// </summary>
    public async Task<string?> ReadStoreNoteAsync(string key, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT value FROM store_notes WHERE key = @key");
        command.Parameters.AddWithValue("key", key);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// The last write wins; an existing note is overwritten in the same statement.
    /// </summary>
    public async Task WriteStoreNoteAsync(string key, string value, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("INSERT INTO store_notes (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        command.Parameters.AddWithValue("key", key);
        command.Parameters.AddWithValue("value", value);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Replaces the two uniqueness keys and leaves the shown name and its change time as they are,
    /// so ReadStatisticChangesAsync doesn't report the player as renamed. False means that another
    /// account holds one of the keys, and then neither is changed. True means no clash; it doesn't
    /// prove that the player exists.
    /// </summary>
    public async Task<bool> SetDisplayNameKeyAsync(string playerId, string? nameKey, string? foldedKey, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("UPDATE accounts SET display_name_key = @key, display_name_fold_key = @folded WHERE player_id = @player");
        // A null key is stored as NULL, which frees the name for others, since NULLs don't collide
        // in a unique index.
        command.Parameters.AddWithValue("key", (object?)nameKey ?? DBNull.Value);
        command.Parameters.AddWithValue("folded", (object?)foldedKey ?? DBNull.Value);
        command.Parameters.AddWithValue("player", playerId);
        try
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return false;
        }
    }

    /// <summary>
    /// Claims a name by writing it and letting the unique indexes decide, so two players who ask
    /// for it at once can't both get it. A clash on either key gives false and leaves the old name
    /// in place. The change time comes from the database's clock, not from now, and makes
    /// ReadStatisticChangesAsync report the player's statistics again under the new name.
    /// </summary>
    public async Task<bool> TrySetDisplayNameAsync(string playerId, string displayName, string nameKey, string foldedKey, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(
            "UPDATE accounts SET display_name = @name, display_name_key = @key, display_name_fold_key = @folded, name_changed_at = clock_timestamp() WHERE player_id = @player");
        command.Parameters.AddWithValue("name", displayName);
        command.Parameters.AddWithValue("key", nameKey);
        command.Parameters.AddWithValue("folded", foldedKey);
        command.Parameters.AddWithValue("player", playerId);
        try
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Only a uniqueness clash means that the name is taken; other database errors go on to
            // the caller.
            return false;
        }
    }

    /// <summary>
    /// Returns the row that stands after the submit, which may be an older and better one. With
    /// lowerIsBetter and 50 stored, 40 replaces it and gets a new seq, while 50 or 60 changes
    /// nothing. An equal value keeps its old seq and so its place among ties. Sequence numbers are
    /// used up even by rejected submits, so seq has gaps and only its order counts.
    /// </summary>
    public async Task<StoredStatistic> SubmitStatisticAsync(string name, string playerId, long value, bool lowerIsBetter, DateTimeOffset now, CancellationToken cancellationToken)
    {
        // One round trip: the upsert keeps the better value, then the row is read back. Both run in one
        // statement so the read sees the upsert. The comparison is one of two fixed texts.
        var sql = $"""
            WITH upserted AS (
                INSERT INTO statistics (name, player_id, value, seq, changed_at)
                VALUES (@name, @player, @value, nextval('statistic_seq'), clock_timestamp())
                ON CONFLICT (name, player_id) DO UPDATE
                SET value = excluded.value, seq = excluded.seq, changed_at = excluded.changed_at
                WHERE excluded.value {(lowerIsBetter ? "<" : ">")} statistics.value
                RETURNING player_id, value, seq
            )
            SELECT u.player_id, u.value, u.seq, a.display_name FROM upserted u LEFT JOIN accounts a ON a.player_id = u.player_id
            UNION ALL
            SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id
            WHERE s.name = @name AND s.player_id = @player AND NOT EXISTS (SELECT 1 FROM upserted)
            """;
        // The first half of the UNION ALL returns the row just written. The second looks at the
        // table as it was before this statement, so it may answer only when nothing was written;
        // without its NOT EXISTS, an improved value would come back along with the old one.
        await using var command = _dataSource.CreateCommand(sql);
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("player", playerId);
        command.Parameters.AddWithValue("value", value);
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (await reader.ReadAsync(cancellationToken))
            {
                return ReadStatistic(reader);
            }
        }

        // Only when another instance inserted this player's first row after our snapshot began and
        // kept its better value: that row is committed now, so read it.
        await using var retry = _dataSource.CreateCommand(
            "SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id WHERE s.name = @name AND s.player_id = @player");
        // A new statement takes a new snapshot, which is what makes the other instance's row
        // visible.
        retry.Parameters.AddWithValue("name", name);
        retry.Parameters.AddWithValue("player", playerId);
        await using var again = await retry.ExecuteReaderAsync(cancellationToken);
        if (!await again.ReadAsync(cancellationToken))
        {
            throw new InvalidOperationException("The statistic vanished right after it was written.");
        }

        return ReadStatistic(again);
    }

    /// <summary>
    /// With no changedSince all rows of the statistic are returned, otherwise those whose value or
    /// whose player's name changed at or after it. ReadAt is the database's time, meant to be
    /// compared with the change times stored there.
    /// </summary>
    public async Task<StatisticChanges> ReadStatisticChangesAsync(string name, DateTimeOffset? changedSince, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        DateTimeOffset readAt;
        // The clock is read before the rows. A change stamped during the read is then not earlier
        // than readAt and falls in the range of a call that passes it back; a row can therefore be
        // reported twice. Read afterwards, the clock could skip such a change.
        await using (var clock = new NpgsqlCommand("SELECT clock_timestamp()", connection))
        {
            readAt = new DateTimeOffset((DateTime)(await clock.ExecuteScalarAsync(cancellationToken))!, TimeSpan.Zero);
        }

        const string Columns = "SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id";
        await using var command = new NpgsqlCommand { Connection = connection };
        if (changedSince is null)
        {
            command.CommandText = $"{Columns} WHERE s.name = @name";
        }
        else
        {
            // Two queries let each condition use its own index, on changed_at and on
            // name_changed_at. UNION, unlike UNION ALL, drops the duplicate when both the value
            // and the name of a player changed.
            command.CommandText = $"{Columns} WHERE s.name = @name AND s.changed_at >= @since UNION {Columns} WHERE s.name = @name AND a.name_changed_at >= @since";
            command.Parameters.AddWithValue("since", changedSince.Value.UtcDateTime);
        }

        command.Parameters.AddWithValue("name", name);
        var rows = new List<StoredStatistic>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(ReadStatistic(reader));
        }

        return new StatisticChanges(rows, readAt);
    }

    /// <summary>
    /// Equal values rank by seq, so whoever reached the value first is ahead. With lower better, A
    /// at 40 with seq 7, B at 40 with seq 3 and C at 35 with seq 9 come out as C, B, A.
    /// </summary>
    public async Task<IReadOnlyList<StoredStatistic>> ReadTopStatisticsAsync(string name, bool lowerIsBetter, int count, CancellationToken cancellationToken)
    {
        // The direction is one of two fixed texts, never input.
        await using var command = _dataSource.CreateCommand(
            $"SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id WHERE s.name = @name ORDER BY s.value {(lowerIsBetter ? "ASC" : "DESC")}, s.seq ASC LIMIT @count");
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("count", count);
        // The whole capacity is allocated up front, so count has to be bounded by the caller; a
        // negative one throws here, before the query runs.
        var rows = new List<StoredStatistic>(count);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(ReadStatistic(reader));
        }

        return rows;
    }

    /// <summary>
    /// Streams a statistic of any size without holding it all in memory, in no set order. The
    /// returned time was taken before the rows were read, so it can serve as the first changedSince
    /// of ReadStatisticChangesAsync. The connection stays in use while onBatch runs, and an
    /// exception from it ends the read.
    /// </summary>
    public async Task<DateTimeOffset> ReadAllStatisticsAsync(string name, Func<IReadOnlyList<StoredStatistic>, ValueTask> onBatch, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        DateTimeOffset readAt;
        await using (var clock = new NpgsqlCommand("SELECT clock_timestamp()", connection))
        {
            readAt = new DateTimeOffset((DateTime)(await clock.ExecuteScalarAsync(cancellationToken))!, TimeSpan.Zero);
        }

        await using var command = new NpgsqlCommand(
            "SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id WHERE s.name = @name", connection);
        command.Parameters.AddWithValue("name", name);
        const int Batch = 4096;
        // One list is reused for all batches and cleared after each callback, so onBatch has to
        // copy what it wants to keep.
        var batch = new List<StoredStatistic>(Batch);
        // SequentialAccess requires columns to be read in ascending order, which ReadStatistic
        // does.
        await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            batch.Add(ReadStatistic(reader));
            if (batch.Count == Batch)
            {
                await onBatch(batch);
                batch.Clear();
            }
        }

        // Hands over the remainder: 10,000 rows arrive as 4,096, 4,096 and 1,808. With no rows
        // onBatch isn't called.
        if (batch.Count > 0)
        {
            await onBatch(batch);
        }

        return readAt;
    }

    /// <summary>
    /// Returns private entries too, each with its flag, so the caller has to filter them before
    /// showing them to another player. A player without data gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<StoredUserData>> GetUserDataAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT key, value, is_public FROM user_data WHERE player_id = @player ORDER BY key");
        command.Parameters.AddWithValue("player", playerId);
        var rows = new List<StoredUserData>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new StoredUserData(reader.GetString(0), reader.GetString(1), reader.GetBoolean(2)));
        }

        return rows;
    }

    /// <summary>
    /// Applies a set of changes whole or not at all: a null value deletes its key, any other value
    /// is written, and isPublic applies to each key written. Returns false, with nothing changed,
    /// if the player would end up with more than maxKeys keys. The lock below takes hold only if
    /// the player has an account row.
    /// </summary>
    public async Task<bool> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?> data, bool isPublic, int maxKeys, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);

        // Locking the account row makes concurrent writes of one player take turns, so the key count holds.
        await using (var lockRow = new NpgsqlCommand("SELECT 1 FROM accounts WHERE player_id = @player FOR UPDATE", connection, transaction))
        {
            lockRow.Parameters.AddWithValue("player", playerId);
            await lockRow.ExecuteNonQueryAsync(cancellationToken);
        }

        // Dictionary keys are distinct, which the upsert depends on: PostgreSQL refuses to update
        // the same row twice in one ON CONFLICT statement.
        var upserts = data.Where(pair => pair.Value is not null).ToArray();
        var deletes = data.Where(pair => pair.Value is null).Select(pair => pair.Key).ToArray();
        if (upserts.Length > 0)
        {
            await using var upsert = new NpgsqlCommand(
                """
                INSERT INTO user_data (player_id, key, value, is_public, changed_at)
                SELECT @player, k, v, @public, clock_timestamp() FROM unnest(@keys, @values) AS t (k, v)
                ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, changed_at = excluded.changed_at
                """,
                connection,
                transaction);
            upsert.Parameters.AddWithValue("player", playerId);
            upsert.Parameters.AddWithValue("public", isPublic);
            // Keys and values are taken from the same array, so unnest pairs each key with its own
            // value.
            upsert.Parameters.Add(new NpgsqlParameter("keys", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = upserts.Select(p => p.Key).ToArray() });
            upsert.Parameters.Add(new NpgsqlParameter("values", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = upserts.Select(p => p.Value!).ToArray() });
            await upsert.ExecuteNonQueryAsync(cancellationToken);
        }

        if (deletes.Length > 0)
        {
            // Keys that the player doesn't have are ignored.
            await using var delete = new NpgsqlCommand("DELETE FROM user_data WHERE player_id = @player AND key = ANY(@keys)", connection, transaction);
            delete.Parameters.AddWithValue("player", playerId);
            delete.Parameters.Add(new NpgsqlParameter("keys", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = deletes });
            await delete.ExecuteNonQueryAsync(cancellationToken);
        }

        // Counted after both writes, which this transaction can see, so a swap works at the limit:
        // with maxKeys 10 and 10 keys stored, adding one and deleting one leaves 10 and passes,
        // while only adding one gives 11 and is undone.
        await using (var count = new NpgsqlCommand("SELECT COUNT(*) FROM user_data WHERE player_id = @player", connection, transaction))
        {
            count.Parameters.AddWithValue("player", playerId);
            if ((long)(await count.ExecuteScalarAsync(cancellationToken))! > maxKeys)
            {
                await transaction.RollbackAsync(cancellationToken);
                return false;
            }
        }

        // Also releases the account row to the player's next waiting write.
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// COUNT(*) always gives one row, of type bigint, so the result is not null and has to be
    /// unboxed as long.
    /// </summary>
    public async Task<long> CountAnalyticsAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand("SELECT COUNT(*) FROM analytics_events");
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    /// <summary>
    /// Closes the pool, so the store can't be used afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>
    /// Reads by position: player id, value, seq, display name. A query passed here has to select
    /// them in that order. The name is null when the account has none or when the LEFT JOIN found
    /// no account.
    /// </summary>
    private static StoredStatistic ReadStatistic(NpgsqlDataReader reader) =>
        new(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3));
}
