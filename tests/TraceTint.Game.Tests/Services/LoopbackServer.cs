using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TraceTint.Engine;

namespace TraceTint.Game.Tests.Services;

/// <summary>
/// A real HTTP server on 127.0.0.1 for the service tests: each request goes to
/// <see cref="Handler"/>, and the bodies of the requests are kept. It stops (and abandons any
/// request it is still answering) when disposed.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> handler, int? port = null)
    {
        Handler = handler;
        // A port found free can be taken by a test running beside this one before the listener has it: another is tried.
        for (var attempt = 1; ; attempt++)
        {
            Port = port ?? FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (port is null && attempt < 5)
            {
                try { _listener.Close(); } catch (HttpListenerException) { }
            }
        }
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public Uri Url => new($"http://127.0.0.1:{Port}/config");
    public Func<HttpListenerContext, CancellationToken, Task> Handler { get; set; }
    public ConcurrentQueue<string> Bodies { get; } = new();
    public int Requests => _requests;
    private int _requests;

    /// <summary>A port on the loopback that nothing listens on at the moment of the call.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Answers every request with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public static Func<HttpListenerContext, CancellationToken, Task> Reply(int status, string body) => async (c, ct) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json";
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes, ct);
        c.Response.Close();
    };

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                    {
                        var body = await reader.ReadToEndAsync();
                        if (body.Length > 0) Bodies.Enqueue(body);
                    }
                    Interlocked.Increment(ref _requests);
                    await Handler(context, _stop.Token);
                }
                catch (Exception) { try { context.Response.Abort(); } catch (ObjectDisposedException) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Closing can report the port's shared endpoint as taken when another listener of the process let it go meanwhile.
        try { _listener.Stop(); _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        _loop.Wait(2000);
    }
}

internal static class Waiting
{
    /// <summary>
    /// Steps <paramref name="host"/> (a frame, then a short sleep so worker threads get on) until
    /// <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of real time.
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Waits without a host, for conditions met by worker threads alone.</summary>
    public static bool Until(Func<bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }
}
