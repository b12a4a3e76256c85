using Grimscope.Server;

// dotnet run --project src/Grimscope.Server -- --urls http://127.0.0.1:5080 [--data-dir DIR] [--postgres "Host=..."]

// A socket's completion runs on the runtime's socket thread rather than being queued to the thread
// pool first: a request then waits for one pool thread, not two, which on a machine whose cores are
// all busy is a good part of a submit's round trip. Only the transport's copy into its buffer runs
// there; the request itself still runs on the pool. Read once, at the first socket, so it has to
// be set before anything listens; an operator's own value (0) wins.
const string InlineSocketCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
if (Environment.GetEnvironmentVariable(InlineSocketCompletions) is null)
{
    Environment.SetEnvironmentVariable(InlineSocketCompletions, "1");
}

try
{
    await using var server = await GrimscopeServer.StartAsync(args);
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or ArgumentException)
{
    // Start-up failures that an operator can fix (database away, folder not writable, bad option).
    Console.Error.WriteLine($"grimscope-server: could not start: {e.Message}");
    return 1;
}
