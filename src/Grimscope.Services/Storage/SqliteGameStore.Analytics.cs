/*
 * Stores analytics events and reads them back as per-level figures. Initialisation runs the
 * migration after the schema exists and before the writer thread starts; from then on inserts go
 * through the writer queue, while summaries read on a connection of their own. Level and role are
 * settled when an event is inserted, or by the backfill for old rows, so the summary queries
 * filter and group by those columns instead of parsing names.
 */
using Grimscope.Services.Analytics;
using Microsoft.Data.Sqlite;

namespace Grimscope.Services.Storage;

// Analytics: events keyed by the client's event id, each with its level and role, and the per-level summary.
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// Kept apart from the schema because an older table lacks these columns until the migration
    /// has added them. The unique index is also what the insert's ON CONFLICT (event_id) needs as
    /// its target. SQLite treats NULLs as distinct there, so rows without an event id never
    /// collide.
    /// </summary>
    private const string AnalyticsIndexes = """
        CREATE UNIQUE INDEX IF NOT EXISTS analytics_event_id ON analytics_events (event_id);
        CREATE INDEX IF NOT EXISTS analytics_level_role ON analytics_events (level, role) WHERE level IS NOT NULL;
        """;

    // Rows stored before events had ids and levels get their level and role from their names once.
    private const string AnalyticsBackfill = """
        UPDATE analytics_events SET level = CAST(substr(name, 8) AS INTEGER),
            role = CASE status WHEN 'start' THEN 'start' WHEN 'complete' THEN 'first_complete' ELSE 'fail' END
          WHERE kind = 'progression' AND status IS NOT NULL AND name GLOB 'Level00[0-9]*' AND substr(name, 8) NOT GLOB '*[^0-9]*';
        UPDATE analytics_events SET level = CAST(substr(name, 16) AS INTEGER), role = 'attempt'
          WHERE kind = 'design' AND name GLOB 'Attempt Level00[0-9]*' AND substr(name, 16) NOT GLOB '*[^0-9]*';
        UPDATE analytics_events SET level = CAST(substr(name, 17) AS INTEGER), role = 'completion'
          WHERE kind = 'design' AND name GLOB 'Complete Level00[0-9]*' AND substr(name, 17) NOT GLOB '*[^0-9]*';
        UPDATE analytics_events SET level = CAST(substr(name, 15) AS INTEGER) - 3, role = 'reload'
          WHERE kind = 'design' AND name GLOB 'Reload-Level00[0-9]*' AND substr(name, 15) NOT GLOB '*[^0-9]*';
        """;

    /// <summary>
    /// Started and completed count distinct devices, falling back to the player id; an event with
    /// neither is ignored by COUNT(DISTINCT). Attempts, completions and failures count events, so
    /// one device can add many. A level known only from reload events still gets a row, with zeros.
    /// </summary>
    private const string LevelTotalsSql = """
        SELECT level,
               COUNT(DISTINCT CASE WHEN role = 'start' THEN COALESCE(device_id, player_id) END),
               COUNT(CASE WHEN role = 'attempt' THEN 1 END),
               COUNT(CASE WHEN role = 'completion' THEN 1 END),
               COUNT(CASE WHEN role = 'fail' THEN 1 END),
               COUNT(DISTINCT CASE WHEN role = 'first_complete' THEN COALESCE(device_id, player_id) END)
          FROM analytics_events
         WHERE level IS NOT NULL
         GROUP BY level
        """;

    // Median and 90th percentile with linear interpolation between the two nearest ranks, as
    // PostgreSQL's percentile_cont: position p * (n - 1) counted from 0.
    private const string LevelTimesSql = """
        WITH times AS (
            SELECT level, score,
                   ROW_NUMBER() OVER (PARTITION BY level ORDER BY score) - 1 AS rn,
                   COUNT(*) OVER (PARTITION BY level) AS n
              FROM analytics_events
             WHERE role = 'first_complete' AND level IS NOT NULL AND score IS NOT NULL
        ), ranks AS (
            SELECT level, score, rn,
                   (n - 1) * 0.5 AS p50, CAST((n - 1) * 0.5 AS INTEGER) AS p50_low,
                   (n - 1) * 0.9 AS p90, CAST((n - 1) * 0.9 AS INTEGER) AS p90_low
              FROM times
        )
        SELECT level,
               SUM(CASE WHEN rn = p50_low THEN score * (1 - (p50 - p50_low)) WHEN rn = p50_low + 1 THEN score * (p50 - p50_low) ELSE 0 END),
               SUM(CASE WHEN rn = p90_low THEN score * (1 - (p90 - p90_low)) WHEN rn = p90_low + 1 THEN score * (p90 - p90_low) ELSE 0 END)
          FROM ranks
         GROUP BY level
        """;

    /// <summary>
    /// Counts who started a level but has no start for the next one, whatever the order in time. If
    /// A and B started level 3 and only A started level 4, level 3 has a drop-off of 1. Starts of
    /// $last are gathered only to check the level before it. A level that lost nobody yields no
    /// row, which Combine turns into 0.
    /// </summary>
    private const string LevelDropOffSql = """
        WITH starts AS (
            SELECT DISTINCT level, COALESCE(device_id, player_id) AS who
              FROM analytics_events
             WHERE role = 'start' AND level BETWEEN $first AND $last AND COALESCE(device_id, player_id) IS NOT NULL
        )
        SELECT s.level, COUNT(*)
          FROM starts s
         WHERE s.level < $last
           AND NOT EXISTS (SELECT 1 FROM starts n WHERE n.level = s.level + 1 AND n.who = s.who)
         GROUP BY s.level
        """;

    /// <summary>
    /// Uses the writer connection directly, which is possible only because the writer thread is not
    /// running yet. A new database already has all the columns from the schema and goes straight to
    /// the indexes.
    /// </summary>
    private static async Task MigrateAnalyticsAsync(SqliteConnection writer, CancellationToken cancellationToken)
    {
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        await using (var info = writer.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(analytics_events)";
            await using var reader = await info.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                // Field 1 of a table_info row is the column name; field 0 is its position.
                columns.Add(reader.GetString(1));
            }
        }

        // The role column stands for the whole migration: it is added last, and columns and
        // backfill commit together. A start that fails halfway rolls back, finds no role next time
        // and tries again.
        if (!columns.Contains("role"))
        {
            await using var transaction = (SqliteTransaction)await writer.BeginTransactionAsync(cancellationToken);
            foreach (var column in new[] { "event_id TEXT NULL", "device_id TEXT NULL", "level INTEGER NULL", "role TEXT NULL" })
            {
                if (!columns.Contains(column.Split(' ')[0]))
                {
                    await using var add = writer.CreateCommand();
                    // Microsoft.Data.Sqlite refuses to run a command without the connection's open
                    // transaction set on it.
                    add.Transaction = transaction;
                    // The column list is this file's own constant, never input.
                    add.CommandText = "ALTER TABLE analytics_events ADD COLUMN " + column;
                    await add.ExecuteNonQueryAsync(cancellationToken);
                }
            }

            await using (var backfill = writer.CreateCommand())
            {
                backfill.Transaction = transaction;
                // The substr offsets skip the fixed prefix, and the GLOB pairs accept only digits
                // after it: "Level0012" becomes level 12. Reload names are stored three lower, so
                // "Reload-Level005" becomes level 2.
                backfill.CommandText = AnalyticsBackfill;
                await backfill.ExecuteNonQueryAsync(cancellationToken);
            }

            await transaction.CommitAsync(cancellationToken);
        }

        // Must follow the column changes, and runs at every start; IF NOT EXISTS makes repeats
        // harmless.
        await ExecuteAsync(writer, AnalyticsIndexes, cancellationToken);
    }

    /// <summary>
    /// Queued without singleStatement, so the batch runs inside a savepoint: if one event throws,
    /// none of this call's events are kept. The count reaches the caller only after the commit.
    /// </summary>
    public Task<int> InsertAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedAt, CancellationToken cancellationToken) =>
        WriteAsync(async writer =>
        {
            var insert = Prepared(writer, """
                INSERT INTO analytics_events (received_at, player_id, kind, name, status, score, value, client_time, event_id, device_id, level, role)
                VALUES ($received, $player, $kind, $name, $status, $score, $value, $client, $event, $device, $level, $role)
                ON CONFLICT (event_id) DO NOTHING
                """);
            var stored = 0;
            foreach (var e in events)
            {
                var (level, role) = LevelEvents.Classify(e);
                // The same command serves every event, so the previous event's parameters have to
                // go before new ones are added.
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("$received", receivedAt.ToUnixTimeMilliseconds());
                // Optional values are bound as DBNull, since the provider rejects a parameter
                // whose value is a plain null.
                insert.Parameters.AddWithValue("$player", (object?)playerId ?? DBNull.Value);
                insert.Parameters.AddWithValue("$kind", AnalyticsText.Kind(e.Kind));
                insert.Parameters.AddWithValue("$name", e.Name);
                insert.Parameters.AddWithValue("$status", e.Status is { } s ? AnalyticsText.Status(s) : DBNull.Value);
                insert.Parameters.AddWithValue("$score", (object?)e.Score ?? DBNull.Value);
                insert.Parameters.AddWithValue("$value", (object?)e.Value ?? DBNull.Value);
                insert.Parameters.AddWithValue("$client", (object?)e.ClientTime?.ToUnixTimeMilliseconds() ?? DBNull.Value);
                insert.Parameters.AddWithValue("$event", (object?)e.Id ?? DBNull.Value);
                insert.Parameters.AddWithValue("$device", (object?)e.DeviceId ?? DBNull.Value);
                insert.Parameters.AddWithValue("$level", (object?)level ?? DBNull.Value);
                insert.Parameters.AddWithValue("$role", (object?)role ?? DBNull.Value);
                // A skipped duplicate reports 0 changed rows and a stored event 1, so resending 5
                // events of which 3 are already stored returns 2. An id repeated within the batch
                // is skipped too.
                stored += await insert.ExecuteNonQueryAsync();
            }

            return stored;
        });

    public async Task<IReadOnlyList<LevelSummary>> ReadLevelSummariesAsync(int firstCampaignLevel, int lastCampaignLevel, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken);
        // One snapshot for the three reads, so their figures agree with each other.
        await using var transaction = connection.BeginTransaction(deferred: true);
        var totals = new List<(int Level, long Started, long Attempts, long Completions, long Failures, long Completed)>();
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = LevelTotalsSql;
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                totals.Add((reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
            }
        }

        var times = new Dictionary<int, (double Median, double P90)>();
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            // For scores 10, 20, 30 and 40 the median position is 1.5, giving 20 * 0.5 + 30 * 0.5
            // = 25, and the 90th percentile position is 2.7, giving 30 * 0.3 + 40 * 0.7 = 37. A
            // single score is its own median and percentile. Levels without a scored first
            // completion return no row and end up with null times.
            command.CommandText = LevelTimesSql;
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                times[reader.GetInt32(0)] = (reader.GetDouble(1), reader.GetDouble(2));
            }
        }

        var dropOffs = new Dictionary<int, long>();
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = LevelDropOffSql;
            // These bounds must match those passed to Combine below, which shows a drop-off only
            // for levels from the first up to, but not including, the last.
            command.Parameters.AddWithValue("$first", firstCampaignLevel);
            command.Parameters.AddWithValue("$last", lastCampaignLevel);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                dropOffs[reader.GetInt32(0)] = reader.GetInt64(1);
            }
        }

        return AnalyticsSummaries.Combine(totals, times, dropOffs, firstCampaignLevel, lastCampaignLevel);
    }
}
