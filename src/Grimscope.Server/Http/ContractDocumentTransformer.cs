/*
 * Fills in an OpenAPI document after its generation. It first sets the document-wide parts (info,
 * server, tags and the two security schemes), then visits each operation to set its security by
 * path, give descriptions to responses that lack one, and add or tighten parameters by operation
 * id. It changes only the description: the limits written here are enforced elsewhere and have to
 * be kept in step by hand. Paths and operation ids are matched as exact strings, so renaming a
 * route or an operation silently drops its special treatment.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Grimscope.Server.Http;

/// <summary>
/// Completes the generated OpenAPI description with what the handlers check by hand: the query
/// parameters and their bounds, the bounds of the path parameters, the bearer scheme on the routes
/// that need it and an explicit empty security on the public ones, and a description on every answer.
/// </summary>
public sealed class ContractDocumentTransformer : IOpenApiDocumentTransformer
{
    /// <summary>
    /// Serves both as the key in the components and as the name the requirements refer to; the two
    /// must agree for the reference to resolve.
    /// </summary>
    public const string SchemeName = "Bearer";

    /// <summary>The scheme of the analytics summary, read by the people who run the game with the server's key.</summary>
    public const string AnalyticsKeySchemeName = "AnalyticsKey";

    public static readonly HashSet<string> AnalyticsKeyRoutes = ["/v1/analytics/levels"];

    /// <summary>Routes that need no session (analytics takes one when given, to link the events).</summary>
    public static readonly HashSet<string> PublicRoutes = ["/health", "/health/ready", "/v1/auth/custom", "/v1/analytics/events"];

    public Task TransformAsync(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken cancellationToken)
    {
        document.Info ??= new OpenApiInfo();
        document.Info.Title = "Grimscope game backend";
        document.Info.Description = "Accounts by custom id, sessions, display names, statistics with leaderboards, user data and analytics. " +
            "Every refusal is a JSON error envelope {\"error\":{\"code\",\"message\"}}.";
        document.Info.License = new OpenApiLicense { Name = "Proprietary", Identifier = "LicenseRef-Proprietary" };
        // A relative address, so the document holds for whatever host serves it. This assignment,
        // like the one for the tags, replaces anything the generator had put there.
        document.Servers = [new OpenApiServer { Url = "/", Description = "this server" }];
        document.Tags = new HashSet<OpenApiTag>
        {
            new() { Name = "Health", Description = "Liveness and readiness probes." },
            new() { Name = "Sessions", Description = "Sign-in by custom id and sign-out." },
            new() { Name = "Players", Description = "Display names and per-player user data." },
            new() { Name = "Leaderboards", Description = "Statistics and their leaderboards." },
            new() { Name = "Analytics", Description = "Ingestion of the game's analytics events, and the per-level summary." },
        };

        document.Components ??= new OpenApiComponents();
        // Created only when absent, so schemes that were registered earlier under other names
        // survive.
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        document.Components.SecuritySchemes[SchemeName] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "The sessionToken of POST /v1/auth/custom. A session ends after the configured lifetime without use (30 days unless set), or at once on DELETE /v1/auth/session.",
        };
        document.Components.SecuritySchemes[AnalyticsKeySchemeName] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.ApiKey,
            In = ParameterLocation.Header,
            Name = Endpoints.AnalyticsKeyHeader,
            Description = "The server's analytics key (--analytics-key or GRIMSCOPE_SERVER_ANALYTICS_KEY); without one set, the summary is not served (403).",
        };

        foreach (var (path, item) in document.Paths)
        {
            // A path item may carry no operations, and enumerating null would throw.
            if (item.Operations is null)
            {
                continue;
            }

            foreach (var operation in item.Operations.Values)
            {
                // The security is assigned, not appended, so earlier requirements are dropped.
                // Public routes get an empty list, which in OpenAPI states that no credentials are
                // needed, whereas a missing list would inherit the document's default. A path in
                // neither set falls through to the bearer scheme, so a new public route must be
                // added to PublicRoutes.
                operation.Security = PublicRoutes.Contains(path) ? []
                    : AnalyticsKeyRoutes.Contains(path) ? [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(AnalyticsKeySchemeName, document)] = [] }]
                    : [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(SchemeName, document)] = [] }];
                Describe(operation);
                Bound(operation);
            }
        }

        return Task.CompletedTask;
    }

    private static void Describe(OpenApiOperation operation)
    {
        if (operation.Responses is null)
        {
            return;
        }

        foreach (var (status, response) in operation.Responses)
        {
            // Only an empty description is filled, so a text set on the endpoint wins. A response
            // that is a reference to a shared component is not an OpenApiResponse and is left as
            // it is.
            if (response is OpenApiResponse concrete && string.IsNullOrEmpty(concrete.Description))
            {
                // Chosen by status alone, so one text has to suit every route that gives that
                // status. The sizes are fixed text and do not follow the constants that the
                // refusal messages are computed from.
                concrete.Description = status switch
                {
                    "200" => "Done.",
                    "204" => "Done; nothing to return.",
                    "400" => "Malformed or invalid input.",
                    "401" => "Missing, unknown, forged, expired or ended session (or a wrong analytics key).",
                    "403" => "The server has no analytics key, so the summary is not served.",
                    "404" => "Unknown account, player or leaderboard.",
                    "409" => "The display name is taken (or looks the same as one that is).",
                    "413" => "The body is over 64 KiB.",
                    "414" => "The address is over 8 KiB.",
                    "429" => "Rate limited; Retry-After gives the seconds to wait.",
                    "431" => "Too many or too large headers.",
                    "500" => "A fault of the server.",
                    "503" => "The server cannot reach its store (or its leaderboard cache); try again shortly.",
                    _ => "An answer.",
                };
            }
        }
    }

    /// <summary>The parameters each handler reads, with the bounds it enforces.</summary>
    private static void Bound(OpenApiOperation operation)
    {
        // An operation with another id, or with none, matches no case and keeps its parameters as
        // generated.
        switch (operation.OperationId)
        {
            case "GetLeaderboard":
                // The list may be null, and the two Add calls below need one; the other cases only
                // edit parameters that already exist.
                operation.Parameters ??= [];
                SetPathParameter(operation, "statisticName", "The statistic whose leaderboard is read; this backend keeps BestTime.", maxLength: 64);
                // Add does not look for a parameter of the same name, so this relies on the
                // generated description not listing start or max already; otherwise they would
                // appear twice.
                operation.Parameters.Add(new OpenApiParameter
                {
                    Name = "start",
                    In = ParameterLocation.Query,
                    Required = false,
                    Description = "Position of the first entry (0 is the best).",
                    Schema = new OpenApiSchema { Type = JsonSchemaType.Integer, Format = "int32", Minimum = "0", Maximum = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), Default = JsonValue.Create(0) },
                });
                // The default of 65 tells clients what to expect when max is left out; nothing
                // here applies it to a request.
                operation.Parameters.Add(new OpenApiParameter
                {
                    Name = "max",
                    In = ParameterLocation.Query,
                    Required = false,
                    Description = "How many entries at most; values above 100 are read as 100.",
                    Schema = new OpenApiSchema { Type = JsonSchemaType.Integer, Format = "int32", Minimum = "1", Maximum = "100", Default = JsonValue.Create(65) },
                });
                break;
            case "GetOwnLeaderboardEntry":
                SetPathParameter(operation, "statisticName", "The statistic whose leaderboard is read; this backend keeps BestTime.", maxLength: 64);
                break;
            case "GetUserData":
                SetPathParameter(operation, "playerId", "The player's id, as sign-in and the leaderboard give it.", maxLength: 64);
                break;
        }
    }

    /// <summary>
    /// Edits a parameter the generator has already described and never adds one. With no
    /// parameters, or none of exactly this name, it does nothing and raises no error, so a renamed
    /// route parameter would lose its bounds unnoticed.
    /// </summary>
    private static void SetPathParameter(OpenApiOperation operation, string name, string description, int maxLength)
    {
        foreach (var parameter in operation.Parameters ?? [])
        {
            if (parameter is OpenApiParameter concrete && concrete.Name == name)
            {
                concrete.Description = description;
                // Replaces the whole schema, so anything the generator had put in it, such as a
                // format or pattern, is lost. The lower bound of 1 rules out an empty value.
                concrete.Schema = new OpenApiSchema { Type = JsonSchemaType.String, MinLength = 1, MaxLength = maxLength };
            }
        }
    }
}
