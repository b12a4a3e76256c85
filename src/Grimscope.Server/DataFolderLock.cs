namespace Grimscope.Server;

/// <summary>Thrown when another server already runs on the SQLite data folder.</summary>
public sealed class DataFolderInUseException(string message) : IOException(message);

/// <summary>
/// An exclusive lock on the SQLite data folder (the file <c>grimscope.db.lock</c> in it), held for the
/// server's life. Two servers on one SQLite file would each keep their own leaderboards in memory and
/// drift apart, so the second refuses to start. The lock is the operating system's (flock on Unix),
/// so it goes with the process, even after kill -9.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "grimscope.db.lock";

    private readonly FileStream _lock;

    private DataFolderLock(FileStream held) => _lock = held;

    public static DataFolderLock Take(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            var held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held.SetLength(0);
            using (var writer = new StreamWriter(held, leaveOpen: true))
            {
                // For whoever looks at the folder: which process holds it.
                writer.WriteLine(Environment.ProcessId);
            }

            held.Flush();
            return new DataFolderLock(held);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is 11 or 32 or 33)
        {
            throw new DataFolderInUseException(
                $"another Grimscope server is already using the data folder {dataDirectory} (it holds {FileName}). " +
                "Run one server per SQLite data folder; to run several instances, point them all at one PostgreSQL database with --postgres.");
        }
    }

    public void Dispose() => _lock.Dispose();
}
