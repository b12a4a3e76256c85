/*
 * Registers a bearer scheme in the OpenAPI document, then walks its paths and adds that scheme as
 * a requirement to the operations of each path not listed as open.
 */
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Grimscope.Server.Http;

/// <summary>Describes the bearer session token in the OpenAPI document, on the routes that need it.</summary>
public sealed class BearerSecurityTransformer : IOpenApiDocumentTransformer
{
    private const string SchemeName = "Bearer";

    // The analytics summary is read with the server's analytics key (X-Analytics-Key), not a session.
    private static readonly HashSet<string> OpenRoutes = ["/health", "/v1/auth/custom", "/v1/analytics/events", "/v1/analytics/levels"];

    public Task TransformAsync(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken cancellationToken)
    {
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        // The indexer replaces an entry already stored under this name, where Add would throw.
        document.Components.SecuritySchemes[SchemeName] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "The sessionToken of POST /v1/auth/custom; valid for 30 days.",
        };

        foreach (var (path, item) in document.Paths)
        {
            // The path must equal a listed one exactly, case included. A route left off the list
            // is described as needing a session.
            if (OpenRoutes.Contains(path) || item.Operations is null)
            {
                continue;
            }

            foreach (var operation in item.Operations.Values)
            {
                operation.Security ??= [];
                // The reference finds its scheme by name in this document, so it must use the key
                // registered above. The empty list means that no scopes are asked for.
                operation.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(SchemeName, document)] = [] });
            }
        }

        return Task.CompletedTask;
    }
}
