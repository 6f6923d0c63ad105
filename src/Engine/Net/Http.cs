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

    static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), MaxAutomaticRedirections = 5 })
    {
        // each request carries its own time-out
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Longest piece of server-provided text (a reason phrase) that goes into an error text.</summary>
    public const int MaxServerText = 120;

    /// <summary>Longest base address accepted; every request path and its log line start with it.</summary>
    public const int MaxBaseAddress = 2000;

    /// <summary>
    /// True when the text can be the base of request addresses: an absolute http or https address with a
    /// host, no user name or password, no query or fragment, at most <see cref="MaxBaseAddress"/> characters,
    /// and no whitespace, control or invisible format character anywhere (a CR or LF would become a request header). Otherwise <paramref name="why"/> says what is wrong.
    /// </summary>
    public static bool IsValidBaseAddress(string url, out string why)
    {
        ArgumentNullException.ThrowIfNull(url);
        why = "";
        string shown = "the analytics address '" + Printable(url, 200) + "'";
        if (url.Length > MaxBaseAddress)
            why = shown + " is " + url.Length + " characters long; an address may have at most " + MaxBaseAddress;
        else if (HasUnsafeCharacter(url))
            why = shown + " holds whitespace or a control character";
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            why = shown + " is not an absolute http or https address";
        else if (uri.Host.Length == 0)
            why = shown + " names no host";
        else if (uri.UserInfo.Length > 0)
            why = shown + " carries a user name or password";
        else if (url.Contains('?') || url.Contains('#'))
            why = shown + " has a query or fragment (the request path is built after it)";
        return why.Length == 0;
    }

    static bool HasUnsafeCharacter(string url)
    {
        foreach (char c in url)
            // invisible format characters (a zero-width space, a direction override) would make the
            // address in the log differ from the one used
            if (char.IsControl(c) || char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return true;
        return false;
    }

    /// <summary>Text from outside (a server, a file) as it may go into one log line: printable characters only, at most max of them.</summary>
    public static string Printable(string? text, int max = MaxServerText)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new System.Text.StringBuilder(Math.Min(text.Length, max + 1));
        foreach (char c in text)
        {
            if (b.Length >= max)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return b.ToString();
    }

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
    /// Blocks the calling thread until no request is in flight or the wall-clock time is up; true when none
    /// is left. Only for the end of a run, after the last frame: completions are not run here.
    /// </summary>
    public static bool WaitForInFlight(TimeSpan maxWait)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (InFlight > 0)
        {
            if (watch.Elapsed >= maxWait) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Sends a GET for the URL exactly as given (no escaping, no headers, no body) and returns at once.
    /// <paramref name="complete"/> runs later on the main thread with success for a reply below 300 (redirects are
    /// followed), or a failure with an error text for a final reply of 300 or above ("HTTP/1.1 500 Internal
    /// Server Error"; a redirect loop ends on a 3xx), a URL with whitespace or a control character, a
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
            result = HttpResult.Failed(Printable(e.Message, 300));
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
        if (HasUnsafeCharacter(url)) return HttpResult.Failed("Invalid URL: it holds whitespace or a control character");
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
            // a redirect that was not followed to its end (a loop, too many hops, a missing Location) is a failure too
            if (code >= 300)
                return HttpResult.Failed("HTTP/" + response.Version.ToString(2) + " " + code + " " + Printable(response.ReasonPhrase), code);
            return new HttpResult(true, code, "");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return HttpResult.Failed(TimeoutError);
        }
        catch (HttpRequestException e)
        {
            // the platform's message may quote what the server sent
            return HttpResult.Failed(Printable(e.Message, 300));
        }
    }
}
