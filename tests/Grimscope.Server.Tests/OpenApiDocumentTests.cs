/*
 * Fetches the OpenAPI description from a running server and holds it against three things: a
 * hand-kept table of routes, the live answers of the routes it describes, and the Redocly linter.
 * Most tests go through one helper that starts a server, reads the document and hands back the
 * client, so that later requests reach the same server. The lint test also looks for the command
 * line tool, or installs it, and skips when that fails. Each test has its own data folder, which
 * doubles as the place for the file to be linted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Grimscope.Server.Tests;

/// <summary>The served OpenAPI description: complete, true to what the routes accept, and clean under a standard linter.</summary>
public sealed class OpenApiDocumentTests : ServerTestBase
{
    /// <summary>
    /// Pinned so that a new release cannot change the lint result by itself. A copy already in the
    /// tools folder is used without a look at its version, so remove that folder after changing
    /// this.
    /// </summary>
    private const string RedoclyVersion = "2.77.0";

    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test a folder of its own.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-server-tests", Guid.NewGuid().ToString("N"));

    protected override string? SkipReason => null;

    protected override Task<string[]> CreateStoreAsync() => Task.FromResult<string[]>(["--data-dir", _dataDirectory]);

    protected override Task DeleteStoreAsync()
    {
        // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed, and an open
        // database file cannot be deleted on Windows, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        // A test that skips before it starts a server may leave no folder, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }

        return Task.CompletedTask;
    }

    private const string Open = "";
    /// <summary>
    /// This and the next are scheme names, looked up as a property of an operation's first security
    /// entry. A route marked Open must have an empty security array instead.
    /// </summary>
    private const string Session = "Bearer";
    private const string AnalyticsKey = "AnalyticsKey";

    /// <summary>What each route needs (no scheme for a public one) and reads, as the handlers check it: name, where, minimum, maximum.</summary>
    private static readonly Dictionary<string, (string Security, (string Name, string In, long? Min, long? Max)[] Parameters)> Routes = new()
    {
        ["get /health"] = (Open, []),
        ["get /health/ready"] = (Open, []),
        ["post /v1/auth/custom"] = (Open, []),
        ["delete /v1/auth/session"] = (Session, []),
        ["put /v1/players/me/display-name"] = (Session, []),
        ["post /v1/players/me/statistics"] = (Session, []),
        ["put /v1/players/me/data"] = (Session, []),
        ["get /v1/players/{playerId}/data"] = (Session, [("playerId", "path", null, null)]),
        ["get /v1/leaderboards/{statisticName}"] = (Session, [("statisticName", "path", null, null), ("start", "query", 0, int.MaxValue), ("max", "query", 1, 100)]),
        ["get /v1/leaderboards/{statisticName}/me"] = (Session, [("statisticName", "path", null, null)]),
        ["post /v1/analytics/events"] = (Open, []),
        ["get /v1/analytics/levels"] = (AnalyticsKey, []),
    };

    /// <summary>
    /// Starts a server with unadjusted settings. The raw text is for the linter, the parsed body
    /// for the checks on single properties.
    /// </summary>
    private async Task<(ApiClient Api, string Text, JsonElement Document)> DocumentAsync()
    {
        var (_, api) = await StartAsync();
        var reply = await api.SendAsync(HttpMethod.Get, "/openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, reply.Status);

        // Built once, then served from memory: the second answer must be the same document.
        var again = await api.SendAsync(HttpMethod.Get, "/openapi/v1.json");
        Assert.Equal((HttpStatusCode.OK, reply.Text), (again.Status, again.Text));
        return (api, reply.Text, reply.Body);
    }

    [SkippableFact]
    public async Task Every_route_is_described_with_its_parameters_bounds_security_summary_and_error_envelope()
    {
        var (_, _, document) = await DocumentAsync();
        var described = new Dictionary<string, JsonElement>();
        foreach (var path in document.GetProperty("paths").EnumerateObject())
        {
            foreach (var operation in path.Value.EnumerateObject())
            {
                // Gives keys such as "get /health", the form the Routes table uses; OpenAPI writes
                // its method names in lower case.
                described[$"{operation.Name} {path.Name}"] = operation.Value;
            }
        }

        // Compares both ways: a route missing from the document fails, and so does a described
        // route missing from the table. A new route therefore needs a row in Routes.
        Assert.Equal(Routes.Keys.Order(), described.Keys.Order());
        var envelope = document.GetProperty("components").GetProperty("schemas").GetProperty("ErrorResponse");
        Assert.True(envelope.GetProperty("properties").TryGetProperty("error", out _));

        foreach (var (route, (scheme, parameters)) in Routes)
        {
            var operation = described[route];
            Assert.False(string.IsNullOrWhiteSpace(operation.GetProperty("summary").GetString()), route);

            var security = operation.GetProperty("security");
            // A public route must still carry the security property, as an empty array, because
            // GetProperty throws when it is absent. In OpenAPI an empty array lifts a requirement
            // set for the whole document.
            Assert.True(scheme == Open ? security.GetArrayLength() == 0 : security[0].TryGetProperty(scheme, out _), $"{route}: security {security}");

            // An operation without parameters may leave the list out, which counts as empty. The
            // tuples are compared in sequence, so order matters as well as content: "start" must
            // come before "max", and an undeclared bound must be null in the table too.
            var declared = operation.TryGetProperty("parameters", out var list)
                ? list.EnumerateArray().Select(p => (
                    p.GetProperty("name").GetString()!,
                    p.GetProperty("in").GetString()!,
                    Bound(p.GetProperty("schema"), "minimum"),
                    Bound(p.GetProperty("schema"), "maximum"))).ToArray()
                : [];
            Assert.True(parameters.SequenceEqual(declared), $"{route}: declares {string.Join(", ", declared)}");

            foreach (var response in operation.GetProperty("responses").EnumerateObject())
            {
                Assert.False(string.IsNullOrWhiteSpace(response.Value.GetProperty("description").GetString()), $"{route} {response.Name}");
                // The error envelope is demanded of 4xx and 5xx answers; other responses need just
                // a description.
                if (response.Name[0] is '4' or '5')
                {
                    var schema = response.Value.GetProperty("content").GetProperty("application/json").GetProperty("schema");
                    // The schema must be a reference to the shared component, so a copy written
                    // out in place fails even if its fields are the same.
                    Assert.Equal("#/components/schemas/ErrorResponse", schema.GetProperty("$ref").GetString());
                }
            }

            if (scheme != Open)
            {
                Assert.True(operation.GetProperty("responses").TryGetProperty("401", out _), route);
            }
        }
    }

    [SkippableFact]
    public async Task The_declared_query_bounds_are_the_ones_the_route_enforces()
    {
        var (api, _, document) = await DocumentAsync();
        var reader = await api.SignInAsync("bounds-reader");
        var leaderboard = document.GetProperty("paths").GetProperty("/v1/leaderboards/{statisticName}").GetProperty("get");
        // The path parameter has no bounds and is left out; reading the bounds below fails on a
        // query parameter that lacks either one.
        foreach (var parameter in leaderboard.GetProperty("parameters").EnumerateArray().Where(p => p.GetProperty("in").GetString() == "query"))
        {
            var name = parameter.GetProperty("name").GetString()!;
            var schema = parameter.GetProperty("schema");
            var min = Bound(schema, "minimum")!.Value;
            var max = Bound(schema, "maximum")!.Value;
            // Sets one parameter and leaves the other out, so a refusal can only come from the
            // value being tried.
            async Task<HttpStatusCode> Ask(string value) =>
                (await api.SendAsync(HttpMethod.Get, $"/v1/leaderboards/BestTime?{name}={value}", token: reader.Token)).Status;

            // For "start" the values sent are -1, 0 and 2147483647; for "max" they are 0, 1 and
            // 100. They come from the document, so a bound changed there but not in the route
            // shows up here.
            Assert.Equal(HttpStatusCode.BadRequest, await Ask((min - 1).ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(HttpStatusCode.OK, await Ask(min.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(HttpStatusCode.OK, await Ask(max.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(HttpStatusCode.BadRequest, await Ask("twelve"));
            Assert.Equal(HttpStatusCode.OK, await Ask(""));
            Assert.Equal("integer", schema.GetProperty("type").GetString());
        }
    }

    [SkippableFact]
    public async Task The_declared_analytics_key_header_is_the_one_the_summary_reads()
    {
        // Starts its own server instead of using DocumentAsync, since without a configured key the
        // summary refuses every request.
        var (_, api) = await StartAsync(adjust: s => s.AnalyticsKey = "summary-key");
        var document = (await api.SendAsync(HttpMethod.Get, "/openapi/v1.json")).Body;
        var scheme = document.GetProperty("components").GetProperty("securitySchemes").GetProperty(AnalyticsKey);
        Assert.Equal("header", scheme.GetProperty("in").GetString());

        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/analytics/levels");
        // The header name is taken from the document, not written out here, so a wrong name in the
        // description makes the request fail.
        request.Headers.Add(scheme.GetProperty("name").GetString()!, "summary-key");
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(request)).Status);
    }

    [SkippableFact]
    public async Task The_description_passes_the_recommended_rules_of_redocly_cli()
    {
        // Comes before the server start, so a machine without the tool skips without starting one.
        var redocly = FindOrInstallRedocly(out var why);
        Skip.If(redocly is null, $"Redocly CLI is not available, so the OpenAPI lint is skipped: {why}");
        var (_, text, _) = await DocumentAsync();
        // WriteAllTextAsync does not create folders, so this has to follow DocumentAsync, whose
        // server was started on this folder.
        var file = Path.Combine(_dataDirectory, "openapi.json");
        await File.WriteAllTextAsync(file, text);

        var (exit, output) = Run(redocly, ["lint", file, "--format=stylish"], TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, output);
        // Warnings alone leave the exit code at 0, so the output is searched for them too. The
        // spaces around each word keep longer words such as "warnings" from matching.
        var problems = output.Split('\n').Where(l => l.Contains(" warning ", StringComparison.Ordinal) || l.Contains(" error ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Gives null for an undeclared bound and reads one written either as a JSON number or as a
    /// string of digits.
    /// </summary>
    private static long? Bound(JsonElement schema, string name) =>
        !schema.TryGetProperty(name, out var value) ? null
        : value.ValueKind == JsonValueKind.String ? long.Parse(value.GetString()!, CultureInfo.InvariantCulture)
        : value.GetInt64();

    /// <summary>Redocly CLI from .tools/redocly in the repository, installed there with npm the first time (then cached).</summary>
    private static string? FindOrInstallRedocly(out string why)
    {
        why = "";
        var root = AppContext.BaseDirectory;
        // Climbs from the test output folder to the one holding the solution file.
        // GetDirectoryName gives null above the drive root, which ends the loop when there is no
        // such file.
        while (root is not null && !File.Exists(Path.Combine(root, "Grimscope.slnx")))
        {
            root = Path.GetDirectoryName(root);
        }

        if (root is null)
        {
            why = "the repository root was not found";
            return null;
        }

        var folder = Path.Combine(root, ".tools", "redocly");
        var cli = Path.Combine(folder, "node_modules", ".bin", "redocly");
        if (File.Exists(cli))
        {
            return cli;
        }

        Directory.CreateDirectory(folder);
        var (exit, output) = Run("npm", ["install", "--prefix", folder, "--no-audit", "--no-fund", "--loglevel=error", $"@redocly/cli@{RedoclyVersion}"], TimeSpan.FromMinutes(4));
        // Both are needed: a clean exit without the expected file would otherwise return a path
        // that cannot be run.
        if (exit == 0 && File.Exists(cli))
        {
            return cli;
        }

        why = $"npm install @redocly/cli@{RedoclyVersion} failed ({output.Trim()})";
        return null;
    }

    /// <summary>
    /// Reports a command that cannot start, or that runs over its time, as exit code -1 with the
    /// reason as output. Callers thus handle these like any failed run: the install turns into a
    /// skip, the lint into a failed assertion.
    /// </summary>
    private static (int Exit, string Output) Run(string command, string[] args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            // ArgumentList escapes each entry by itself, so a path with spaces stays one argument.
            info.ArgumentList.Add(arg);
        }

        // Colour codes would end up inside the text that the lint test searches.
        info.Environment["NO_COLOR"] = "1";
        info.Environment["REDOCLY_TELEMETRY"] = "off";
        info.Environment["REDOCLY_SUPPRESS_UPDATE_NOTICE"] = "true";
        try
        {
            using var process = Process.Start(info)!;
            // Both streams are read from the start, before the wait. A child that fills an unread
            // pipe blocks on its next write and would never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                // npm and the redocly launcher run their work in child processes, which would live
                // on if just the parent were killed.
                process.Kill(entireProcessTree: true);
                return (-1, $"{command} did not finish within {timeout.TotalSeconds} s");
            }

            // Result waits for each stream to end, so nothing written just before the exit is
            // lost. Errors follow the whole of the standard output, not in the order they were
            // written.
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{command} cannot be run here ({e.Message})");
        }
    }
}
