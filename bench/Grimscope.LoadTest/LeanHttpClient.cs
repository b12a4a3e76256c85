/*
 * Sends load requests over raw sockets and reports only the status code of each answer. SendAsync
 * takes a connection from a shared bag, or opens one when the bag is empty, has Encode build the
 * request bytes, and lets the connection write them and read the answer. A connection goes back to
 * the bag only after its whole answer has been consumed, so one caller at a time owns it and its
 * read buffer. Bodies are skipped rather than returned, which keeps the cost per request low.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A bare HTTP/1.1 keep-alive client for load: one request in flight per connection, the request
/// written in one send, the answer read with a minimal parser (status, Content-Length or chunked
/// body). It costs the machine a fraction of what <see cref="HttpClient"/> costs per request, so
/// that the load generator, which shares the cores with the server, takes as little of them as
/// redis-benchmark takes beside Redis. Only for loopback benchmarks of this server.
/// </summary>
internal sealed class LeanHttpClient(Uri server) : IDisposable
{
    /// <summary>
    /// Holds only connections that no request is using, so its size never passes the peak number of
    /// simultaneous callers.
    /// </summary>
    private readonly ConcurrentBag<Connection> _idle = [];
    private readonly string _host = server.Authority;
    private readonly IPEndPoint _endPoint = new(IPAddress.Parse(server.Host), server.Port);

    /// <summary>Sends a request and returns the status code (0 when the connection failed).</summary>
    public async Task<int> SendAsync(string method, string pathAndQuery, string? token, string? json)
    {
        if (!_idle.TryTake(out var connection))
        {
            connection = new Connection(_endPoint);
        }

        try
        {
            // The next user starts parsing at the first unread byte, so the connection may return
            // to the bag only once this answer is fully read.
            var status = await connection.SendAsync(Encode(method, pathAndQuery, token, json));
            _idle.Add(connection);
            return status;
        }
        catch (Exception e) when (e is SocketException or IOException or FormatException)
        {
            // After a failure the stream may stop in the middle of an answer, so the connection is
            // dropped instead of being reused.
            connection.Dispose();
            return 0;
        }
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var connection))
        {
            connection.Dispose();
        }
    }

    private byte[] Encode(string method, string pathAndQuery, string? token, string? json)
    {
        var text = new StringBuilder(256)
            .Append(method).Append(' ').Append(pathAndQuery).Append(" HTTP/1.1\r\nHost: ").Append(_host).Append("\r\n");
        if (token is not null)
        {
            text.Append("Authorization: Bearer ").Append(token).Append("\r\n");
        }

        // Content-Length counts bytes, not characters: "é" is one character but two bytes in
        // UTF-8, so the length comes from the encoded array.
        var body = json is null ? [] : Encoding.UTF8.GetBytes(json);
        if (json is not null)
        {
            text.Append("Content-Type: application/json; charset=utf-8\r\nContent-Length: ").Append(body.Length).Append("\r\n");
        }

        text.Append("\r\n");
        var head = Encoding.ASCII.GetBytes(text.ToString());
        return body.Length == 0 ? head : [.. head, .. body];
    }

    private sealed class Connection : IDisposable
    {
        private readonly Socket _socket;
        /// <summary>
        /// The unread bytes are those from _start up to, not including, _end. Both indexes survive
        /// between requests, and a response head or chunk-size line must fit the buffer whole.
        /// </summary>
        private readonly byte[] _buffer = new byte[64 * 1024];
        private int _start;
        private int _end;

        public Connection(IPEndPoint endPoint)
        {
            _socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _socket.Connect(endPoint);
        }

        public async Task<int> SendAsync(byte[] request)
        {
            var sent = 0;
            while (sent < request.Length)
            {
                sent += await _socket.SendAsync(request.AsMemory(sent), SocketFlags.None);
            }

            // Status line and headers.
            int headerEnd;
            while ((headerEnd = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8)) < 0)
            {
                await FillAsync();
            }

            var head = Encoding.ASCII.GetString(_buffer, _start, headerEnd);
            _start += headerEnd + 4;
            // In "HTTP/1.1 200 OK" the first nine characters are the version and a space, so the
            // three digits at offset 9 are the status.
            var status = int.Parse(head.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
            var length = -1;
            var chunked = false;
            foreach (var line in head.Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line.AsSpan(15).Trim(), provider: System.Globalization.CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && line.Contains("chunked", StringComparison.OrdinalIgnoreCase))
                {
                    chunked = true;
                }
            }

            if (chunked)
            {
                while (true)
                {
                    int lineEnd;
                    while ((lineEnd = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8)) < 0)
                    {
                        await FillAsync();
                    }

                    var size = int.Parse(Encoding.ASCII.GetString(_buffer, _start, lineEnd).Split(';')[0], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                    _start += lineEnd + 2;
                    // The two extra bytes are the line break after the chunk's data. A size line
                    // "1a" means 26 bytes, so 28 are skipped; the closing "0" chunk skips just the
                    // final empty line.
                    await SkipAsync(size + 2);
                    if (size == 0)
                    {
                        break;
                    }
                }
            }
            else if (length > 0)
            {
                await SkipAsync(length);
            }

            return status;
        }

        public void Dispose() => _socket.Dispose();

        /// <summary>
        /// Discards a body of any length without growing the buffer. With 30,000 bytes buffered and
        /// 100,000 to skip, it empties the buffer, leaves 70,000 to go and receives more.
        /// </summary>
        private async Task SkipAsync(int count)
        {
            while (_end - _start < count)
            {
                count -= _end - _start;
                _start = _end = 0;
                await FillAsync();
            }

            _start += count;
        }

        private async Task FillAsync()
        {
            // An empty buffer is simply rewound. Unread bytes are moved to the front only when no
            // room is left behind them, so most receives copy nothing.
            if (_start == _end)
            {
                _start = _end = 0;
            }
            else if (_end == _buffer.Length)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                (_start, _end) = (0, _end - _start);
            }

            var read = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
            // A receive of zero bytes means that the peer has closed its side. The exception leads
            // LeanHttpClient.SendAsync to drop the connection and return 0.
            if (read == 0)
            {
                throw new IOException("The server closed the connection.");
            }

            _end += read;
        }
    }
}
