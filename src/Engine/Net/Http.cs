using System.Net.Http;

namespace Engine;

/// <summary>How one HTTP request ended. <see cref="StatusCode"/> is 0 when no reply came (transport failure, time-out).</summary>
public readonly record struct HttpResult(bool Success, int StatusCode, string Error)
{
    public static HttpResult Failed(string error, int statusCode = 0) => new(false, statusCode, error);
}

/// <summary>
/// Fire-and-forget HTTP requests whose completion comes back on the main thread. Every request goes
/// through one shared client (one connection pool for the process). The network work runs off the main
/// thread; the completion is posted to the main-thread queue of the loop that was running when the request
/// was made and so runs at a frame's continuation drain, never inside the ticks. Several requests may be in
/// flight; their completions come in whatever order the replies arrive.
/// </summary>
public static class Http
{
    /// <summary>Error text of a request that was given up after its time-out.</summary>
    public const string TimeoutError = "Request timeout";

    static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        // each request carries its own time-out
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Requests of this run still waiting for their reply (or failure). A request leaves this count once its
    /// completion is queued, so when it reads 0 the next frame's drain runs every outstanding completion; a
    /// completion queued for a loop that has since ended never runs.
    /// </summary>
    public static int InFlight => Volatile.Read(ref RunState.Current.Get<State>().InFlight);

    /// <summary>The requests of one run.</summary>
    internal sealed class State
    {
        internal int InFlight;
    }

    /// <summary>
    /// Sends a GET for the URL exactly as given (no escaping, no headers, no body) and returns at once.
    /// <paramref name="complete"/> runs later on the main thread with success for a reply below 400, or a
    /// failure with an error text for a reply of 400 or above ("HTTP/1.1 500 Internal Server Error"), a
    /// transport error (the platform's message), a malformed URL, or no reply within
    /// <paramref name="timeout"/> (<see cref="TimeoutError"/>). The reply body is never read.
    /// An exception thrown by <paramref name="complete"/> is logged by the main-thread queue.
    /// </summary>
    public static void Get(string url, TimeSpan timeout, Action<HttpResult> complete)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(complete);
        if (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time-out must be positive.");
        // the loop's queue first, so a call made from another thread still completes on the main thread
        SynchronizationContext main = EngineLoop.Current?.Queue ?? SynchronizationContext.Current
            ?? throw new InvalidOperationException("No engine loop is running to complete the request on.");
        var run = RunState.Current.Get<State>();
        Interlocked.Increment(ref run.InFlight);
        _ = Task.Run(() => SendAsync(url, timeout, complete, main, run));
    }

    static async Task SendAsync(string url, TimeSpan timeout, Action<HttpResult> complete, SynchronizationContext main, State run)
    {
        HttpResult result;
        try
        {
            result = await FetchAsync(url, timeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = HttpResult.Failed(e.Message);
        }
        main.Post(static s =>
        {
            var (done, r) = ((Action<HttpResult>, HttpResult))s!;
            done(r);
        }, (complete, result));
        // after the post: once the count reads 0, the next drain runs every completion
        Interlocked.Decrement(ref run.InFlight);
    }

    static async Task<HttpResult> FetchAsync(string url, TimeSpan timeout)
    {
        Uri uri;
        try
        {
            // the path is sent as written: callers escape what they need to
            uri = new Uri(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        }
        catch (UriFormatException e)
        {
            return HttpResult.Failed(e.Message);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return HttpResult.Failed("Unsupported protocol '" + uri.Scheme + "'");

        using var cts = new CancellationTokenSource();
        cts.CancelAfter(timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code >= 400)
                return HttpResult.Failed("HTTP/" + response.Version.ToString(2) + " " + code + " " + response.ReasonPhrase, code);
            return new HttpResult(true, code, "");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return HttpResult.Failed(TimeoutError);
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failed(e.Message);
        }
    }
}
