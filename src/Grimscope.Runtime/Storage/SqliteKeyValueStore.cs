using Grimscope.Runtime.Platform;
using Microsoft.Data.Sqlite;

namespace Grimscope.Runtime.Storage;

/// <summary>
/// The settings store on a SQLite file: one table <c>prefs(key TEXT PRIMARY KEY, value)</c>, integers
/// stored as INTEGER and strings as TEXT, on one long-lived connection in WAL mode with
/// synchronous=NORMAL, so each change is its own committed transaction and a crash loses nothing
/// already written. Values are cached in memory for reads.
///
/// A file that cannot be read as a store is never overwritten: it is renamed aside with a timestamp,
/// a line is logged, and a fresh store is made. If even that fails the store keeps working in memory.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private bool _writeFailureLogged;

    private SqliteKeyValueStore(string path, GameLog log)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    /// <summary>The file that a damaged store was moved to at open, if any.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when the store fell back to memory because no file could be used.</summary>
    public bool IsPersistent => _connection != null;

    public static SqliteKeyValueStore Open(string path, GameLog log, IClock? clock = null)
    {
        var store = new SqliteKeyValueStore(path, log);
        store.OpenOrRecover(clock ?? new SystemClock());
        return store;
    }

    private void OpenOrRecover(IClock clock)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cannot create the data folder for {Path} ({e.Message}); settings will not be saved this run");
            return;
        }

        try
        {
            Load();
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            Close();
            _cache.Clear();
            MovedAsidePath = MoveAside(clock);
            _log.Error(MovedAsidePath != null
                ? $"the settings store {Path} is damaged ({e.Message}); moved it to {MovedAsidePath} and starting fresh"
                : $"the settings store {Path} is damaged ({e.Message}) and could not be moved aside; settings will not be saved this run");
            if (MovedAsidePath == null) return;
        }

        try
        {
            Load();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException)
        {
            Close();
            _cache.Clear();
            _log.Error($"cannot create a fresh settings store at {Path} ({e.Message}); settings will not be saved this run");
        }
    }

    private void Load()
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _connection = new SqliteConnection(cs);
        _connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        using (var check = _connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidDataException($"integrity check says: {result}");
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value);");
        using (var read = _connection.CreateCommand())
        {
            read.CommandText = "SELECT key, value FROM prefs;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                object? value = reader.IsDBNull(1) ? null : reader.GetValue(1);
                switch (value)
                {
                    case long l when l is >= int.MinValue and <= int.MaxValue:
                        _cache[key] = (int)l;
                        break;
                    case string s:
                        _cache[key] = s;
                        break;
                }
            }
        }
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();
    }

    private void Exec(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private string? MoveAside(IClock clock)
    {
        if (!File.Exists(Path)) return null;
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{Path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{Path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(Path, target);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(Path + side)) File.Move(Path + side, target + side);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") => _cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value);

    /// <summary>All the values in one SQLite transaction; on a failed write none of them is stored (the in-memory values stay, as for a single write).</summary>
    public void SetInts(ReadOnlySpan<KeyValuePair<string, int>> values)
    {
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            _cache[key] = value;
        }
        if (_upsert == null || _connection == null) return;
        SqliteTransaction? transaction = null;
        try
        {
            transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            foreach (var (key, value) in values)
            {
                _upsert.Parameters["$key"].Value = key;
                _upsert.Parameters["$value"].Value = value;
                _upsert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            try { transaction?.Rollback(); } catch (SqliteException) { }
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                _log.Error($"cannot save settings to {Path} ({e.Message}); changes are kept for this run only");
            }
        }
        finally
        {
            _upsert.Transaction = null;
            transaction?.Dispose();
        }
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _cache[key] = value;
        if (_upsert == null) return;
        try
        {
            _upsert.Parameters["$key"].Value = key;
            _upsert.Parameters["$value"].Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // Keep playing on the in-memory value; say so once rather than every frame.
            if (_writeFailureLogged) return;
            _writeFailureLogged = true;
            _log.Error($"cannot save settings to {Path} ({e.Message}); changes are kept for this run only");
        }
    }

    private void Close()
    {
        _upsert?.Dispose();
        _upsert = null;
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose() => Close();
}
