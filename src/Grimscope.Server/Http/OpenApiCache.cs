namespace Grimscope.Server.Http;

/// <summary>
/// Serves the OpenAPI description from memory after it was built once. Building it takes tens of
/// milliseconds and the route is open to anyone, so a flood of requests for it would otherwise cost
/// the server far more than any other open route; the document cannot change while the server runs.
/// </summary>
public sealed class OpenApiCache
{
    public const string Path = "/openapi/v1.json";

    private readonly SemaphoreSlim _building = new(1, 1);
    private (byte[] Body, string ContentType)? _document;

    public async Task InvokeAsync(HttpContext http, Func<Task> next)
    {
        if (!HttpMethods.IsGet(http.Request.Method) || !http.Request.Path.Equals(Path, StringComparison.Ordinal))
        {
            await next();
            return;
        }

        if (_document is null)
        {
            await _building.WaitAsync(http.RequestAborted);
            try
            {
                _document ??= await BuildAsync(http, next);
            }
            finally
            {
                _building.Release();
            }
        }

        if (_document is not { } document)
        {
            return;
        }

        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = document.ContentType;
        http.Response.ContentLength = document.Body.Length;
        await http.Response.Body.WriteAsync(document.Body, http.RequestAborted);
    }

    /// <summary>Lets the OpenAPI endpoint write the document into memory; null (and nothing kept) if it did not answer 200.</summary>
    private static async Task<(byte[], string)?> BuildAsync(HttpContext http, Func<Task> next)
    {
        var original = http.Response.Body;
        using var buffer = new MemoryStream();
        http.Response.Body = buffer;
        try
        {
            await next();
        }
        finally
        {
            http.Response.Body = original;
        }

        if (http.Response.StatusCode != StatusCodes.Status200OK)
        {
            await original.WriteAsync(buffer.ToArray(), http.RequestAborted);
            return null;
        }

        return (buffer.ToArray(), http.Response.ContentType ?? "application/json; charset=utf-8");
    }
}
