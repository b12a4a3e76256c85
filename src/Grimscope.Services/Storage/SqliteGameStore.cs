using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Grimscope.Services.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Reads use pooled connections and run beside the
/// writer. Writes are queued to one writer connection, which commits whatever has queued up in one
/// transaction (group commit), each write inside its own savepoint so that one failing write does
/// not undo the others; a write's task completes only after its transaction has committed.
/// Times are stored as Unix milliseconds. This process must be the file's only writer:
/// <see cref="IsShared"/> is false.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore, IStatisticCommitFeed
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
        CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (name, value, seq);
        CREATE TABLE IF NOT EXISTS store_notes (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS statistic_sequence (
            id INTEGER PRIMARY KEY CHECK (id = 0),
            last INTEGER NOT NULL
        );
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
            client_time INTEGER NULL,
            event_id TEXT NULL,
            device_id TEXT NULL,
            level INTEGER NULL,
            role TEXT NULL
        );
        """;

    // Every index on statistics costs each improving submit its random pages. One process writes a
    // SQLite file, so nothing asks it for changes since a time (that is a shared store's refresh),
    // and the last sequence number lives in a row of its own, written once a transaction. A file
    // from before takes its last sequence from the old index once, then drops both indexes.
    private const string SequenceMigration = """
        INSERT INTO statistic_sequence (id, last)
        SELECT 0, (SELECT COALESCE(MAX(seq), 0) FROM statistics)
        WHERE NOT EXISTS (SELECT 1 FROM statistic_sequence);
        DROP INDEX IF EXISTS statistics_seq;
        DROP INDEX IF EXISTS statistics_changed;
        """;

    // SQLITE_CONSTRAINT_UNIQUE and SQLITE_CONSTRAINT_PRIMARYKEY.
    private const int UniqueViolation = 2067;
    private const int PrimaryKeyViolation = 1555;

    private readonly string _connectionString;
    private const int StatisticBatch = 4096;

    // Enough to amortise a commit, small enough that no write waits long behind others. Small
    // batches also hand completions back to the request threads as a steady stream: with up to 256
    // writes a transaction, 64 connections' submits completed in bursts of a few dozen, the pool's
    // threads slept through each transaction and woke one by one after it, and the writer then sat
    // idle for half the time waiting for the next submits. Measured with 64 connections and 1M
    // scores: 16 gave about 1.3 to 1.5 times the submits of 256 through HTTP; the store alone
    // loses up to a sixth of its top rate to the extra commits.
    private const int MaxWritesPerTransaction = 16;

    private readonly TimeProvider _time;
    // Synchronous continuations: the one reader is the writer thread blocked in WaitForWrites, so a
    // queued write wakes it straight from the caller's thread. Otherwise the wake-up went through
    // the thread pool's queue, behind the very requests waiting on the writer.
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    private SqliteConnection? _writer;
    private Task? _writerLoop;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private const long MapBytes = 1L << 30;
    private const long JournalSizeLimit = 64L << 20;
    private const int MaxCatchUpPasses = 8;
    private static readonly TimeSpan ShortPass = TimeSpan.FromMilliseconds(5);
    private readonly SemaphoreSlim _transactionGate = new(1, 1);
    private bool _holdWanted;
    private readonly CancellationTokenSource _stopping = new();
    private SqliteConnection? _checkpointer;
    private Task? _checkpointLoop;

    // The last sequence number given to a new best; the writer alone hands them out.
    private long _lastSequence;

    // The submit's statements and the name cache (see NameOf): writer thread only.
    private const int NameCacheSize = 100_000;
    private readonly Dictionary<string, string?> _names = new(StringComparer.Ordinal);
    private sqlite3_stmt? _upsertLower;
    private sqlite3_stmt? _upsertHigher;
    private sqlite3_stmt? _nameOf;
    // The statements every transaction runs, on the raw handle like the upsert.
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;
    private sqlite3_stmt? _saveSequence;

    // The new bests of the transaction being built, for StatisticCommitted: writer thread only.
    private readonly List<(string Statistic, StoredStatistic Row)> _committing = [];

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

    /// <summary>How often the checkpointer copies the WAL into the database; shorter in tests.</summary>
    internal TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// The WAL's length in frames (a page and its header each) past which it is made to start over
    /// (<see cref="RestartLog"/>): what the file is cut back to when it starts over.
    /// </summary>
    internal long RestartFrames { get; init; } = JournalSizeLimit / (4096 + 24);

    public Action<string, StoredStatistic>? StatisticCommitted { get; set; }

    public bool IsShared => false;

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var writer = new SqliteConnection(_connectionString);
        await writer.OpenAsync(cancellationToken);
        // WAL lets readers run beside the writer; NORMAL syncs at checkpoints only, which in WAL mode
        // can lose the last commits on power loss but never corrupts the file.
        await ExecuteAsync(writer, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000;", cancellationToken);
        // A board of a million scores spreads its index pages wide: keep them in memory (a page
        // cache of 64 MiB, the file mapped), and move checkpoints off the writer, where each one
        // would stall every write queued behind it; the checkpoint loop does them instead.
        await ExecuteAsync(writer, $"PRAGMA cache_size = -65536; PRAGMA mmap_size = {MapBytes}; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {JournalSizeLimit};", cancellationToken);
        await ExecuteAsync(writer, Schema, cancellationToken);
        await AddNameFoldKeyAsync(writer, cancellationToken);
        await MigrateAnalyticsAsync(writer, cancellationToken);
        await ExecuteAsync(writer, SequenceMigration, cancellationToken);
        await using (var last = writer.CreateCommand())
        {
            last.CommandText = "SELECT last FROM statistic_sequence WHERE id = 0";
            _lastSequence = (long)(await last.ExecuteScalarAsync(cancellationToken))!;
        }

        _checkpointer = new SqliteConnection(_connectionString);
        await _checkpointer.OpenAsync(cancellationToken);
        await ExecuteAsync(_checkpointer, "PRAGMA busy_timeout = 10000;", cancellationToken);
        _checkpointLoop = CheckpointLoopAsync(_stopping.Token);
        _writer = writer;
        // Its own thread, so that commits never wait for a pool thread behind the requests they serve.
        var thread = new Thread(WriterLoop) { IsBackground = true, Name = "grimscope-sqlite-writer" };
        thread.Start();
        _writerLoop = _writerDone.Task;
    }

    /// <summary>Stores of older servers lack the letter-case-folded name key; it is added, empty, and filled by the service.</summary>
    private static async Task AddNameFoldKeyAsync(SqliteConnection writer, CancellationToken cancellationToken)
    {
        await using (var columns = writer.CreateCommand())
        {
            columns.CommandText = "SELECT 1 FROM pragma_table_info('accounts') WHERE name = 'display_name_fold_key'";
            if (await columns.ExecuteScalarAsync(cancellationToken) is null)
            {
                await ExecuteAsync(writer, "ALTER TABLE accounts ADD COLUMN display_name_fold_key TEXT NULL", cancellationToken);
            }
        }

        await ExecuteAsync(writer, "CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_fold_key ON accounts (display_name_fold_key)", cancellationToken);
    }

    public async Task<StoredAccount?> FindAccountByCustomIdAsync(string customId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        return await FindAccountAsync(connection, customId, cancellationToken);
    }

    public Task<StoredAccount> CreateAccountAsync(string customId, string playerId, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var insert = Prepared(writer, "INSERT INTO accounts (player_id, custom_id, created_at) VALUES ($player, $custom, $now) ON CONFLICT (custom_id) DO NOTHING");
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$custom", customId);
            insert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            await insert.ExecuteNonQueryAsync();
            return await FindAccountAsync(writer, customId, CancellationToken.None)
                ?? throw new InvalidOperationException("The account vanished right after it was written.");
        });

    public async Task<bool> AccountExistsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM accounts WHERE player_id = $player";
        command.Parameters.AddWithValue("$player", playerId);
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    public Task CreateSessionAsync(byte[] tokenHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var command = Prepared(writer, "INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES ($hash, $player, $created, $expires)");
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$player", playerId);
            command.Parameters.AddWithValue("$created", createdAt.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync();
        });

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

    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var command = Prepared(writer, "DELETE FROM sessions WHERE expires_at <= $now");
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync();
        });

    public Task<bool> RenewSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var command = Prepared(writer, "UPDATE sessions SET expires_at = $expires WHERE token_hash = $hash AND expires_at > $now");
            command.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync() > 0;
        });

    public Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var command = Prepared(writer, "DELETE FROM sessions WHERE token_hash = $hash");
            command.Parameters.AddWithValue("$hash", tokenHash);
            return await command.ExecuteNonQueryAsync() > 0;
        });

    public async Task<IReadOnlyList<StoredName>> ReadDisplayNamesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, display_name, display_name_key, display_name_fold_key FROM accounts WHERE display_name IS NOT NULL ORDER BY name_changed_at, player_id";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var names = new List<StoredName>();
        while (await reader.ReadAsync(cancellationToken))
        {
            names.Add(new StoredName(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }

        return names;
    }

    public async Task<string?> ReadStoreNoteAsync(string key, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM store_notes WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    public Task WriteStoreNoteAsync(string key, string value, CancellationToken cancellationToken) =>
        WriteAsync(
            writer =>
            {
                var command = Prepared(writer, "INSERT INTO store_notes (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
                command.Parameters.AddWithValue("$key", key);
                command.Parameters.AddWithValue("$value", value);
                return Task.FromResult(command.ExecuteNonQuery());
            },
            singleStatement: true);

    public Task<bool> SetDisplayNameKeyAsync(string playerId, string? nameKey, string? foldedKey, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var command = Prepared(writer, "UPDATE accounts SET display_name_key = $key, display_name_fold_key = $folded WHERE player_id = $player");
            command.Parameters.AddWithValue("$key", (object?)nameKey ?? DBNull.Value);
            command.Parameters.AddWithValue("$folded", (object?)foldedKey ?? DBNull.Value);
            command.Parameters.AddWithValue("$player", playerId);
            try
            {
                await command.ExecuteNonQueryAsync();
                return true;
            }
            catch (SqliteException e) when (e.SqliteExtendedErrorCode is UniqueViolation or PrimaryKeyViolation)
            {
                return false;
            }
        });

    public Task<bool> TrySetDisplayNameAsync(string playerId, string displayName, string nameKey, string foldedKey, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            // Dropped before the change, so a later submit reads the name as this write leaves it.
            _names.Remove(playerId);
            var command = Prepared(writer, "UPDATE accounts SET display_name = $name, display_name_key = $key, display_name_fold_key = $folded, name_changed_at = $now WHERE player_id = $player");
            command.Parameters.AddWithValue("$name", displayName);
            command.Parameters.AddWithValue("$key", nameKey);
            command.Parameters.AddWithValue("$folded", foldedKey);
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$player", playerId);
            try
            {
                // A constraint failure undoes this statement only, not the rest of the transaction.
                await command.ExecuteNonQueryAsync();
                return true;
            }
            catch (SqliteException e) when (e.SqliteExtendedErrorCode is UniqueViolation or PrimaryKeyViolation)
            {
                return false;
            }
        });

    public Task<StoredStatistic> SubmitStatisticAsync(string name, string playerId, long value, bool lowerIsBetter, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(writer => Task.FromResult(Upsert(writer, name, playerId, value, lowerIsBetter, now)), singleStatement: true);

    /// <summary>
    /// The hot write, on the writer thread: one statement that changes the row (so it needs no
    /// savepoint of its own: a failing statement is undone by SQLite alone), run on a statement
    /// prepared once and bound by position, without the command layer's per-call objects. It
    /// returns the row when it wrote a new best; otherwise the held row is read.
    /// </summary>
    private StoredStatistic Upsert(SqliteConnection writer, string name, string playerId, long value, bool lowerIsBetter, DateTimeOffset now)
    {
        // The comparison is one of two fixed texts, never input. No RETURNING: SQLite gathers
        // returned rows in a temporary table first, a good part of the statement's cost. The row
        // changed exactly when the statement reports one change, and then it holds the value and
        // the sequence number bound here.
        ref var cached = ref lowerIsBetter ? ref _upsertLower : ref _upsertHigher;
        cached ??= PrepareRaw(writer, $"""
            INSERT INTO statistics (name, player_id, value, seq, changed_at)
            VALUES (?1, ?2, ?3, ?4, ?5)
            ON CONFLICT (name, player_id) DO UPDATE
            SET value = excluded.value, seq = excluded.seq, changed_at = excluded.changed_at
            WHERE excluded.value {(lowerIsBetter ? "<" : ">")} statistics.value
            """);
        var statement = cached;
        var sequence = _lastSequence + 1;
        bool changed;
        try
        {
            Check(writer, raw.sqlite3_bind_text(statement, 1, name));
            Check(writer, raw.sqlite3_bind_text(statement, 2, playerId));
            Check(writer, raw.sqlite3_bind_int64(statement, 3, value));
            Check(writer, raw.sqlite3_bind_int64(statement, 4, sequence));
            Check(writer, raw.sqlite3_bind_int64(statement, 5, now.ToUnixTimeMilliseconds()));
            var step = raw.sqlite3_step(statement);
            if (step != raw.SQLITE_DONE)
            {
                Check(writer, step);
            }

            changed = raw.sqlite3_changes(writer.Handle) == 1;
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }

        if (changed)
        {
            _lastSequence = sequence;
            string? displayName;
            try
            {
                displayName = NameOf(writer, playerId);
            }
            catch (SqliteException e)
            {
                // The row is written and this write has no savepoint to undo it: fail the whole
                // transaction rather than report a failure for a row that would then commit.
                throw new HalfDoneWrite(e);
            }

            var row = new StoredStatistic(playerId, value, sequence, displayName);
            _committing.Add((name, row));
            return row;
        }

        var select = Prepared(writer, """
            SELECT s.player_id, s.value, s.seq, a.display_name
            FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id
            WHERE s.name = $name AND s.player_id = $player
            """);
        select.Parameters.AddWithValue("$name", name);
        select.Parameters.AddWithValue("$player", playerId);
        using var held = select.ExecuteReader();
        held.Read();
        return ReadStatistic(held);
    }

    /// <summary>
    /// A player's display name for the row a submit returns, from the writer's own cache: this
    /// process is the file's only writer and every name change goes through the writer, which drops
    /// the player from the cache (and drops it whole when a transaction fails), so a cached name is
    /// the stored one. Saves an index look-up into the accounts on every improving submit.
    /// </summary>
    private string? NameOf(SqliteConnection writer, string playerId)
    {
        if (_names.TryGetValue(playerId, out var cachedName))
        {
            return cachedName;
        }

        var statement = _nameOf ??= PrepareRaw(writer, "SELECT display_name FROM accounts WHERE player_id = ?1");
        string? found = null;
        try
        {
            Check(writer, raw.sqlite3_bind_text(statement, 1, playerId));
            var step = raw.sqlite3_step(statement);
            if (step == raw.SQLITE_ROW)
            {
                found = raw.sqlite3_column_type(statement, 0) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(statement, 0).utf8_to_string();
            }
            else if (step != raw.SQLITE_DONE)
            {
                Check(writer, step);
            }
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }

        if (_names.Count >= NameCacheSize)
        {
            _names.Clear();
        }

        _names[playerId] = found;
        return found;
    }

    /// <summary>
    /// One of the statements every transaction runs (begin, commit, the last sequence number),
    /// prepared once; without the command layer, which costs each of them a reader and its
    /// bookkeeping. The connection's busy timeout still applies: SQLite's own handler waits.
    /// </summary>
    private static void Run(SqliteConnection writer, ref sqlite3_stmt? statement, string sql, long? value = null)
    {
        statement ??= PrepareRaw(writer, sql);
        try
        {
            if (value is { } bound)
            {
                Check(writer, raw.sqlite3_bind_int64(statement, 1, bound));
            }

            Check(writer, raw.sqlite3_step(statement));
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private static sqlite3_stmt PrepareRaw(SqliteConnection writer, string sql)
    {
        Check(writer, raw.sqlite3_prepare_v2(writer.Handle, sql, out var statement));
        return statement;
    }

    private static void Check(SqliteConnection connection, int result)
    {
        if (result != raw.SQLITE_OK && result != raw.SQLITE_ROW && result != raw.SQLITE_DONE)
        {
            SqliteException.ThrowExceptionForRC(result, connection.Handle);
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

    public async Task<IReadOnlyList<StoredStatistic>> ReadTopStatisticsAsync(string name, bool lowerIsBetter, int count, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // The direction is one of two fixed texts, never input.
        command.CommandText = $"SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s LEFT JOIN accounts a ON a.player_id = s.player_id WHERE s.name = $name ORDER BY s.value {(lowerIsBetter ? "ASC" : "DESC")}, s.seq ASC LIMIT $count";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$count", count);
        var rows = new List<StoredStatistic>(count);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(ReadStatistic(reader));
        }

        return rows;
    }

    public async Task<DateTimeOffset> ReadAllStatisticsAsync(string name, Func<IReadOnlyList<StoredStatistic>, ValueTask> onBatch, CancellationToken cancellationToken)
    {
        var readAt = _time.GetUtcNow();
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // The whole table in file order rather than through an index, whose every entry would be one
        // more random look-up into the table, and the file mapped for the look-ups of the names:
        // a million scores load in a few seconds rather than in many.
        await ExecuteAsync(connection, $"PRAGMA mmap_size = {MapBytes}", cancellationToken);
        command.CommandText = "SELECT s.player_id, s.value, s.seq, a.display_name FROM statistics s NOT INDEXED LEFT JOIN accounts a ON a.player_id = s.player_id WHERE s.name = $name";
        command.Parameters.AddWithValue("$name", name);
        var batch = new List<StoredStatistic>(StatisticBatch);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            batch.Add(ReadStatistic(reader));
            if (batch.Count == StatisticBatch)
            {
                await onBatch(batch);
                batch.Clear();
            }
        }

        if (batch.Count > 0)
        {
            await onBatch(batch);
        }

        return readAt;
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

    public Task<bool> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?> data, bool isPublic, int maxKeys, DateTimeOffset now, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var upsert = Prepared(writer, """
                INSERT INTO user_data (player_id, key, value, is_public, changed_at) VALUES ($player, $key, $value, $public, $now)
                ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, changed_at = excluded.changed_at
                """);
            var delete = Prepared(writer, "DELETE FROM user_data WHERE player_id = $player AND key = $key");
            foreach (var (key, value) in data)
            {
                var command = value is null ? delete : upsert;
                command.Parameters.Clear();
                command.Parameters.AddWithValue("$player", playerId);
                command.Parameters.AddWithValue("$key", key);
                if (value is not null)
                {
                    command.Parameters.AddWithValue("$value", value);
                    command.Parameters.AddWithValue("$public", isPublic ? 1 : 0);
                    command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                }

                await command.ExecuteNonQueryAsync();
            }

            var count = Prepared(writer, "SELECT COUNT(*) FROM user_data WHERE player_id = $player");
            count.Parameters.AddWithValue("$player", playerId);
            // Too many keys: failing the write rolls back to its savepoint, so nothing of it is kept.
            return (long)(await count.ExecuteScalarAsync())! <= maxKeys ? true : throw new RefusedWrite();
        }).ContinueWith(
            static task => task.Exception?.InnerException is RefusedWrite ? false : task.GetAwaiter().GetResult(),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    public async Task<long> CountAnalyticsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM analytics_events";
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writerLoop is not null)
        {
            await _writerLoop;
        }

        await _stopping.CancelAsync();
        try
        {
            await (_checkpointLoop ?? Task.CompletedTask);
        }
        catch (OperationCanceledException)
        {
            // Stopping is the expected end of the loop; closing the last connection checkpoints.
        }

        if (_checkpointer is not null)
        {
            await _checkpointer.DisposeAsync();
            _checkpointer = null;
        }

        _stopping.Dispose();
        _transactionGate.Dispose();

        foreach (var command in _prepared.Values)
        {
            await command.DisposeAsync();
        }

        _prepared.Clear();
        foreach (var statement in new[] { _upsertLower, _upsertHigher, _nameOf, _begin, _commit, _saveSequence })
        {
            statement?.Dispose();
        }

        (_upsertLower, _upsertHigher, _nameOf, _begin, _commit, _saveSequence) = (null, null, null, null, null, null);
        if (_writer is not null)
        {
            await _writer.DisposeAsync();
            _writer = null;
        }

        // Pooled readers would otherwise keep the file open after the store is gone.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    /// <param name="singleStatement">True when only one statement of the write changes data, so that it needs no savepoint.</param>
    private async Task<T> WriteAsync<T>(Func<SqliteConnection, Task<T>> write, bool singleStatement = false)
    {
        var pending = new PendingWrite<T>(write, singleStatement);
        if (!_writes.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }

        return await pending.Completion.Task;
    }

    /// <summary>
    /// The only code that touches the writer connection, on its own thread: takes every queued
    /// write (up to a bound), runs them in one transaction, commits, then completes their tasks.
    /// The writes' work is synchronous under its task types (SQLite answers at once), so the loop
    /// waits on nothing but the queue, and now and then for the checkpointer's one short pass that
    /// lets the WAL start over.
    /// </summary>
    private void WriterLoop()
    {
        var writer = _writer!;
        var batch = new List<PendingWrite>(MaxWritesPerTransaction);
        try
        {
            while (WaitForWrites())
            {
                // Held through the transaction; the checkpointer takes it between two (RestartLog).
                WaitForTurn();
                while (batch.Count < MaxWritesPerTransaction && _writes.Reader.TryRead(out var next))
                {
                    batch.Add(next);
                }

                var sequence = _lastSequence;
                try
                {
                    Run(writer, ref _begin, "BEGIN IMMEDIATE");
                    foreach (var pending in batch)
                    {
                        if (pending.SingleStatement)
                        {
                            try
                            {
                                pending.RunAsync(writer).GetAwaiter().GetResult();
                            }
                            catch (Exception e)
                            {
                                // Some failures (disk full, I/O) make SQLite roll back the whole
                                // transaction; the writes after this one would then commit on
                                // their own and be reported as failed. Fail the batch instead.
                                if (SQLitePCL.raw.sqlite3_get_autocommit(writer.Handle) != 0 || e is HalfDoneWrite)
                                {
                                    throw;
                                }

                                pending.Fail(e);
                            }

                            continue;
                        }

                        Prepared(writer, "SAVEPOINT one_write").ExecuteNonQuery();
                        try
                        {
                            pending.RunAsync(writer).GetAwaiter().GetResult();
                            Prepared(writer, "RELEASE one_write").ExecuteNonQuery();
                        }
                        catch (Exception e)
                        {
                            Execute(writer, "ROLLBACK TO one_write; RELEASE one_write");
                            pending.Fail(e);
                        }
                    }

                    if (_lastSequence != sequence)
                    {
                        Run(writer, ref _saveSequence, "UPDATE statistic_sequence SET last = ?1 WHERE id = 0", _lastSequence);
                    }

                    Run(writer, ref _commit, "COMMIT");
                    ReportCommitted();
                    batch.ForEach(pending => pending.Finish());
                }
                catch (Exception e)
                {
                    try
                    {
                        Execute(writer, "ROLLBACK");
                    }
                    catch (SqliteException)
                    {
                        // No transaction was open (BEGIN itself failed).
                    }

                    // Nothing of the batch was kept, so neither were the sequence numbers it took,
                    // nor any name it read inside the transaction.
                    _lastSequence = sequence;
                    _names.Clear();
                    _committing.Clear();
                    batch.ForEach(pending => pending.Fail(e));
                }
                finally
                {
                    _transactionGate.Release();
                }

                batch.Clear();
            }
        }
        finally
        {
            _writerDone.TrySetResult();
        }
    }

    private void ReportCommitted()
    {
        if (StatisticCommitted is { } committed)
        {
            foreach (var (statistic, row) in _committing)
            {
                try
                {
                    committed(statistic, row);
                }
                catch (Exception)
                {
                    // The write is durable; the submit applies its row itself when it completes.
                }
            }
        }

        _committing.Clear();
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database file beside the writer (a passive
    /// checkpoint never waits for it), so that the WAL stays short without a write paying for it.
    /// </summary>
    private async Task CheckpointLoopAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(CheckpointInterval);
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                if (Checkpoint() is { Done: true } pass && pass.Frames >= RestartFrames)
                {
                    RestartLog();
                }
            }
            catch (SqliteException)
            {
                // Busy or briefly failing: the next tick tries again, and the WAL only grows meanwhile.
            }
        }
    }

    /// <summary>
    /// Under steady writes the WAL never starts over by itself: SQLite starts it over only at a
    /// write that finds every frame copied into the database, and with a write every millisecond
    /// one always lands while a pass runs, so the file grew by every page written (1.7 GB in 20 s of
    /// benchmark load), and every commit appended to it. Past the bound, passes run back to back
    /// until one has little left to copy, then one more while the writer waits between two
    /// transactions; its next write then starts the WAL from the beginning. The writer waits for
    /// that last short pass only. When the passes do not get short (the disk is behind), or a
    /// reader is still on older frames, it gives up until a later tick rather than hold the writer
    /// for a long pass. Runs on a pool thread and blocks it for one short pass.
    /// </summary>
    private void RestartLog()
    {
        for (var pass = 0; ; pass++)
        {
            if (pass == MaxCatchUpPasses)
            {
                return;
            }

            var started = Stopwatch.GetTimestamp();
            if (!Checkpoint().Done)
            {
                return;
            }

            if (Stopwatch.GetElapsedTime(started) <= ShortPass)
            {
                break;
            }
        }

        // The writer yields the gate at its next turn (WaitForTurn) rather than take it again first.
        Volatile.Write(ref _holdWanted, true);
        _transactionGate.Wait();
        Volatile.Write(ref _holdWanted, false);
        try
        {
            Checkpoint();
        }
        finally
        {
            _transactionGate.Release();
        }
    }

    /// <summary>The writer's turn at the gate, after the checkpointer's when it wants one.</summary>
    private void WaitForTurn()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref _holdWanted))
        {
            spin.SpinOnce();
        }

        _transactionGate.Wait();
    }

    /// <summary>One passive checkpoint: the frames in the WAL, and whether every one of them is now in the database.</summary>
    private (long Frames, bool Done) Checkpoint()
    {
        using var command = _checkpointer!.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var reader = command.ExecuteReader();
        reader.Read();
        var (busy, frames, copied) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        return (frames, busy == 0 && frames >= 0 && copied == frames);
    }

    private bool WaitForWrites()
    {
        var waiting = _writes.Reader.WaitToReadAsync();
        return waiting.IsCompleted ? waiting.Result : waiting.AsTask().GetAwaiter().GetResult();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A statement reused across writes, so SQLite parses it once; writer loop only.</summary>
    private SqliteCommand Prepared(SqliteConnection writer, string sql)
    {
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = writer.CreateCommand();
            command.CommandText = sql;
            _prepared[sql] = command;
        }

        command.Parameters.Clear();
        return command;
    }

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

    /// <summary>Thrown by a write to have its savepoint rolled back; never leaves the store.</summary>
    private sealed class RefusedWrite : Exception
    {
    }

    /// <summary>A single-statement write that failed after its statement changed data: the transaction is failed whole.</summary>
    private sealed class HalfDoneWrite(Exception inner) : Exception(inner.Message, inner);

    private abstract class PendingWrite(bool singleStatement)
    {
        public bool SingleStatement { get; } = singleStatement;

        public abstract Task RunAsync(SqliteConnection writer);

        public abstract void Finish();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, Task<T>> write, bool singleStatement) : PendingWrite(singleStatement)
    {
        private T? _result;
        private Exception? _error;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(SqliteConnection writer) => _result = await write(writer);

        // Called after the commit: a write that failed inside its savepoint reports that failure.
        public override void Finish()
        {
            if (_error is not null)
            {
                Completion.TrySetException(_error);
            }
            else
            {
                Completion.TrySetResult(_result!);
            }
        }

        public override void Fail(Exception error)
        {
            _error ??= error;
            Completion.TrySetException(error);
        }
    }
}
