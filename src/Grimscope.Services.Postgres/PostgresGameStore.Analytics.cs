/*
 * Stores analytics events in PostgreSQL and sums them up per level. InitializeAsync calls
 * HasAnalyticsRolesAsync before it touches the schema, then MigrateAnalyticsAsync, which adds what
 * is missing and classifies old rows if the role column was absent. InsertAnalyticsAsync gives
 * each event its level and role through LevelEvents.Classify and writes the batch in one
 * statement. ReadLevelSummariesAsync filters on those stored roles, so the role words in the
 * queries and in the backfill have to match the ones that Classify returns.
 */
using System.Data;
using Grimscope.Services.Analytics;
using Npgsql;
using NpgsqlTypes;

namespace Grimscope.Services.Storage;

// Analytics: events keyed by the client's event id, each with its level and role, and the per-level summary.
public sealed partial class PostgresGameStore
{
    /// <summary>
    /// Runs at each start and changes nothing where the columns and indexes exist. The insert's ON
    /// CONFLICT (event_id) needs the unique index and fails without it. That index lets any number
    /// of NULL ids stand side by side, so events without an id are not taken for repeats of each
    /// other.
    /// </summary>
    private const string AnalyticsColumns = """
        ALTER TABLE analytics_events ADD COLUMN IF NOT EXISTS event_id text NULL;
        ALTER TABLE analytics_events ADD COLUMN IF NOT EXISTS device_id text NULL;
        ALTER TABLE analytics_events ADD COLUMN IF NOT EXISTS level integer NULL;
        ALTER TABLE analytics_events ADD COLUMN IF NOT EXISTS role text NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS analytics_event_id ON analytics_events (event_id);
        CREATE INDEX IF NOT EXISTS analytics_level_role ON analytics_events (level, role) WHERE level IS NOT NULL;
        """;

    // Rows stored before events had ids and levels get their level and role from their names once.
    private const string AnalyticsBackfill = """
        UPDATE analytics_events SET level = substring(name from 8)::integer,
            role = CASE status WHEN 'start' THEN 'start' WHEN 'complete' THEN 'first_complete' ELSE 'fail' END
          WHERE kind = 'progression' AND status IS NOT NULL AND name ~ '^Level00[0-9]{1,6}$';
        UPDATE analytics_events SET level = substring(name from 16)::integer, role = 'attempt'
          WHERE kind = 'design' AND name ~ '^Attempt Level00[0-9]{1,6}$';
        UPDATE analytics_events SET level = substring(name from 17)::integer, role = 'completion'
          WHERE kind = 'design' AND name ~ '^Complete Level00[0-9]{1,6}$';
        UPDATE analytics_events SET level = substring(name from 15)::integer - 3, role = 'reload'
          WHERE kind = 'design' AND name ~ '^Reload-Level00[0-9]{1,6}$';
        """;

    /// <summary>
    /// Started and completed count people, the other figures count rows: a device that starts a
    /// level three times adds 1 to started, while three attempts add 3. A person is the device id,
    /// or the player id when there is none; rows with neither are left out of the people counts.
    /// The reader takes the columns by position, so their order matters.
    /// </summary>
    private const string LevelTotalsSql = """
        SELECT level,
               COUNT(DISTINCT COALESCE(device_id, player_id)) FILTER (WHERE role = 'start'),
               COUNT(*) FILTER (WHERE role = 'attempt'),
               COUNT(*) FILTER (WHERE role = 'completion'),
               COUNT(*) FILTER (WHERE role = 'fail'),
               COUNT(DISTINCT COALESCE(device_id, player_id)) FILTER (WHERE role = 'first_complete')
          FROM analytics_events
         WHERE level IS NOT NULL
         GROUP BY level
        """;

    /// <summary>
    /// percentile_cont interpolates between neighbours: scores 10, 20, 30 and 40 give a median of
    /// 25 and a 90th percentile of 37. A level without a scored first completion gets no row.
    /// </summary>
    private const string LevelTimesSql = """
        SELECT level,
               percentile_cont(0.5) WITHIN GROUP (ORDER BY score),
               percentile_cont(0.9) WITHIN GROUP (ORDER BY score)
          FROM analytics_events
         WHERE role = 'first_complete' AND level IS NOT NULL AND score IS NOT NULL
         GROUP BY level
        """;

    /// <summary>
    /// Counts the people who started a level but not the next one. With levels 1 to 3, if A starts
    /// 1 and 2 and B starts 1, 2 and 3, level 2 gets 1 for A and level 1 gets no row. The last
    /// level is left out because its successor lies outside the range, which would make everyone
    /// there look like a drop-off.
    /// </summary>
    private const string LevelDropOffSql = """
        WITH starts AS (
            SELECT DISTINCT level, COALESCE(device_id, player_id) AS who
              FROM analytics_events
             WHERE role = 'start' AND level BETWEEN @first AND @last AND COALESCE(device_id, player_id) IS NOT NULL
        )
        SELECT s.level, COUNT(*)
          FROM starts s
         WHERE s.level < @last
           AND NOT EXISTS (SELECT 1 FROM starts n WHERE n.level = s.level + 1 AND n.who = s.who)
         GROUP BY s.level
        """;

    // One statement for the whole batch: it is stored whole or not at all, and ids seen before are skipped.
    private const string InsertAnalyticsSql = """
        INSERT INTO analytics_events (received_at, player_id, kind, name, status, score, value, client_time, event_id, device_id, level, role)
        SELECT @received, @player, e.kind, e.name, e.status, e.score, e.value, e.client_time, e.event_id, e.device_id, e.level, e.role
          FROM unnest(@kinds, @names, @statuses, @scores, @values, @client_times, @event_ids, @device_ids, @levels, @roles)
               AS e(kind, name, status, score, value, client_time, event_id, device_id, level, role)
        ON CONFLICT (event_id) DO NOTHING
        """;

