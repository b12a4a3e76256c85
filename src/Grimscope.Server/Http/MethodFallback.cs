using Microsoft.AspNetCore.Routing.Template;

namespace Grimscope.Server.Http;

/// <summary>
/// The answer for a request no route takes. The catch-all fallback outranks the framework's own 405,
/// so a known address asked with the wrong method would read as 404 "nothing here"; this tells the
/// two apart and answers 405 with <c>Allow</c> naming the methods the address takes.
/// </summary>
public sealed class MethodFallback(EndpointDataSource endpoints)
{
    private (TemplateMatcher Matcher, IReadOnlyList<string> Methods)[]? _routes;

    public IResult Answer(HttpContext http)
    {
        var allowed = Allowed(http.Request.Path);
        if (allowed.Count == 0)
        {
            return ApiErrors.NotFound();
        }

        var allow = string.Join(", ", allowed);
        http.Response.Headers.Allow = allow;
        return ApiErrors.Result(StatusCodes.Status405MethodNotAllowed, "method_not_allowed", $"This address takes {allow}, not {http.Request.Method}.");
    }

    /// <summary>The methods of every route whose pattern matches the path, in the order they were mapped.</summary>
    public IReadOnlyList<string> Allowed(PathString path)
    {
        // Built on first use: the routes are all mapped by then.
        _routes ??= [.. endpoints.Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<IHttpMethodMetadata>() is { HttpMethods.Count: > 0 })
            .Select(e => (new TemplateMatcher(new RouteTemplate(e.RoutePattern), new RouteValueDictionary()), e.Metadata.GetMetadata<IHttpMethodMetadata>()!.HttpMethods))];

        var methods = new List<string>();
        foreach (var (matcher, routeMethods) in _routes)
        {
            if (matcher.TryMatch(path, new RouteValueDictionary()))
            {
                methods.AddRange(routeMethods.Where(m => !methods.Contains(m)));
            }
        }

        return methods;
    }
}
