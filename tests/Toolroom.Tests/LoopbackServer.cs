using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Toolroom.Tests;

/// <summary>A real HTTP server on a free loopback port, in the test process: records each request and answers it.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>The base address (scheme and host).</summary>
    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>Status and body of every answer.</summary>
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "ok";

    /// <summary>Answers by request, in place of <see cref="Status"/> and <see cref="Body"/>.</summary>
    public Func<Received, (int Status, string Body)>? Reply { get; set; }

    /// <summary>How long each answer is held back.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Requests as they arrived.</summary>
    public BlockingCollection<Received> Requests { get; } = new();

    /// <summary>When each answer was sent (Stopwatch ticks).</summary>
    public ConcurrentQueue<long> Answered { get; } = new();

    public sealed record Received(string Method, string Path, string? ContentType, string Body, long At);

    /// <summary>The next request, or a failure after <paramref name="seconds"/>.</summary>
    public Received Next(double seconds = 10) =>
        Requests.TryTake(out var r, TimeSpan.FromSeconds(seconds)) ? r : throw new TimeoutException("no request reached the server");

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                body = await reader.ReadToEndAsync();
            var received = new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, body,
                System.Diagnostics.Stopwatch.GetTimestamp());
            Requests.Add(received);
            if (Delay > TimeSpan.Zero)
                await Task.Delay(Delay);
            var (status, answer) = Reply?.Invoke(received) ?? (Status, Body);
            ctx.Response.StatusCode = status;
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(answer));
            ctx.Response.Close();
            Answered.Enqueue(System.Diagnostics.Stopwatch.GetTimestamp());
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The client went away.
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

/// <summary>A service that takes connections and never answers: a dead games service as the client sees it.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();
    private readonly Task _loop;

    public SilentServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var c = await _listener.AcceptTcpClientAsync();
                    lock (_held)
                        _held.Add(c);
                    Accepted.Enqueue(System.Diagnostics.Stopwatch.GetTimestamp());
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        });
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>When each connection was taken (Stopwatch ticks).</summary>
    public ConcurrentQueue<long> Accepted { get; } = new();

    public void Dispose()
    {
        _listener.Stop();
        lock (_held)
            foreach (var c in _held)
                c.Dispose();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
