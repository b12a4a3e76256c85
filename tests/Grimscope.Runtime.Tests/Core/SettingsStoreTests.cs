/*
 * Checks that saved settings outlive trouble with the disk: an unwritable file or folder, a second
 * open copy, a full file system, values of the wrong type and a damaged database. Each test opens
 * SqliteKeyValueStore on prefs.db in a temporary folder of its own, then reads the values, the log
 * and often the raw file to see what was kept. Several look at the file through a second SQLite
 * connection, past the store. WriteGuard makes paths unwritable and runs the system commands;
 * Dispose has to undo its work before the folder can be deleted.
 */
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;
using Microsoft.Data.Sqlite;

namespace Grimscope.Runtime.Tests.Core;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(echo: false);

    private string DbPath => Path.Combine(_dir, "prefs.db");

    /// <summary>
    /// Paths to make writable again in Dispose, even when an assert has failed before the test did
    /// so itself.
    /// </summary>
    private readonly List<string> _protected = [];
    /// <summary>
    /// Set only after a mount has succeeded, so Dispose never unmounts a folder that was not
    /// mounted.
    /// </summary>
    private string? _mounted;

    /// <summary>
    /// The order matters: pooled connections are closed first so that no handle keeps the files
    /// open, then write protection and mount are removed, since either would stop the delete.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        foreach (var path in _protected) WriteGuard.Release(path);
        if (_mounted != null) WriteGuard.Run("umount", _mounted);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Closes the store before returning, so the tests start from values that are on disk.
    /// </summary>
    private void SaveProfile()
    {
        using var store = SqliteKeyValueStore.Open(DbPath, _log);
        store.SetInt("MoneyAmount", 4200);
        store.SetInt("TutorialPlayed", 1);
        store.SetString("UniqueIdentifier", "0b6f9a2e-1111-4222-8333-444455556666");
    }

    /// <summary>
    /// Maps file names to contents for the files directly in the folder.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => File.ReadAllBytes(f));

    /// <summary>
    /// The common expectation for a store that can't save: old values are readable, nothing was
    /// moved aside, and a new value holds in memory only.
    /// </summary>
    private static void AssertPlaysFromSavedValues(SqliteKeyValueStore store)
    {
        Assert.Null(store.MovedAsidePath);
        Assert.False(store.IsPersistent);
        Assert.Equal(4200, store.GetInt("MoneyAmount"));
        Assert.True(store.HasKey("TutorialPlayed"));
        Assert.Equal("0b6f9a2e-1111-4222-8333-444455556666", store.GetString("UniqueIdentifier"));
        store.SetInt("MoneyAmount", 4215); // kept for the run
        Assert.Equal(4215, store.GetInt("MoneyAmount"));
    }

    [SkippableTheory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_store_that_cannot_be_written_is_played_from_its_saved_values_with_one_warning_and_nothing_moved(string what)
    {
        SaveProfile();
        var before = Snapshot(_dir);
        var target = what == "file" ? DbPath : _dir;
        // Where the protection doesn't take hold, the test is skipped with the reason and does not
        // pass by accident.
        Skip.IfNot(WriteGuard.Protect(target), WriteGuard.Why);
        _protected.Add(target);

        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            AssertPlaysFromSavedValues(store);
            Assert.Single(_log.Recent, l => l.Level >= LogLevel.Warning);
            // Single without a filter means that the log holds one entry in total, so opening and
            // saving normally must log nothing.
            Assert.Contains("cannot be saved this run", _log.Recent.Single().Text, StringComparison.Ordinal);
            Assert.DoesNotContain("damaged", _log.Recent.Single().Text, StringComparison.Ordinal);
        }
        // Lifted before the store is opened again, so that this last open is an ordinary one.
        WriteGuard.Release(target);
        Assert.All(before.Keys, name => Assert.True(File.Exists(Path.Combine(_dir, name)), name));
        // Byte for byte the same: the 4215 set during the run must not have reached the file.
        Assert.Equal(before["prefs.db"], File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged*"));
        using var later = SqliteKeyValueStore.Open(DbPath, _log);
        Assert.Equal(4200, later.GetInt("MoneyAmount"));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_reads_the_first_ones_values_and_saves_nothing()
    {
        // Stays open while the second store opens the same file, which is what makes the second
        // one a mere reader.
        using var first = SqliteKeyValueStore.Open(DbPath, _log);
        first.SetInt("MoneyAmount", 4200);
        first.SetInt("TutorialPlayed", 1);
        first.SetString("UniqueIdentifier", "0b6f9a2e-1111-4222-8333-444455556666");

        using (var second = SqliteKeyValueStore.Open(DbPath, _log))
        {
            AssertPlaysFromSavedValues(second);
            Assert.Contains("another copy", second.NotSavingReason, StringComparison.Ordinal);
            Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("another copy of the game", StringComparison.Ordinal));
            // A key the first store never writes, so finding it later would prove that the second
            // store saved.
            second.SetInt("BulletAmount", 1);
        }

        first.SetInt("MoneyAmount", 4300);
        // Closed by hand so that the next open finds the file free. The using closes it again at
        // the end of the test, so Dispose has to bear a second call.
        first.Dispose();
        using var reopened = SqliteKeyValueStore.Open(DbPath, _log);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(4300, reopened.GetInt("MoneyAmount"));
        Assert.False(reopened.HasKey("BulletAmount"));
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged*"));
    }

    [SkippableFact]
    public void A_full_disk_keeps_the_saved_values_and_says_so_once()
    {
        Skip.IfNot(WriteGuard.IsRoot, "mounting a small file system to fill needs root here");
        Directory.CreateDirectory(_dir);
        // A file system of only 320 KB can really be filled, without touching the machine's own
        // disk.
        Skip.IfNot(WriteGuard.Run("mount", "-t", "tmpfs", "-o", "size=320k", "tmpfs", _dir), "cannot mount a small tmpfs here: " + WriteGuard.Why);
        _mounted = _dir;
        SaveProfile();
        using (var filler = File.Create(Path.Combine(_dir, "filler")))
        {
            var block = new byte[4096];
            try
            {
                // Flush hands each block to the system, so the lack of space shows up as an
                // IOException inside this loop.
                while (true) { filler.Write(block); filler.Flush(); }
            }
            catch (IOException)
            {
                // The disk is full.
            }
        }

        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            Assert.Equal(4200, store.GetInt("MoneyAmount"));
            // 300 values of 500 characters are about 150,000 characters, with no room left for
            // them on the disk.
            for (var i = 0; i < 300; i++) store.SetString($"key{i}", new string('x', 500));
            store.SetInt("MoneyAmount", 4215);
            Assert.Equal(4215, store.GetInt("MoneyAmount"));
            Assert.Null(store.MovedAsidePath);
            // Hundreds of writes meet the full disk, but the player is told only once.
            Assert.Single(_log.Recent, l => l.Level >= LogLevel.Warning);
        }
        // Makes room again, so the next open must be able to save.
        File.Delete(Path.Combine(_dir, "filler"));
        using var later = SqliteKeyValueStore.Open(DbPath, _log);
        Assert.True(later.IsPersistent);
        // Either value is accepted, since the last write may or may not have landed; both become
        // 4200 and anything else becomes -1.
        Assert.Equal(4200, later.GetInt("MoneyAmount") is 4200 or 4215 ? 4200 : -1);
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged*"));
    }

    [Fact]
    public void Wrong_typed_values_read_soundly_or_are_named_once_and_kept_aside()
    {
        // Opening the store creates the prefs table that the raw insert below relies on.
        using (var seed = SqliteKeyValueStore.Open(DbPath, _log)) seed.SetInt("TutorialPlayed", 1);
        // Without pooling, disposing the connection really closes the file before the store opens
        // it.
        using (var conn = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // Four cases: a whole number as text, a fraction, a number beyond the int limit of
            // 2,147,483,647, and plain text.
            cmd.CommandText = "INSERT INTO prefs VALUES ('MoneyAmount', '500'), ('BulletAmount', 12.5), ('Achievement0', 99999999999), ('Username', 'Ilvy');";
            cmd.ExecuteNonQuery();
        }

        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            Assert.Equal(500, store.GetInt("MoneyAmount"));
            Assert.Equal(7, store.GetInt("BulletAmount", 7));
            Assert.Equal(0, store.GetInt("Achievement0"));
            Assert.Equal(-1, store.GetInt("Username", -1));
            // Asked a second time on purpose: the default comes back again, but no second warning
            // may follow.
            Assert.Equal(-1, store.GetInt("Username", -1));
            var warnings = _log.Recent.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            // One each for BulletAmount, Achievement0 and Username. MoneyAmount gets none, because
            // the text 500 reads as a whole number.
            Assert.Equal(3, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("\"BulletAmount\"", StringComparison.Ordinal) && w.Contains("12.5", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("\"Achievement0\"", StringComparison.Ordinal) && w.Contains("99999999999", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("\"Username\"", StringComparison.Ordinal));
            // Overwrites two of the odd values, so their old contents can survive only in
            // prefs_aside.
            store.SetInt("BulletAmount", 30);
            store.SetInt("Achievement0", 1);
        }

        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        check.Open();
        using var aside = check.CreateCommand();
        // The sorted inner query puts the rows in key order before they are joined, so the result
        // can be compared as one string.
        aside.CommandText = "SELECT group_concat(key || '=' || value || ':' || typeof(value), ',') FROM (SELECT * FROM prefs_aside ORDER BY key);";
        // Each value keeps its SQLite type. Username is there though the test never overwrote it,
        // so keeping aside doesn't wait for a write.
        Assert.Equal("Achievement0=99999999999:integer,BulletAmount=12.5:real,Username=Ilvy:text", aside.ExecuteScalar());
    }

    [Fact]
    public void The_memory_store_reads_a_whole_number_written_as_text()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("MoneyAmount", " 500");
        store.SetString("BulletAmount", "12.5");
        // The leading space is tolerated, but 12.5 is not cut to 12: the caller's default comes
        // back.
        Assert.Equal(500, store.GetInt("MoneyAmount"));
        Assert.Equal(3, store.GetInt("BulletAmount", 3));
    }

    [Fact]
    public void Values_survive_reopening_the_store_with_their_types()
    {
        using (var store = SqliteKeyValueStore.Open(DbPath, _log))
        {
            store.SetInt("MoneyAmount", 150);
            store.SetString("UniqueIdentifier", "0b6f9a2e-1111-4222-8333-444455556666");
            // Setting a key again replaces its value; 165 is what must be read after reopening.
            store.SetInt("MoneyAmount", 165);
        }
        using var reopened = SqliteKeyValueStore.Open(DbPath, _log);
        Assert.Equal(165, reopened.GetInt("MoneyAmount"));
        Assert.Equal("0b6f9a2e-1111-4222-8333-444455556666", reopened.GetString("UniqueIdentifier"));
        Assert.True(reopened.HasKey("MoneyAmount"));
        // Keys are case sensitive.
        Assert.False(reopened.HasKey("moneyamount"));
    }

    [Fact]
    public void Reading_a_key_of_the_other_type_gives_the_callers_default()
    {
        using var store = SqliteKeyValueStore.Open(DbPath, _log);
        store.SetString("Username", "Ilvy");
        store.SetInt("TrialBestTime", 42);
        Assert.Equal(-1, store.GetInt("Username", -1));
        // The number 42 is not turned into text; a value of the other type counts as absent for
        // the caller.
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
        // WAL mode is recorded in the database file itself, so a fresh connection sees what the
        // store chose.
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
            // Fills many pages, so that a file cut to a third has really lost part of its data.
            for (var i = 0; i < 200; i++) store.SetString($"key{i}", new string('x', 200));
        }
        // Closes pooled handles before the file is read and overwritten behind SQLite's back.
        SqliteConnection.ClearAllPools();
        var original = File.ReadAllBytes(DbPath);
        var damaged = damage == "garbage"
            ? System.Text.Encoding.ASCII.GetBytes("this is not a database at all, just some text that fills a page" + new string('!', 4000))
            : original[..(original.Length / 3)].Concat(new byte[4096].Select(_ => (byte)0xAB)).ToArray();
        File.WriteAllBytes(DbPath, damaged);
        // A write-ahead log left from the old database could be replayed into the damaged file.
        // File.Delete does nothing if there is none.
        File.Delete(DbPath + "-wal");

        using var fresh = SqliteKeyValueStore.Open(DbPath, _log);
        fresh.SetInt("MoneyAmount", 5);

        Assert.NotNull(fresh.MovedAsidePath);
        // The damaged bytes are kept unchanged, even after the fresh store has been written to.
        Assert.Equal(damaged, File.ReadAllBytes(fresh.MovedAsidePath!));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("damaged", StringComparison.Ordinal));
        Assert.True(fresh.IsPersistent);
        Assert.Equal(5, fresh.GetInt("MoneyAmount"));
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_environment_then_xdg_then_home()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = "/xdg" };
        // The environment is passed in as a lookup, so the test never changes the real one. With
        // only HOME known, the default path below it is used.
        Assert.Equal("/home/p/.local/share/grimscope", DataFolder.Resolve(null, k => k == "HOME" ? "/home/p" : null));
        Assert.Equal("/xdg/grimscope", DataFolder.Resolve(null, k => env.GetValueOrDefault(k)));
        // Each step adds a stronger source while the weaker ones stay set, so every result also
        // shows which one wins.
        env[DataFolder.EnvironmentVariable] = "/from/env";
        Assert.Equal("/from/env", DataFolder.Resolve(null, k => env.GetValueOrDefault(k)));
        Assert.Equal("/cli", DataFolder.Resolve("/cli", k => env.GetValueOrDefault(k)));
    }
}

