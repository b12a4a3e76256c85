using Grimscope.Runtime.Platform;
using Microsoft.Data.Sqlite;

namespace Grimscope.Runtime.Storage;

/// <summary>
/// The settings store on a SQLite file: one table <c>prefs(key TEXT PRIMARY KEY, value)</c>, integers
/// stored as INTEGER and strings as TEXT, on one long-lived connection in WAL mode with
/// synchronous=NORMAL, so each change is its own committed transaction and a crash loses nothing
/// already written. Values are cached in memory for reads.
///
/// The store tells damage from refusal. Only a file that is not a database or fails its integrity check
/// is damaged: it is renamed aside with a timestamp, a line is logged, and a fresh store is made. A store
/// that refuses to be written (read-only file or folder, no permission, another running copy of the game
/// holding the folder, disk full) is never moved or cleared: the run plays from the saved values, says
/// so in one warning, and keeps its changes in memory.
///
/// One running copy owns the file at a time, through an exclusive lock on <c>prefs.db.lock</c> beside it;
/// a second copy reads the saved values and saves nothing, so it can neither corrupt nor clear the first's.
///
/// A value that cannot be read as what the caller asks for (a real number, an integer beyond the int
/// range, text that is not a whole number where an int is read) gives the caller's default, is named in
/// one warning, and is copied into <c>prefs_aside(key, value, set_aside_at)</c> before anything can
/// overwrite it.
/// </summary>
public sealed partial class SqliteKeyValueStore : IKeyValueStore, ITransactionalKeyValueStore, IDisposable
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly IClock _clock;
    private FileStream? _lock;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _setAside;
    private bool _writeFailureLogged;

    private SqliteKeyValueStore(string path, GameLog log, IClock clock)
    {
        Path = path;
        _log = log;
        _clock = clock;
    }

    public string Path { get; }

    /// <summary>The file that a damaged store was moved to at open, if any.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>False when this run does not save (see <see cref="NotSavingReason"/>).</summary>
    public bool IsPersistent => _upsert != null;

    /// <summary>Why this run plays without saving, or null while it saves.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>The lock file that keeps a second running copy from writing the same store.</summary>
    public string LockPath => Path + ".lock";

    public static SqliteKeyValueStore Open(string path, GameLog log, IClock? clock = null)
    {
        var store = new SqliteKeyValueStore(path, log, clock ?? new SystemClock());
        store.OpenOrRecover();
        return store;
    }

    private void OpenOrRecover()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlayFromSaved($"the data folder cannot be created ({e.Message})");
            return;
        }

        if (TakeLock() is { } refused)
        {
            PlayFromSaved(refused);
            return;
        }

        try
        {
            Load();
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            Close();
            _cache.Clear();
            MovedAsidePath = MoveAside();
            if (MovedAsidePath == null)
            {
                // Not ours to replace: leave the file for the player to rescue and play from the defaults.
                NotSavingReason = "the store is damaged and cannot be moved aside";
                _log.Error($"the settings store {Path} is damaged ({e.Message}) and could not be moved aside; settings will not be saved this run");
                return;
            }
            _log.Error($"the settings store {Path} is damaged ({e.Message}); moved it to {MovedAsidePath} and starting fresh");
        }
        catch (Exception e) when (IsRefusal(e))
        {
            Close();
            _cache.Clear();
            PlayFromSaved($"it cannot be written ({e.Message})");
            return;
        }

        try
        {
            Load();
        }
        catch (Exception e) when (IsDamage(e) || IsRefusal(e))
        {
            Close();
            _cache.Clear();
            NotSavingReason = "a fresh store cannot be made";
            _log.Error($"cannot create a fresh settings store at {Path} ({e.Message}); settings will not be saved this run");
        }
    }

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase);

    private static bool IsRefusal(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    /// <summary>Takes the folder's lock; null when held, else why this run cannot write.</summary>
    private string? TakeLock()
    {
        try
        {
            // On Unix FileShare.None is an exclusive advisory lock (flock), released when the process dies.
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return null;
        }
        catch (IOException e) when (IsLockedByAnother(e))
        {
            return "another copy of the game is using this data folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder or file system: the lock cannot be made, and nor can any change.
            return $"the data folder cannot be written ({e.Message})";
        }
    }

    // EWOULDBLOCK from flock on Unix; sharing and lock violations on Windows.
    private static bool IsLockedByAnother(IOException e) => (e.HResult & 0xFFFF) is 11 or 32 or 33;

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
        // The time of opening is a real write, so a store that opened read-only (a write-protected file)
        // or whose disk is full fails here, before anything is read, and is handled as a refusal rather
        // than found out at the first save.
        using (var opened = _connection.CreateCommand())
        {
            opened.CommandText = "BEGIN IMMEDIATE; CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value); " +
                "CREATE TABLE IF NOT EXISTS prefs_aside(key TEXT NOT NULL, value, set_aside_at TEXT NOT NULL, UNIQUE(key, value)); " +
                "CREATE TABLE IF NOT EXISTS prefs_meta(name TEXT PRIMARY KEY, value); " +
                "INSERT INTO prefs_meta(name, value) VALUES ('opened_at', $now) ON CONFLICT(name) DO UPDATE SET value = excluded.value; COMMIT;";
            opened.Parameters.AddWithValue("$now", _clock.Now.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            opened.ExecuteNonQuery();
        }
        ReadRows(_connection);
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();
        _setAside = _connection.CreateCommand();
        _setAside.CommandText = "INSERT OR IGNORE INTO prefs_aside(key, value, set_aside_at) VALUES ($key, $value, $at);";
        _setAside.Parameters.Add("$key", SqliteType.Text);
        _setAside.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _setAside.Parameters.Add("$at", SqliteType.Text);
        foreach (var (key, value) in _cache)
            if (value is UnreadableValue unreadable) SetAside(key, unreadable.Raw);
    }

    private void ReadRows(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, value FROM prefs;";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) continue;
            var key = reader.GetString(0);
            var value = reader.IsDBNull(1) ? null : reader.GetValue(1);
            switch (value)
            {
                case long l when l is >= int.MinValue and <= int.MaxValue:
                    _cache[key] = (int)l;
                    break;
                case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                    _cache[key] = (int)d;
                    break;
                case string s:
                    _cache[key] = s;
                    break;
                default:
                    _cache[key] = new UnreadableValue(value);
                    WarnOnce(key, value, "is not a whole number in the int range");
                    break;
            }
        }
    }

    /// <summary>
    /// Refusal: reads the saved values without changing the file (through a private copy when the
    /// folder does not even allow a reader), keeps changes in memory and says so once.
    /// </summary>
    private void PlayFromSaved(string reason)
    {
        NotSavingReason = reason;
        string? unread = null;
        if (File.Exists(Path))
        {
            try
            {
                using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                reader.Open();
                ReadRows(reader);
            }
            catch (SqliteException)
            {
                _cache.Clear();
                unread = ReadFromCopy();
            }
        }
        _log.Warning(unread == null
            ? $"the settings store {Path} cannot be saved this run: {reason}; playing from the saved values, changes are kept for this run only"
            : $"the settings store {Path} cannot be saved this run: {reason}, and its values could not be read ({unread}); playing from the defaults, the file is left as it is");
    }

    /// <summary>Reads a copy of the file and its log in a temporary folder; null when that worked, else why not.</summary>
    private string? ReadFromCopy()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "grimscope-prefs-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var copy = System.IO.Path.Combine(folder, "prefs.db");
            File.Copy(Path, copy);
            if (File.Exists(Path + "-wal")) File.Copy(Path + "-wal", copy + "-wal");
            using (var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString()))
            {
                reader.Open();
                ReadRows(reader);
            }
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _cache.Clear();
            return e.Message;
        }
        finally
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary copy harms nothing.
            }
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private string? MoveAside()
    {
        if (!File.Exists(Path)) return null;
        var stamp = _clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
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

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_cache.TryGetValue(key, out var value)) return defaultValue;
        if (StoredValues.TryReadInt(value, out var i)) return i;
        if (value is string text)
        {
            // Text that is not a number: keep it before an int written under the key replaces it.
            WarnOnce(key, text, "is not a whole number");
            SetAside(key, text);
        }
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "") => _cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value);

    private void WarnOnce(string key, object? raw, string problem)
    {
        if (!_warnedKeys.Add(key)) return;
        _log.Warning($"settings key \"{key}\" holds {StoredValues.Describe(raw)}, which {problem}; it reads as the default, and the stored value is kept in prefs_aside of {Path}");
    }

    private void SetAside(string key, object? raw)
    {
        if (_setAside == null) return;
        try
        {
            _setAside.Parameters["$key"].Value = key;
            _setAside.Parameters["$value"].Value = raw ?? DBNull.Value;
            _setAside.Parameters["$at"].Value = _clock.Now.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
            _setAside.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            LogWriteFailure(e);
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
            LogWriteFailure(e);
        }
    }

    // Keep playing on the in-memory value; say so once rather than every frame.
    private void LogWriteFailure(SqliteException e)
    {
        if (_writeFailureLogged) return;
        _writeFailureLogged = true;
        _log.Error($"cannot save settings to {Path} ({e.Message}); changes are kept for this run only");
    }

    private void Close()
    {
        _upsert?.Dispose();
        _upsert = null;
        _setAside?.Dispose();
        _setAside = null;
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        Close();
        _lock?.Dispose();
        _lock = null;
    }
}
