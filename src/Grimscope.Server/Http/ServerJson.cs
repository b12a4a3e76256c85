using System.Buffers;
using System.Text.Json;

namespace Grimscope.Server.Http;

/// <summary>JSON settings and the guarded reading of request bodies.</summary>
public static class ServerJson
{
    public const int MaxBodyBytes = 64 * 1024;

    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web) { MaxDepth = 16 };

    /// <summary>
    /// Reads a JSON body of type <typeparamref name="T"/>. Bodies over 64 KiB are refused with 413
    /// (at once when the length is declared, else as soon as the limit is passed; the rest of the
    /// body is read and dropped so that the client gets the answer), bodies that
    /// are not JSON of the right shape with 400.
    /// </summary>
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpContext http)
        where T : class
    {
        if (http.Request.ContentLength > MaxBodyBytes)
        {
            await RequestLimits.DrainAsync(http);
            return (null, ApiErrors.TooLarge());
        }

        // The transport lets bodies far past the limit through (so they can be drained and answered);
        // at most the limit plus one byte is buffered here, in a pooled buffer rather than one
        // allocated per request.
        var buffer = ArrayPool<byte>.Shared.Rent(4 * 1024);
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                var room = Math.Min(buffer.Length, MaxBodyBytes + 1) - length;
                var read = await http.Request.Body.ReadAsync(buffer.AsMemory(length, room), http.RequestAborted);
                if (read == 0)
                {
                    break;
                }

                length += read;
                if (length > MaxBodyBytes)
                {
                    await RequestLimits.DrainAsync(http);
                    return (null, ApiErrors.TooLarge());
                }
            }

            try
            {
                var value = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), Options);
                return value is null ? (null, ApiErrors.Malformed("The body must be a JSON object.")) : (value, null);
            }
            catch (JsonException e)
            {
                var where = string.IsNullOrEmpty(e.Path) ? "" : $" (at {e.Path})";
                return (null, ApiErrors.Malformed($"The body is not JSON of the expected shape{where}."));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
