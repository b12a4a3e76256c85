using Microsoft.Data.Sqlite;

namespace Grimscope.Services.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writes go through one connection, one at a time
/// (SQLite has a single writer anyway, and queueing here avoids busy retries); reads use pooled
/// connections and run beside the writer. Times are stored as Unix milliseconds.
/// This process must be the file's only writer: <see cref="IsShared"/> is false.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            player_id TEXT PRIMARY KEY,
            custom_id TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL,
            display_name TEXT NULL,
            display_name_key TEXT NULL UNIQUE,
            name_changed_at INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS accounts_name_changed ON accounts (name_changed_at);
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_expires ON sessions (expires_at);
        CREATE TABLE IF NOT EXISTS statistics (
            name TEXT NOT NULL,
            player_id TEXT NOT NULL,
            value INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            changed_at INTEGER NOT NULL,
            PRIMARY KEY (name, player_id)
        );
        CREATE INDEX IF NOT EXISTS statistics_changed ON statistics (name, changed_at);
        CREATE INDEX IF NOT EXISTS statistics_seq ON statistics (seq);
        CREATE TABLE IF NOT EXISTS user_data (
            player_id TEXT NOT NULL,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            is_public INTEGER NOT NULL,
            changed_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            player_id TEXT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            status TEXT NULL,
            score INTEGER NULL,
            value REAL NULL,
            client_time INTEGER NULL
        );
        """;

    // SQLITE_CONSTRAINT_UNIQUE and SQLITE_CONSTRAINT_PRIMARYKEY.
    private const int UniqueViolation = 2067;
    private const int PrimaryKeyViolation = 1555;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly TimeProvider _time;
    private SqliteConnection? _writer;

    public SqliteGameStore(string path, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _time = time ?? TimeProvider.System;
    }

    public string Kind => "sqlite";

    public bool IsShared => false;

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var writer = new SqliteConnection(_connectionString);
        await writer.OpenAsync(cancellationToken);
        // WAL lets readers run beside the writer; NORMAL syncs at checkpoints only, which in WAL mode
        // can lose the last commits on power loss but never corrupts the file.
        await ExecuteAsync(writer, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000;", cancellationToken);
        await ExecuteAsync(writer, Schema, cancellationToken);
        _writer = writer;
    }

    public async Task<StoredAccount?> FindAccountByCustomIdAsync(string customId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        return await FindAccountAsync(connection, customId, cancellationToken);
    }

    public async Task<StoredAccount> CreateAccountAsync(string customId, string playerId, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            var writer = Writer;
            await using (var insert = writer.CreateCommand())
            {
                insert.CommandText = "INSERT INTO accounts (player_id, custom_id, created_at) VALUES ($player, $custom, $now) ON CONFLICT (custom_id) DO NOTHING";
                insert.Parameters.AddWithValue("$player", playerId);
                insert.Parameters.AddWithValue("$custom", customId);
                insert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                await insert.ExecuteNonQueryAsync(cancellationToken);
            }

            return await FindAccountAsync(writer, customId, cancellationToken)
                ?? throw new InvalidOperationException("The account vanished right after it was written.");
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<bool> AccountExistsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM accounts WHERE player_id = $player";
        command.Parameters.AddWithValue("$player", playerId);
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    public async Task CreateSessionAsync(byte[] tokenHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            await using var command = Writer.CreateCommand();
            command.CommandText = "INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES ($hash, $player, $created, $expires)";
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$player", playerId);
            command.Parameters.AddWithValue("$created", createdAt.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, expires_at FROM sessions WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new StoredSession(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }

    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            await using var command = Writer.CreateCommand();
            command.CommandText = "DELETE FROM sessions WHERE expires_at <= $now";
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync(cancellationToken);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<bool> TrySetDisplayNameAsync(string playerId, string displayName, string nameKey, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            await using var command = Writer.CreateCommand();
            command.CommandText = "UPDATE accounts SET display_name = $name, display_name_key = $key, name_changed_at = $now WHERE player_id = $player";
            command.Parameters.AddWithValue("$name", displayName);
            command.Parameters.AddWithValue("$key", nameKey);
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$player", playerId);
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode is UniqueViolation or PrimaryKeyViolation)
        {
            return false;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<StoredStatistic> SubmitStatisticAsync(string name, string playerId, long value, bool lowerIsBetter, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            var writer = Writer;
            await using (var upsert = writer.CreateCommand())
            {
                // The comparison is chosen from two fixed texts, never from input.
                upsert.CommandText = $"""
                    INSERT INTO statistics (name, player_id, value, seq, changed_at)
                    VALUES ($name, $player, $value, (SELECT COALESCE(MAX(seq), 0) + 1 FROM statistics), $now)
                    ON CONFLICT (name, player_id) DO UPDATE
                    SET value = excluded.value, seq = excluded.seq, changed_at = excluded.changed_at
                    WHERE excluded.value {(lowerIsBetter ? "<" : ">")} statistics.value
                    """;
                upsert.Parameters.AddWithValue("$name", name);
                upsert.Parameters.AddWithValue("$player", playerId);
                upsert.Parameters.AddWithValue("$value", value);
                upsert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                await upsert.ExecuteNonQueryAsync(cancellationToken);
            }

            await using var select = writer.CreateCommand();
            select.CommandText = """
                SELECT s.player_id, s.value, s.seq, a.display_name
                FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id
                WHERE s.name = $name AND s.player_id = $player
                """;
            select.Parameters.AddWithValue("$name", name);
            select.Parameters.AddWithValue("$player", playerId);
            await using var reader = await select.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            return ReadStatistic(reader);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<StatisticChanges> ReadStatisticChangesAsync(string name, DateTimeOffset? changedSince, CancellationToken cancellationToken)
    {
        var readAt = _time.GetUtcNow();
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        const string Columns = "SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id";
        if (changedSince is null)
        {
            command.CommandText = $"{Columns} WHERE s.name = $name";
        }
        else
        {
            command.CommandText = $"{Columns} WHERE s.name = $name AND s.changed_at >= $since UNION {Columns} WHERE s.name = $name AND a.name_changed_at >= $since";
            command.Parameters.AddWithValue("$since", changedSince.Value.ToUnixTimeMilliseconds());
        }

        command.Parameters.AddWithValue("$name", name);
        var rows = new List<StoredStatistic>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(ReadStatistic(reader));
        }

        return new StatisticChanges(rows, readAt);
    }

    public async Task<IReadOnlyList<StoredUserData>> GetUserDataAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value, is_public FROM user_data WHERE player_id = $player ORDER BY key";
        command.Parameters.AddWithValue("$player", playerId);
        var rows = new List<StoredUserData>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new StoredUserData(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
        }

        return rows;
    }

    public async Task<bool> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?> data, bool isPublic, int maxKeys, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            var writer = Writer;
            await using var transaction = (SqliteTransaction)await writer.BeginTransactionAsync(cancellationToken);
            await using var upsert = writer.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = """
                INSERT INTO user_data (player_id, key, value, is_public, changed_at) VALUES ($player, $key, $value, $public, $now)
                ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, changed_at = excluded.changed_at
                """;
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
            upsert.Parameters.AddWithValue("$player", playerId);
            upsert.Parameters.AddWithValue("$public", isPublic ? 1 : 0);
            upsert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());

            await using var delete = writer.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM user_data WHERE player_id = $player AND key = $key";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            delete.Parameters.AddWithValue("$player", playerId);

            foreach (var (key, value) in data)
            {
                if (value is null)
                {
                    deleteKey.Value = key;
                    await delete.ExecuteNonQueryAsync(cancellationToken);
                }
                else
                {
                    upsertKey.Value = key;
                    upsertValue.Value = value;
                    await upsert.ExecuteNonQueryAsync(cancellationToken);
                }
            }

            await using var count = writer.CreateCommand();
            count.Transaction = transaction;
            count.CommandText = "SELECT COUNT(*) FROM user_data WHERE player_id = $player";
            count.Parameters.AddWithValue("$player", playerId);
            if ((long)(await count.ExecuteScalarAsync(cancellationToken))! > maxKeys)
            {
                await transaction.RollbackAsync(cancellationToken);
                return false;
            }

            await transaction.CommitAsync(cancellationToken);
            return true;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task InsertAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedAt, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken);
        try
        {
            var writer = Writer;
            await using var transaction = (SqliteTransaction)await writer.BeginTransactionAsync(cancellationToken);
            await using var insert = writer.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO analytics_events (received_at, player_id, kind, name, status, score, value, client_time)
                VALUES ($received, $player, $kind, $name, $status, $score, $value, $client)
                """;
            insert.Parameters.AddWithValue("$received", receivedAt.ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$player", (object?)playerId ?? DBNull.Value);
            var kind = insert.Parameters.Add("$kind", SqliteType.Text);
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            var status = insert.Parameters.Add("$status", SqliteType.Text);
            var score = insert.Parameters.Add("$score", SqliteType.Integer);
            var value = insert.Parameters.Add("$value", SqliteType.Real);
            var client = insert.Parameters.Add("$client", SqliteType.Integer);
            foreach (var e in events)
            {
                kind.Value = AnalyticsText.Kind(e.Kind);
                name.Value = e.Name;
                status.Value = e.Status is { } s ? AnalyticsText.Status(s) : DBNull.Value;
                score.Value = (object?)e.Score ?? DBNull.Value;
                value.Value = (object?)e.Value ?? DBNull.Value;
                client.Value = (object?)e.ClientTime?.ToUnixTimeMilliseconds() ?? DBNull.Value;
                await insert.ExecuteNonQueryAsync(cancellationToken);
            }

            await transaction.CommitAsync(cancellationToken);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async Task<long> CountAnalyticsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM analytics_events";
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    public async ValueTask DisposeAsync()
    {
        await _writeLock.WaitAsync();
        try
        {
            if (_writer is not null)
            {
                await _writer.DisposeAsync();
                _writer = null;
            }

            // Pooled readers would otherwise keep the file open after the store is gone.
            using var pooled = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(pooled);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private SqliteConnection Writer => _writer ?? throw new InvalidOperationException("The store is not initialised.");

    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task<StoredAccount?> FindAccountAsync(SqliteConnection connection, string customId, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, custom_id, display_name FROM accounts WHERE custom_id = $custom";
        command.Parameters.AddWithValue("$custom", customId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new StoredAccount(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    private static StoredStatistic ReadStatistic(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3));
}
