using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// Runs the HTTP client's code once against a peer inside the process, once against a refused connection and once
/// over a real socket, so the first real request (often the quit's analytics post) does not wait for the runtime to
/// load and compile the HTTP stack. Nothing leaves the process: the peers are a stream that answers "204 No
/// Content" to whatever is written, a connect that fails at once, and a listener of this process on the loopback
/// address that answers the same.
/// </summary>
public static class HttpWarmUp
{
    private static int _started;

    /// <summary>Runs the warm-up once per process, on the caller's thread (a background one: it takes tens of milliseconds).</summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        try
        {
            // The socket type the real connection opens; made and closed, never connected.
            new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp).Dispose();
            Send(() => ValueTask.FromResult<Stream>(new AnsweringPeer()));
            // A refused connection (no server, as in a developer's run) takes a path of its own through the client.
            Send(() => ValueTask.FromException<Stream>(new SocketException((int)SocketError.ConnectionRefused)));
            Loopback();
        }
        // Only time is at stake: whatever fails here, the real request meets on its own.
        catch (Exception)
        {
        }
    }

    private static void Send(Func<ValueTask<Stream>> connect)
    {
        try
        {
            using var handler = new SocketsHttpHandler { ConnectCallback = (_, _) => connect() };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var content = new StringContent("{}", Encoding.UTF8);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json");
            using var answer = client.PostAsync(new Uri("http://127.0.0.1:1/warm-up"), content).GetAwaiter().GetResult();
            _ = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        catch (HttpRequestException)
        {
            // The refused one ends here, as the real one would.
        }
    }

    /// <summary>
    /// One request over a real connection to a listener of this process on the loopback address: the socket
    /// engine's start and the asynchronous connect are most of what a first request still waits for after the
    /// in-process sends.
    /// </summary>
    private static void Loopback()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var served = Task.Run(async () =>
        {
            using var peer = await listener.AcceptAsync().ConfigureAwait(false);
            var buffer = new byte[4096];
            _ = await peer.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
            await peer.SendAsync(AnsweringPeer.Answer, SocketFlags.None).ConfigureAwait(false);
            peer.Shutdown(SocketShutdown.Both);
        });
        try
        {
            using var handler = new SocketsHttpHandler { UseProxy = false };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var content = new StringContent("{}", Encoding.UTF8);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json");
            using var answer = client.PostAsync(new Uri($"http://127.0.0.1:{port}/warm-up"), content).GetAwaiter().GetResult();
            _ = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        catch (HttpRequestException)
        {
        }
        served.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>Takes a request and answers it with an empty success, then ends.</summary>
    private sealed class AnsweringPeer : Stream
    {
        internal static readonly byte[] Answer = "HTTP/1.1 204 No Content\r\nContent-Length: 0\r\n\r\n"u8.ToArray();
        private int _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { }
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, Answer.Length - _read);
            Answer.AsSpan(_read, n).CopyTo(buffer);
            _read += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));
    }
}
