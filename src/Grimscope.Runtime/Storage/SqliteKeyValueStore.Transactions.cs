namespace Grimscope.Runtime.Storage;

public sealed partial class SqliteKeyValueStore
{
    private int _transactionDepth;

    /// <summary>
    /// The writes of <paramref name="body"/> go to the file in one SQLite transaction (nested calls join
    /// the outer one). If the commit fails the file keeps none of them; the values stay in memory for this
    /// run, as for any failed write, and one line is logged. An exception from the body rolls back the
    /// file and the values in memory alike, then goes on to the caller.
    /// </summary>
    public void RunInTransaction(Action body)
    {
        if (_connection == null || _transactionDepth > 0)
        {
            _transactionDepth++;
            try { body(); }
            finally { _transactionDepth--; }
            return;
        }
        try
        {
            Exec("BEGIN IMMEDIATE;");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _log.Error($"cannot start a settings transaction on {Path} ({e.Message}); writing the changes one by one");
            body();
            return;
        }
        _transactionDepth++;
        var committed = false;
        var before = new Dictionary<string, object>(_cache, StringComparer.Ordinal);
        try
        {
            body();
            Exec("COMMIT;");
            committed = true;
        }
        catch (Exception e) when (e is not Microsoft.Data.Sqlite.SqliteException)
        {
            _cache.Clear();
            foreach (var kv in before) _cache[kv.Key] = kv.Value;
            throw;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _log.Error($"cannot save settings to {Path} ({e.Message}); changes are kept for this run only");
        }
        finally
        {
            _transactionDepth--;
            if (!committed) TryRollback();
        }
    }

    private void TryRollback()
    {
        try { Exec("ROLLBACK;"); }
        catch (Microsoft.Data.Sqlite.SqliteException) { /* no transaction left to roll back */ }
    }
}
