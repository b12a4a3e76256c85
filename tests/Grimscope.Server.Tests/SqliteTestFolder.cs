using Microsoft.Data.Sqlite;

namespace Grimscope.Server.Tests;

/// <summary>A fresh folder for a test's SQLite store, removed with every pooled connection to it.</summary>
internal sealed class SqliteTestFolder : IDisposable
{
    public SqliteTestFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), name, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string DatabasePath => System.IO.Path.Combine(Path, "grimscope.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
