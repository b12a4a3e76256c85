using System.Text.Json;

namespace Grimscope.Server.Http;

/// <summary>JSON settings and the guarded reading of request bodies.</summary>
public static class ServerJson
{
    public const int MaxBodyBytes = 64 * 1024;

    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web) { MaxDepth = 16 };

    /// <summary>
    /// Reads a JSON body of type <typeparamref name="T"/>. Bodies over 64 KiB are refused with 413
    /// (at once when the length is declared, else when the limit of the server is passed), bodies that
    /// are not JSON of the right shape with 400.
    /// </summary>
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpContext http)
        where T : class
    {
        if (http.Request.ContentLength > MaxBodyBytes)
        {
            return (null, ApiErrors.TooLarge());
        }

        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Options, http.RequestAborted);
            return value is null ? (null, ApiErrors.Malformed("The body must be a JSON object.")) : (value, null);
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : $" (at {e.Path})";
            return (null, ApiErrors.Malformed($"The body is not JSON of the expected shape{where}."));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, ApiErrors.TooLarge());
        }
    }
}
