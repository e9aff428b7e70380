using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TraceTint.Tools;

/// <summary>How a <see cref="HostileServer"/> answers every request.</summary>
public enum HostileReply
{
    /// <summary>200 and a body that never ends (no length; closed only by the client).</summary>
    Endless,
    /// <summary>200, no length, then one byte every 100 ms.</summary>
    Trickle,
    /// <summary>200 and a 100 MB body without a length.</summary>
    Huge,
    /// <summary>307 to plain http on an address off the loopback (203.0.113.5, a documentation address never contacted).</summary>
    RedirectAway,
    /// <summary>307 back to the same path, for ever.</summary>
    RedirectLoop,
}

/// <summary>
/// An HTTP server on a loopback address written on raw sockets, so it can misbehave as no
/// well-made server would: an endless or trickling body, a huge one, redirects out or in circles.
/// Each connection gets one request and one answer. It counts the requests, and stops (cutting
/// every connection) when disposed. Used by the tests and by the "replies" tool.
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>Where <see cref="HostileReply.RedirectAway"/> points: plain http off the loopback.</summary>
    public const string AwayAddress = "http://203.0.113.5/collect";

    private const long HugeBytes = 100_000_000;
    // Even an endless body ends here, so a client that never stops reading cannot keep the server going.
    private const long EndlessCap = 8L << 30;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _requests;
    private long _bytesSent;

    public HostileServer(HostileReply reply, IPAddress? address = null)
    {
        Reply = reply;
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the server listens on the loopback only", nameof(address));
        _listener = new TcpListener(address, 0);
        _listener.Start();
        Url = new Uri($"http://{address}:{((IPEndPoint)_listener.LocalEndpoint).Port}/collect");
        _loop = Task.Run(AcceptLoopAsync);
    }

    public HostileReply Reply { get; }
    public Uri Url { get; }
    public int Requests => Volatile.Read(ref _requests);
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var ct = _stop.Token;
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestAsync(stream, ct);
                if (path is null) return;
                Interlocked.Increment(ref _requests);
                switch (Reply)
                {
                    case HostileReply.RedirectAway:
                        await WriteAsync(stream, $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {AwayAddress}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                        break;
                    case HostileReply.RedirectLoop:
                        await WriteAsync(stream, $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {path}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
                        break;
                    case HostileReply.Trickle:
                        await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", ct);
                        for (var i = 0; i < 1_000_000; i++)
                        {
                            await stream.WriteAsync(" "u8.ToArray(), ct);
                            Interlocked.Increment(ref _bytesSent);
                            await Task.Delay(100, ct);
                        }
                        break;
                    default:
                        await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", ct);
                        var chunk = new byte[64 * 1024];
                        chunk.AsSpan().Fill((byte)' ');
                        var limit = Reply == HostileReply.Huge ? HugeBytes : EndlessCap;
                        for (long sent = 0; sent < limit; sent += chunk.Length)
                        {
                            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, limit - sent)), ct);
                            Interlocked.Add(ref _bytesSent, chunk.Length);
                        }
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up (as a bounded client does), or the server stops.
            }
        }
    }

    /// <summary>Reads one request (headers, then a body of its length up to 1 MiB); its path, or null when the client left first.</summary>
    private static async Task<string?> ReadRequestAsync(NetworkStream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, ct) == 0) return null;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var length = 0L;
        foreach (var line in lines)
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                _ = long.TryParse(line["Content-Length:".Length..].Trim(), out length);
        var body = new byte[8192];
        for (var left = Math.Min(length, 1 << 20); left > 0;)
        {
            var n = await stream.ReadAsync(body.AsMemory(0, (int)Math.Min(body.Length, left)), ct);
            if (n == 0) return null;
            left -= n;
        }
        return parts.Length > 1 ? parts[1] : "/";
    }

    private static Task WriteAsync(NetworkStream stream, string text, CancellationToken ct) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(2000);
    }
}
