using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// Runs the HTTP client's code once against a peer inside the process, and once against a refused connection, so
/// the first real request (often the quit's analytics post) does not wait for the runtime to load and compile the
/// HTTP stack. Nothing leaves the process: the connections are a stream that answers "204 No Content" to whatever
/// is written, and a real connect to a loopback port of this process that is bound and never listened on, which the
/// system refuses at once (without it the quit's post to an absent service still spent 13 ms in the socket layer's
/// first use). It opens no listening socket, not even on the loopback address: a few milliseconds at quit are not
/// worth a port open to other programs at every start.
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
            Send(new Uri("http://127.0.0.1:1/warm-up"), () => ValueTask.FromResult<Stream>(new AnsweringPeer()));
            // A refused connection (no server, as in a developer's run) takes a path of its own through the client
            // and the socket layer: a connect to a loopback port this process holds bound and never listens on is
            // refused by the system at once, and nothing else can connect to that port meanwhile.
            using (var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
            {
                bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                Send(new Uri($"http://127.0.0.1:{((IPEndPoint)bound.LocalEndPoint!).Port}/warm-up"), null);
            }
        }
        // Only time is at stake: whatever fails here, the real request meets on its own.
        catch (Exception)
        {
        }
    }

    private static void Send(Uri uri, Func<ValueTask<Stream>>? connect)
    {
        try
        {
            using var handler = new SocketsHttpHandler();
            if (connect is not null)
                handler.ConnectCallback = (_, _) => connect();
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            using var content = new StringContent("{}", Encoding.UTF8);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json");
            using var answer = client.PostAsync(uri, content).GetAwaiter().GetResult();
            _ = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        catch (HttpRequestException)
        {
            // The refused one ends here, as the real one would.
        }
    }

    /// <summary>Takes a request and answers it with an empty success, then ends.</summary>
    private sealed class AnsweringPeer : Stream
    {
        private static readonly byte[] Answer = "HTTP/1.1 204 No Content\r\nContent-Length: 0\r\n\r\n"u8.ToArray();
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
