using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;
using Microsoft.Data.Sqlite;

namespace Grimscope.Runtime.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(echo: false);

    private string DbPath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_reopening_the_store_with_their_types()
    {
        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            store.SetInt("MoneyAmount", 150);
            store.SetString("UniqueIdentifier", "0b6f9a2e-1111-4222-8333-444455556666");
            store.SetInt("MoneyAmount", 165);
        }
        using var reopened = SqliteKeyValueStore.Open(DbPath, _log);
        Assert.Equal(165, reopened.GetInt("MoneyAmount"));
        Assert.Equal("0b6f9a2e-1111-4222-8333-444455556666", reopened.GetString("UniqueIdentifier"));
        Assert.True(reopened.HasKey("MoneyAmount"));
        Assert.False(reopened.HasKey("moneyamount"));
    }

    [Fact]
    public void Reading_a_key_of_the_other_type_gives_the_callers_default()
    {
        using var store = SqliteKeyValueStore.Open(DbPath, _log);
        store.SetString("Username", "Ilvy");
        store.SetInt("TrialBestTime", 42);
        Assert.Equal(-1, store.GetInt("Username", -1));
        Assert.Equal("none", store.GetString("TrialBestTime", "none"));
    }

    [Fact]
    public void The_file_is_one_prefs_table_in_wal_mode_with_integers_and_text()
    {
        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
        }
        using var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT group_concat(key || ':' || typeof(value), ',') FROM (SELECT * FROM prefs ORDER BY key); ";
        Assert.Equal("a:integer,b:text", cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_damaged_store_is_moved_aside_logged_and_replaced_by_a_fresh_one(string damage)
    {
        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            for (var i = 0; i < 200; i++) store.SetString($"key{i}", new string('x', 200));
        }
        SqliteConnection.ClearAllPools();
        var original = File.ReadAllBytes(DbPath);
        var damaged = damage == "garbage"
            ? System.Text.Encoding.ASCII.GetBytes("this is not a database at all, just some text that fills a page" + new string('!', 4000))
            : original[..(original.Length / 3)].Concat(new byte[4096].Select(_ => (byte)0xAB)).ToArray();
        File.WriteAllBytes(DbPath, damaged);
        File.Delete(DbPath + "-wal");

        using var fresh = SqliteKeyValueStore.Open(DbPath, _log);
        fresh.SetInt("MoneyAmount", 5);

        Assert.NotNull(fresh.MovedAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(fresh.MovedAsidePath!));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("damaged", StringComparison.Ordinal));
        Assert.True(fresh.IsPersistent);
        Assert.Equal(5, fresh.GetInt("MoneyAmount"));
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_environment_then_xdg_then_home()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = "/xdg" };
        Assert.Equal("/home/p/.local/share/grimscope", DataFolder.Resolve(null, k => k == "HOME" ? "/home/p" : null));
        Assert.Equal("/xdg/grimscope", DataFolder.Resolve(null, k => env.GetValueOrDefault(k)));
        env[DataFolder.EnvironmentVariable] = "/from/env";
        Assert.Equal("/from/env", DataFolder.Resolve(null, k => env.GetValueOrDefault(k)));
        Assert.Equal("/cli", DataFolder.Resolve("/cli", k => env.GetValueOrDefault(k)));
    }
}
