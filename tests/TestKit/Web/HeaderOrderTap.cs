/*
 * Copies the bytes a server consumes from each connection and reads header names back out of them
 * in wire order. The middleware swaps the connection's transport for one whose reader appends
 * every consumed span to a buffer stored under the connection id. A request handler later asks by
 * that id, and a cursor in the buffer moves on by one request per call. Callers must therefore ask
 * exactly once per request, in order, after its headers were consumed.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace TestKit;

/// <summary>
/// Keeps the raw bytes each connection's requests arrive with, so a server can tell the order in which a
/// client wrote its header lines (the parsed header table does not keep it).
/// </summary>
sealed class HeaderOrderTap
{
    readonly ConcurrentDictionary<string, ConnectionBytes> _connections = new(StringComparer.Ordinal);

    /// <summary>
    /// The buffer is registered before the rest of the pipeline runs and dropped when the
    /// connection ends, so a later lookup gives an empty list.
    /// </summary>
    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var bytes = new ConnectionBytes();
        _connections[connection.ConnectionId] = bytes;
        var transport = connection.Transport;
        connection.Transport = new Pipe(new TapReader(transport.Input, bytes), transport.Output);
        try { await next(connection); }
        finally { _connections.TryRemove(connection.ConnectionId, out _); }
    };

    /// <summary>The header names of the connection's next request not yet read, in the order they were sent.</summary>
    public IReadOnlyList<string> NextHeaderNames(string connectionId) =>
        _connections.TryGetValue(connectionId, out var bytes) ? bytes.NextHeaderNames() : [];

    sealed class ConnectionBytes
    {
        readonly List<byte> _bytes = new();
        int _cursor;

        public void Append(ReadOnlySequence<byte> consumed)
        {
            // The lock covers the list and the cursor, as connection reads and request handling
            // can run on different threads.
            lock (_bytes) foreach (var segment in consumed) _bytes.AddRange(segment.Span);
        }

        public IReadOnlyList<string> NextHeaderNames()
        {
            lock (_bytes)
            {
                // Latin-1 maps each byte to one character, so an index in the text is also a byte
                // offset for the cursor.
                var text = Encoding.Latin1.GetString(_bytes.ToArray(), _cursor, _bytes.Count - _cursor);
                int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                // Without a complete header block the cursor stays put.
                if (end < 0) return [];
                var names = new List<string>();
                long length = 0;
                foreach (var line in text[..end].Split("\r\n").Skip(1))
                {
                    int colon = line.IndexOf(':');
                    if (colon <= 0) continue;
                    var name = line[..colon];
                    names.Add(name);
                    if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        long.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length);
                }
                // Steps over headers, blank line and body: "POST / HTTP/1.1" with only
                // "Content-Length: 5" has end 34, so the cursor moves 34 + 4 + 5 = 43.
                _cursor += end + 4 + (int)length;
                return names;
            }
        }
    }

    sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    // Records what the server consumes, so bytes it only looked at are not counted twice.
    sealed class TapReader(PipeReader inner, ConnectionBytes bytes) : PipeReader
    {
        ReadOnlySequence<byte> _last;

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var result = await inner.ReadAsync(cancellationToken);
            _last = result.Buffer;
            return result;
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            _last = result.Buffer;
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            // Copies before the inner call, which hands the memory back to the pipe; with 40 of
            // 100 bytes consumed, 40 are added.
            bytes.Append(_last.Slice(_last.Start, consumed));
            inner.AdvanceTo(consumed, examined);
        }

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);
    }
}