    /// <summary>
    /// Tells whether old rows have been classified, taking the role column as the sign. It has to
    /// run before the schema statements, since they create that column and the answer would then be
    /// yes even for rows without a role.
    /// </summary>
    private static async Task<bool> HasAnalyticsRolesAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        // Restricting the search to current_schema() keeps a table of the same name in another
        // schema from counting.
        await using var command = new NpgsqlCommand(
            "SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'analytics_events' AND column_name = 'role'",
            connection,
            transaction);
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    /// <summary>
    /// Expects analytics_events to exist. Columns and backfill share the caller's transaction, so a
    /// failed backfill takes the role column away again and the next start retries both.
    /// </summary>
    private static async Task MigrateAnalyticsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, bool alreadyMigrated, CancellationToken cancellationToken)
    {
        // The columns come first because the backfill writes to level and role.
        await using (var columns = new NpgsqlCommand(AnalyticsColumns, connection, transaction))
        {
            await columns.ExecuteNonQueryAsync(cancellationToken);
        }

        if (!alreadyMigrated)
        {
            // On a new database this also runs, over an empty table.
            await using var backfill = new NpgsqlCommand(AnalyticsBackfill, connection, transaction);
            await backfill.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Returns the number of rows really added, which is below the batch size when some event ids
    /// were stored before: 5 events with 2 known ids give 2 fewer, so 3. An empty batch adds
    /// nothing and returns 0.
    /// </summary>
    public async Task<int> InsertAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedAt, CancellationToken cancellationToken)
    {
        var count = events.Count;
        // One array per column, all of the same length: unnest pairs them by position, so index i
        // has to mean the same event in each.
        var kinds = new string[count];
        var names = new string[count];
        var statuses = new string?[count];
        var scores = new long?[count];
        var values = new double?[count];
        var clientTimes = new DateTime?[count];
        var eventIds = new string?[count];
        var deviceIds = new string?[count];
        var levels = new int?[count];
        var roles = new string?[count];
        for (var i = 0; i < count; i++)
        {
            var e = events[i];
            kinds[i] = AnalyticsText.Kind(e.Kind);
            names[i] = e.Name;
            statuses[i] = e.Status is { } s ? AnalyticsText.Status(s) : null;
            scores[i] = e.Score;
            values[i] = e.Value;
            // Npgsql accepts only UTC values for timestamptz, hence the conversion here and for
            // the received time.
            clientTimes[i] = e.ClientTime?.UtcDateTime;
            eventIds[i] = e.Id;
            deviceIds[i] = e.DeviceId;
            (levels[i], roles[i]) = LevelEvents.Classify(e);
        }

        await using var command = _dataSource.CreateCommand(InsertAnalyticsSql);
        command.Parameters.Add(new NpgsqlParameter("received", NpgsqlDbType.TimestampTz) { Value = receivedAt.UtcDateTime });
        // The type is stated because a NULL carries none of its own.
        command.Parameters.Add(new NpgsqlParameter("player", NpgsqlDbType.Text) { Value = (object?)playerId ?? DBNull.Value });
        command.Parameters.Add(new NpgsqlParameter("kinds", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = kinds });
        command.Parameters.Add(new NpgsqlParameter("names", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = names });
        command.Parameters.Add(new NpgsqlParameter("statuses", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = statuses });
        command.Parameters.Add(new NpgsqlParameter("scores", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = scores });
        command.Parameters.Add(new NpgsqlParameter("values", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = values });
        command.Parameters.Add(new NpgsqlParameter("client_times", NpgsqlDbType.Array | NpgsqlDbType.TimestampTz) { Value = clientTimes });
        command.Parameters.Add(new NpgsqlParameter("event_ids", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = eventIds });
        command.Parameters.Add(new NpgsqlParameter("device_ids", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = deviceIds });
        command.Parameters.Add(new NpgsqlParameter("levels", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = levels });
        command.Parameters.Add(new NpgsqlParameter("roles", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = roles });
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The two campaign bounds limit only the drop-off query; totals and times are read for each
    /// level that has rows.
    /// </summary>
    public async Task<IReadOnlyList<LevelSummary>> ReadLevelSummariesAsync(int firstCampaignLevel, int lastCampaignLevel, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // One snapshot for the three reads, so their figures agree with each other.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);
        var totals = new List<(int Level, long Started, long Attempts, long Completions, long Failures, long Completed)>();
        // The reader is disposed at the end of this block, as a connection can run just one
        // command at a time and the next query uses the same one.
        await using (var command = new NpgsqlCommand(LevelTotalsSql, connection, transaction))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                totals.Add((reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
            }
        }

        // Keyed by level, because this query and the next return no row for some levels that are
        // in the totals.
        var times = new Dictionary<int, (double Median, double P90)>();
        await using (var command = new NpgsqlCommand(LevelTimesSql, connection, transaction))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                times[reader.GetInt32(0)] = (reader.GetDouble(1), reader.GetDouble(2));
            }
        }

        var dropOffs = new Dictionary<int, long>();
        await using (var command = new NpgsqlCommand(LevelDropOffSql, connection, transaction))
        {
            command.Parameters.AddWithValue("first", firstCampaignLevel);
            command.Parameters.AddWithValue("last", lastCampaignLevel);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                dropOffs[reader.GetInt32(0)] = reader.GetInt64(1);
            }
        }

        // Nothing was written; the commit just ends the snapshot.
        await transaction.CommitAsync(cancellationToken);
        return AnalyticsSummaries.Combine(totals, times, dropOffs, firstCampaignLevel, lastCampaignLevel);
    }
}
