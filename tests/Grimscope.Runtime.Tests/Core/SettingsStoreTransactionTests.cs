/*
 * Checks that settings written inside RunInTransaction reach the file together or not at all. The
 * file tests write through one store, dispose it, then open a second store on the same path, so
 * the final assertions read what was persisted. Each test has its own folder, which Dispose
 * removes afterwards. The in-memory store is checked only for running the body.
 */
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;
using Microsoft.Data.Sqlite;

namespace Grimscope.Runtime.Tests.Core;

/// <summary>Several writes that must reach the settings file together (a purchase: the money and the item).</summary>
public sealed class SettingsStoreTransactionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random suffix gives each test
    /// its own database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-tx-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(echo: false);

    private string DbPath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // Pooled connections can hold the database file open after a store is disposed, and on
        // Windows that would make the delete fail.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Writes_of_a_finished_transaction_are_all_in_the_file()
    {
        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            store.SetInt("MoneyAmount", 600);
            store.RunInTransaction(() =>
            {
                store.SetInt("MoneyAmount", 0);
                // A nested call must join the outer transaction; both writes are expected after
                // the reopen.
                store.RunInTransaction(() => store.SetInt("Skin4Unlocked", 1));
                Assert.Equal(0, store.GetInt("MoneyAmount")); // reads inside see the new values
            });
        }
        using var reopened = SqliteKeyValueStore.Open(DbPath, _log);
        Assert.Equal(0, reopened.GetInt("MoneyAmount"));
        Assert.True(reopened.HasKey("Skin4Unlocked"));
    }

    [Fact]
    public void A_transaction_cut_short_leaves_none_of_its_writes_in_the_file()
    {
        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            store.SetInt("MoneyAmount", 600);
            Assert.Throws<InvalidOperationException>(() => store.RunInTransaction(() =>
            {
                store.SetInt("MoneyAmount", 0);
                throw new InvalidOperationException("the game stopped between the two writes");
            }));
            // The value from before the transaction must be visible again in the same store, not
            // only after reopening.
            Assert.Equal(600, store.GetInt("MoneyAmount"));
            store.SetInt("Other", 1); // the store goes on working after the rollback
        }
        using var reopened = SqliteKeyValueStore.Open(DbPath, _log);
        Assert.Equal(600, reopened.GetInt("MoneyAmount"));
        Assert.True(reopened.HasKey("Other"));
    }

    [Fact]
    public void A_store_in_memory_just_runs_the_body()
    {
        var store = new MemoryKeyValueStore();
        store.RunInTransaction(() => store.SetInt("a", 1));
        Assert.Equal(1, store.GetInt("a"));
    }
}
