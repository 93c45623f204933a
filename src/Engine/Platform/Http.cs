using System.Text;

namespace Engine;

/// <summary>
/// One HTTP request in flight. Started on the main thread, carried out in the background, polled each frame: its
/// fields are written once, before <see cref="IsDone"/> turns true, so a reader that sees done sees the rest.
/// </summary>
public sealed class HttpRequest
{
    private volatile bool _done;

    internal HttpRequest(string method, string url, string body, string contentType)
    {
        Method = method;
        Url = url;
        Body = body;
        ContentType = contentType;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>The request body sent.</summary>
    public string Body { get; }

    public string ContentType { get; }

    /// <summary>Finished, well or badly.</summary>
    public bool IsDone => _done;

    /// <summary>The HTTP status code; 0 when no answer came (network error).</summary>
    public int Status { get; private set; }

    /// <summary>The answer's body; null until done or when no answer came.</summary>
    public string? ResponseText { get; private set; }

    /// <summary>Why it failed (network error or an error status), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Done with a network error or a status outside 200-299.</summary>
    public bool Failed => _done && Error is not null;

    /// <summary>Records the outcome once; later calls are ignored.</summary>
    public void Complete(int status, string? responseText, string? error)
    {
        if (_done)
            return;
        Status = status;
        ResponseText = responseText;
        Error = error ?? (status is >= 200 and <= 299 ? null : $"HTTP/1.1 {status}");
        _done = true;
    }
}

/// <summary>Starts HTTP requests that run in the background; nothing here blocks the caller.</summary>
public interface IHttpService
{
    /// <summary>Starts a POST of <paramref name="body"/> (UTF-8) with the given content type.</summary>
    HttpRequest Post(string url, string body, string contentType);
}

/// <summary>The real client: one <see cref="HttpClient"/> for the process, requests carried out on the thread pool.</summary>
public sealed class HttpService : IHttpService
{
    // One client for the process: a client per request would use up sockets.
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> _inFlight = new();

    /// <inheritdoc />
    public HttpRequest Post(string url, string body, string contentType)
    {
        var request = new HttpRequest("POST", url, body, contentType);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(0, null, $"'{url}' is not an absolute http or https address");
            return request;
        }
        // Counted down inside the task, so a wait that sees it finish also sees the count without it; the set's
        // removal runs after the task has finished.
        Interlocked.Increment(ref _running);
        var task = Task.Run(async () =>
        {
            try
            {
                await SendAsync(request, uri).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        });
        _inFlight[task] = 0;
        task.ContinueWith(t => _inFlight.TryRemove(t, out _), TaskScheduler.Default);
        return request;
    }

    private int _running;

    /// <summary>Requests started and not finished.</summary>
    public int InFlight => Volatile.Read(ref _running);

    /// <summary>
    /// Waits until every request started so far has finished, or <paramref name="limit"/> has passed; true when all
    /// finished. For the host at exit, so that what the last frames sent can leave before the process ends.
    /// </summary>
    public bool WaitForInFlight(TimeSpan limit)
    {
        var tasks = _inFlight.Keys.ToArray();
        return tasks.Length == 0 || Task.WaitAll(tasks, limit);
    }

    private static async Task SendAsync(HttpRequest request, Uri uri)
    {
        try
        {
            using var content = new StringContent(request.Body, Encoding.UTF8);
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(request.ContentType);
            using var answer = await Client.PostAsync(uri, content).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            var status = (int)answer.StatusCode;
            request.Complete(status, text, answer.IsSuccessStatusCode ? null : $"HTTP/1.1 {status} {answer.ReasonPhrase}");
        }
        catch (Exception ex)
        {
            // Whatever goes wrong, the request must end: a caller polls it and would otherwise wait for good.
            request.Complete(0, null, ex.Message);
        }
    }
}

/// <summary>Test double: keeps every request unfinished until the test answers it.</summary>
public sealed class FakeHttp : IHttpService
{
    private readonly List<HttpRequest> _requests = new();

    /// <summary>Every request started, in order.</summary>
    public IReadOnlyList<HttpRequest> Requests => _requests;

    /// <inheritdoc />
    public HttpRequest Post(string url, string body, string contentType)
    {
        var r = new HttpRequest("POST", url, body, contentType);
        _requests.Add(r);
        return r;
    }

    /// <summary>Answers request <paramref name="index"/> with a status and body.</summary>
    public void Answer(int index, int status, string body) => _requests[index].Complete(status, body, null);

    /// <summary>Fails request <paramref name="index"/> as a network error would.</summary>
    public void Fail(int index, string error) => _requests[index].Complete(0, null, error);
}
