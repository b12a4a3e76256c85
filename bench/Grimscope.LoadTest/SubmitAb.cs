using System.Globalization;
using System.Net;
using System.Text.Json;

/// <summary>
/// Two servers compared on improving submits in the same minute: short bursts against each in turn
/// (A B B A, so that a drift of the machine's load falls on both alike), with the ratio of each
/// pair. On a shared machine whose load moves by a factor of two within minutes, runs of one build
/// and then the other cannot tell a change of a tenth; bursts a few seconds apart can. Started by
/// <c>submit-ab.sh</c>, which starts the two servers on copies of one seeded file.
/// </summary>
internal static class SubmitAb
{
    public static async Task<int> RunAsync(string[] urls, int rounds, double seconds, int connections, int playerCount)
    {
        var targets = new List<(LeanHttpClient Client, string[] Tokens)>();
        foreach (var url in urls)
        {
            var address = new Uri(url);
            using var http = new HttpClient { BaseAddress = address };
            var run = Guid.NewGuid().ToString("N")[..8];
            var tokens = new string[playerCount];
            await ScaleBenchmark.ScenarioAsync(connections, playerCount, 60, async i =>
            {
                using var response = await http.PostAsync("/v1/auth/custom", new StringContent($"{{\"customId\":\"{run}-{i}\",\"createAccount\":true}}", System.Text.Encoding.UTF8, "application/json"));
                using var body = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
                tokens[i] = body.RootElement.GetProperty("sessionToken").GetString()!;
                return response.StatusCode == HttpStatusCode.OK;
            });
            targets.Add((new LeanHttpClient(address), tokens));
        }

        // Each round beats every player's last, at depths all over the board.
        var submitBase = Enumerable.Range(0, playerCount).Select(i => 86_400 - ((i * 7919) % 40_000)).ToArray();
        var rounds_ = new int[targets.Count];
        Task<ScaleBenchmark.Result> Burst(int target, double length)
        {
            var (client, tokens) = targets[target];
            var roundBase = rounds_[target];
            return ScaleBenchmark.ScenarioAsync(connections, int.MaxValue, length, async i =>
            {
                var player = i % tokens.Length;
                var value = submitBase[player] - ((roundBase + (i / tokens.Length)) * 3);
                return await client.SendAsync("POST", "/v1/players/me/statistics", tokens[player], $"{{\"statistics\":[{{\"name\":\"BestTime\",\"value\":{value}}}]}}") == 200;
            });
        }

        async Task<ScaleBenchmark.Result> Measured(int target, double length)
        {
            var result = await Burst(target, length);
            rounds_[target] += (result.Count / playerCount) + 1;
            return result;
        }

        // Unrecorded: compiled, and the pages the submits touch read in.
        for (var t = 0; t < targets.Count; t++)
        {
            await Measured(t, seconds);
        }

        var rates = targets.Select(_ => new List<double>()).ToArray();
        var ratios = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? new[] { 0, 1 } : [1, 0];
            var pair = new double[2];
            foreach (var t in order.Take(targets.Count))
            {
                var r = await Measured(t, seconds);
                rates[t].Add(r.Rate);
                pair[t] = r.Rate;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:HH:mm:ss} round {round} {(char)('A' + t)}: {r.Rate,8:F0} req/s  p50 {r.P50,6:F3}  p99 {r.P99,6:F3}  errors {r.Errors}  load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
            }

            if (targets.Count == 2)
            {
                ratios.Add(pair[1] / pair[0]);
            }
        }

        static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        for (var t = 0; t < targets.Count; t++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(char)('A' + t)}: median {Median(rates[t]),8:F0} req/s (min {rates[t].Min():F0}, max {rates[t].Max():F0})"));
        }

        if (ratios.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"B/A: median {Median(ratios):F3} (pairs: {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})"));
        }

        targets.ForEach(t => t.Client.Dispose());
        return 0;
    }
}