/// <summary>Makes a file or folder refuse writes the way a player's machine would: by its mode, or for root (whom modes do not stop) by the immutable attribute.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class WriteGuard
{
    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// The reason shown when a test is skipped. Run replaces it each time, also on success, so it
    /// speaks of the latest command.
    /// </summary>
    public static string Why { get; private set; } = "";

    /// <summary>
    /// Returns true only if the path really refuses writes, which it finds out by trying. If a
    /// write still gets through, the protection is undone and Why says so.
    /// </summary>
    public static bool Protect(string path)
    {
        // Without root the three write bits are cleared, so mode 644 becomes 444.
        var ok = IsRoot ? Run("chattr", "+i", path) : Chmod(path, File.GetUnixFileMode(path) & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        if (ok && Writable(path))
        {
            Release(path);
            Why = $"{path} stays writable here";
            return false;
        }
        return ok;
    }

    /// <summary>
    /// Can be called twice for one path: the test does it, and Dispose does it again. Without root
    /// it gives back the owner's write bit, so 444 becomes 644.
    /// </summary>
    public static void Release(string path)
    {
        if (IsRoot) Run("chattr", "-i", path);
        else Chmod(path, File.GetUnixFileMode(path) | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Tries a real write, because a mode or attribute alone doesn't prove a refusal. A folder is
    /// tested by creating a file in it, a file by opening it for writing without changing it.
    /// </summary>
    private static bool Writable(string path)
    {
        try
        {
            if (Directory.Exists(path)) File.WriteAllText(Path.Combine(path, ".probe"), "x");
            else using (File.OpenWrite(path)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns true so that it fits the same expression as Run; a failure comes out as an exception
    /// instead.
    /// </summary>
    private static bool Chmod(string path, UnixFileMode mode)
    {
        File.SetUnixFileMode(path, mode);
        return true;
    }

    /// <summary>
    /// Waits for the command and returns true only for exit code 0.
    /// </summary>
    public static bool Run(string command, params string[] args)
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            // Arguments are passed one by one, so paths with spaces need no quoting.
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(info)!;
            // Read to the end before waiting, since a command blocked on a full error pipe would
            // never exit.
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Why = $"{command} said: {error.Trim()}";
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the command can't be started; false lets the caller
            // skip the test instead of failing it.
            Why = $"{command} is not available ({e.Message})";
            return false;
        }
    }
}
