/*
 * Writes a database with an older analytics table by hand, then opens it through the backend
 * service and reads it back. The old rows must show up in the level summary, and events sent
 * afterwards must be stored beside them and recognised by id when they are sent again.
 */
using Grimscope.Services;
using Microsoft.Data.Sqlite;

namespace Grimscope.Server.Tests;

/// <summary>A store written before events had ids and levels keeps its events and counts them in the summary.</summary>
public sealed class AnalyticsMigrationTests : IDisposable
{
    private readonly SqliteTestFolder _folder = new("grimscope-migration-tests");

    private string DatabasePath => _folder.DatabasePath;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Events_stored_before_ids_and_levels_are_read_into_the_summary_and_new_ids_still_count_once()
    {
        // The block closes this connection before the backend opens the same file.
        await using (var old = new SqliteConnection($"Data Source={DatabasePath}"))
        {
            await old.OpenAsync();
            await using var create = old.CreateCommand();
            // The table has no column for an event's own id or for a level, so the level can come
            // only from the name. Six rows go in, and two of them, "Reload-Level005" and
            // "Level002x", must not produce a summary.
            create.CommandText = """
                CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at INTEGER NOT NULL, player_id TEXT NULL,
                    kind TEXT NOT NULL, name TEXT NOT NULL, status TEXT NULL, score INTEGER NULL, value REAL NULL, client_time INTEGER NULL);
                INSERT INTO analytics_events (received_at, player_id, kind, name, status, score, value) VALUES
                    (1, 'p1', 'progression', 'Level002', 'start', NULL, NULL),
                    (1, 'p1', 'design', 'Attempt Level002', NULL, NULL, 1),
                    (1, 'p1', 'progression', 'Level002', 'complete', 50, NULL),
                    (1, 'p1', 'design', 'Complete Level002', NULL, NULL, 1),
                    (1, 'p1', 'design', 'Reload-Level005', NULL, NULL, 1),
                    (1, 'p1', 'progression', 'Level002x', 'start', NULL, NULL);
                """;
            await create.ExecuteNonQueryAsync();
        }

        await using var backend = await GameBackendService.OpenSqliteAsync(DatabasePath);
        var level = Assert.Single(await backend.ReadLevelSummariesAsync());
        // The start and attempt rows together count as one attempt, and the two complete rows as
        // one completion. Adding both kinds up would give 2.
        Assert.Equal((2, 1L, 1L, 1L, 0L, 1L), (level.Level, level.PlayersStarted, level.Attempts, level.Completions, level.Failures, level.PlayersCompleted));
        // The single completion has score 50, so that is also the median.
        Assert.Equal(50.0, level.MedianCompletionSeconds);

        AnalyticsEvent attempt = new(AnalyticsEventKind.Design, "Attempt Level002", Value: 2, Id: "n1", DeviceId: "d1");
        // The same event is sent twice. The first is new, although an old row has the same name;
        // the second is a duplicate because id "n1" is already stored.
        Assert.Equal(0, (await backend.IngestAnalyticsAsync(null, [attempt])).Value!.Duplicates);
        Assert.Equal(1, (await backend.IngestAnalyticsAsync(null, [attempt])).Value!.Duplicates);
        // Six old rows and one new one; the repeat added nothing.
        Assert.Equal(7, await backend.Store.CountAnalyticsAsync(CancellationToken.None));
    }
}
