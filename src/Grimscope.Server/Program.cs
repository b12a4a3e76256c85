using Grimscope.Server;

// dotnet run --project src/Grimscope.Server -- --urls http://127.0.0.1:5080 [--data-dir DIR] [--postgres "Host=..."]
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
