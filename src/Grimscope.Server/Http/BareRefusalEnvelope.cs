using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Grimscope.Server.Http;

/// <summary>
/// Gives the JSON error envelope to the refusals that Kestrel makes itself, before any of our code
/// runs: a request line it cannot parse (a NUL or other control byte in the path), a request line or
/// headers past its limits. Kestrel answers those with the status, "Content-Length: 0" and
/// "Connection: close", and offers no hook for the body; so the connection's output is watched, and a
/// response of exactly that form (our own refusals always carry a body) gets the envelope added.
/// </summary>
public static class BareRefusalEnvelope
{
    /// <summary>Kestrel's bare refusals are a status line and three short headers; anything longer is an answer of ours.</summary>
    private const int MaxBareResponse = 1024;

    public static void Use(ListenOptions listen) => listen.Use(next => connection =>
    {
        connection.Transport = new Duplex(connection.Transport);
        return next(connection);
    });

    private sealed class Duplex(IDuplexPipe inner) : IDuplexPipe
    {
        public PipeReader Input { get; } = inner.Input;

        public PipeWriter Output { get; } = new Watcher(inner.Output);
    }

    /// <summary>
    /// Holds what is written until the flush, so a whole response head can be looked at. Once more
    /// than a bare refusal's size is held, the rest of that flush goes straight through, so that
    /// ordinary (larger) answers are neither held nor copied and a kept-alive connection keeps only
    /// a small buffer.
    /// </summary>
    private sealed class Watcher(PipeWriter inner) : PipeWriter
    {
        private readonly ArrayBufferWriter<byte> _pending = new(MaxBareResponse * 2);
        private bool _passThrough;

        public override bool CanGetUnflushedBytes => true;

        public override long UnflushedBytes => _pending.WrittenCount + (inner.CanGetUnflushedBytes ? inner.UnflushedBytes : 0);

        public override void Advance(int bytes)
        {
            if (_passThrough)
            {
                inner.Advance(bytes);
            }
            else
            {
                _pending.Advance(bytes);
            }
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => PassThrough(sizeHint) ? inner.GetMemory(sizeHint) : _pending.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => PassThrough(sizeHint) ? inner.GetSpan(sizeHint) : _pending.GetSpan(sizeHint);

        /// <summary>Whether this write goes straight through, because what is held can no longer be a bare refusal.</summary>
        private bool PassThrough(int sizeHint)
        {
            if (!_passThrough && _pending.WrittenCount + Math.Max(sizeHint, 0) > MaxBareResponse)
            {
                inner.Write(_pending.WrittenSpan);
                _pending.ResetWrittenCount();
                _passThrough = true;
            }

            return _passThrough;
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null)
        {
            Forward();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            Forward();
            await inner.FlushAsync();
            await inner.CompleteAsync(exception);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Forward();
            return inner.FlushAsync(cancellationToken);
        }

        private void Forward()
        {
            _passThrough = false;
            if (_pending.WrittenCount == 0)
            {
                return;
            }

            var written = _pending.WrittenSpan;
            if (Envelope(written) is { } rewritten)
            {
                inner.Write(rewritten);
            }
            else
            {
                inner.Write(written);
            }

            _pending.ResetWrittenCount();
        }
    }

    /// <summary>The response with the envelope added, when it is one of Kestrel's own bare refusals; else null.</summary>
    internal static byte[]? Envelope(ReadOnlySpan<byte> response)
    {
        if (response.Length > MaxBareResponse || !response.StartsWith("HTTP/1.1 "u8) || !response.EndsWith("\r\n\r\n"u8)
            || response.IndexOf("\r\nContent-Length: 0\r\n"u8) < 0 || response.IndexOf("\r\nConnection: close\r\n"u8) < 0)
        {
            return null;
        }

        var status = response.Slice(9, 3);
        var (code, message) = status switch
        {
            _ when status.SequenceEqual("400"u8) => ("bad_request", "The request could not be read: its request line or headers are malformed (a control character, perhaps)."),
            _ when status.SequenceEqual("414"u8) => ("uri_too_long", $"The address must be at most {RequestLimits.MaxTargetLength / 1024} KiB."),
            _ when status.SequenceEqual("431"u8) => ("headers_too_large", $"Send at most {RequestLimits.MaxHeaderCount} headers of at most {RequestLimits.MaxHeaderBytes / 1024} KiB in all."),
            _ when status.SequenceEqual("405"u8) => ("method_not_allowed", "This method is not allowed for this address."),
            _ when status.SequenceEqual("505"u8) => ("http_version_not_supported", "Send HTTP/1.1."),
            _ => (null, null),
        };
        if (code is null)
        {
            return null;
        }

        var body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new ErrorResponse(new ErrorDetail(code, message!)), ServerJson.Options);
        var head = Encoding.ASCII.GetString(response[..^2]).Replace(
            "\r\nContent-Length: 0\r\n", $"\r\nContent-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8\r\n", StringComparison.Ordinal);
        return [.. Encoding.ASCII.GetBytes(head + "\r\n"), .. body];
    }
}
