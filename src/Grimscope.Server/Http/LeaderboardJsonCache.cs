using System.Collections.Concurrent;
using System.Text.Json;
using Grimscope.Services;

namespace Grimscope.Server.Http;

/// <summary>
/// The JSON of the most read leaderboard pages, kept per range until the board changes: most
/// reads ask for the same top 65, and writing out ready bytes is most of the cost avoided.
/// Bounded, as only ranges inside the top 100 are cached.
/// </summary>
public sealed class LeaderboardJsonCache
{
    private readonly ConcurrentDictionary<(string Statistic, int Start, int Max), (long Version, byte[] Json)> _pages = new();

    public IResult Answer(string statistic, int start, int max, LeaderboardPage page)
    {
        if (page.Version < 0)
        {
            return Results.Json(new LeaderboardResponse(page.Entries), ServerJson.Options);
        }

        var key = (statistic, start, max);
        if (!_pages.TryGetValue(key, out var cached) || cached.Version != page.Version)
        {
            cached = (page.Version, JsonSerializer.SerializeToUtf8Bytes(new LeaderboardResponse(page.Entries), ServerJson.Options));
            _pages[key] = cached;
        }

        return Results.Bytes(cached.Json, "application/json; charset=utf-8");
    }
}
