using System.Net;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// GET requests to the account service with a JSON packet in the query string. Answers complete on the HTTP
/// client's threads and are queued under a lock; the main thread delivers them once per frame, in the order they
/// arrived. The bare answer "lock" (the server is busy) repeats the request at once.
/// </summary>
public sealed class HttpRequest : Singleton<HttpRequest>
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public int ms_timeout = 10000;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public delegate void ResponseCallback(string response);

    public enum ResponsePriority
    {
        Priority1st = 0, Priority2nd = 1, Priority3rd = 2, Priority4th = 3, Priority5th = 4,
        Priority6th = 5, Priority7th = 6, Priority8th = 7, Priority9th = 8,
    }

    public sealed class HttpRequestContext
    {
        /// <summary>
        /// Replaced on every attempt, and already disposed by the time the context reaches the
        /// queue.
        /// </summary>
        public HttpRequestMessage? request;
        public Uri uri = null!;
        public string method = "GET";
        public ResponseCallback? responseCallback;
        public Action? failureCallback;
        public string responseData = "";
        public bool failed;
    }

    public sealed class OrderedResponseCallback : IComparable<OrderedResponseCallback>
    {
        public ResponseCallback responseHandler = null!;
        public string path = "";
        public int priority;

        /// <summary>
        /// Lower numbers sort first, so Priority1st (0) runs before Priority2nd (1). With values 0
        /// to 8 the subtraction cannot overflow.
        /// </summary>
        public int CompareTo(OrderedResponseCallback? other) => other is null ? 1 : priority - other.priority;
    }

    public const string LockAnswer = "lock";
    public const int MaxBodyBytes = 1000000;

    public static int ms_timeout { get => Ctx.ms_timeout; set => Ctx.ms_timeout = value; }

    /// <summary>
    /// Keyed by absolute path without host or query, as Deliver looks it up. It has no lock, so
    /// handlers must be added and removed on the main thread.
    /// </summary>
    private readonly Dictionary<string, List<OrderedResponseCallback>> path2Listeners = new();
    private readonly Queue<HttpRequestContext> responseDataQueue = new();
    private readonly object queueLock = new();
    private string hostURL = "";
    private CookieContainer cookieContainer = new();
    private HttpClient? client;

    /// <summary>Requests sent so far, "lock" repeats included.</summary>
    public int SentCount { get; private set; }

    protected override void Awake()
    {
        hostURL = Release.instance.GAME_SERVER_HOST;
        Debug.LogDetail("HttpRequest: host " + hostURL);
        cookieContainer = new CookieContainer();
        client = new HttpClient(new HttpClientHandler { CookieContainer = cookieContainer, UseProxy = false, UseCookies = true })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own limit
        };
    }

    protected override void OnDestroy()
    {
        client?.Dispose();
        client = null;
        base.OnDestroy();
    }

    /// <summary>Sends <paramref name="jsonData"/> as the query value "packet" to <paramref name="uri"/>.
    /// <paramref name="onFailure"/> runs on the main thread when no answer comes (time-out, no server, an error status).</summary>
    public void Send(string uri, string method, ResponseCallback? callback, string jsonData, Action? onFailure = null) =>
        _Send(uri + "?packet=" + Uri.EscapeDataString(jsonData), method, callback, onFailure);

    public void _Send(string uri, string method, ResponseCallback? responseCallback, Action? onFailure = null)
    {
        HttpRequestContext context;
        try
        {
            context = new HttpRequestContext
            {
                uri = new Uri(hostURL + uri),
                method = method,
                responseCallback = responseCallback,
                failureCallback = onFailure,
            };
        }
        catch (UriFormatException e)
        {
            Debug.LogError("in HttpRequest.Send(): request == null (" + e.Message + ")");
            return;
        }
        Start(context);
        Debug.LogDetail("BeginGetResponse: " + hostURL + context.uri.AbsolutePath);
    }

    private void Start(HttpRequestContext context)
    {
        // The local copy keeps the worker on one client even if OnDestroy clears the field
        // meanwhile. With no client the request is dropped uncounted and without a callback.
        var http = client;
        if (http is null) return;
        SentCount++;
        _ = Task.Run(() => OnFinishWebRequest(http, context));
    }

    /// <summary>Runs on a worker thread: one request, its body cut to the buffer, "lock" repeated.</summary>
    private async Task OnFinishWebRequest(HttpClient http, HttpRequestContext context)
    {
        try
        {
            string text;
            using (var cts = new CancellationTokenSource(ms_timeout))
            using (var request = new HttpRequestMessage(new HttpMethod(context.method), context.uri))
            {
                context.request = request;
                // Returns once the headers are in, so ReadBody can stop at its limit instead of
                // the client buffering the whole body.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token);
                text = await ReadBody(body, cts.Token);
            }
            // Checked after the using block, so the previous request and response are released
            // before the repeat. The inner call queues the context itself; without the return it
            // would be delivered twice.
            if (text == LockAnswer)
            {
                SentCount++;
                await OnFinishWebRequest(http, context);
                return;
            }
            context.responseData = text;
        }
        catch (Exception e)
        {
            Debug.LogWarning("HttpRequest: " + context.uri.AbsolutePath + " failed: " + e.GetType().Name + ": " + e.Message);
            context.failed = true;
        }
        // Reached after success and failure alike, so failures are also reported on the main
        // thread. From here on the worker no longer touches the context.
        lock (queueLock) responseDataQueue.Enqueue(context);
    }

    /// <summary>
    /// One read may return only part of the body, hence the loop until the end or a full buffer. If
    /// 1,200,000 bytes come in blocks of 600,000, the second read asks for just 400,000 and the
    /// rest is ignored.
    /// </summary>
    internal static async Task<string> ReadBody(Stream body, CancellationToken ct)
    {
        var buffer = new byte[MaxBodyBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await body.ReadAsync(buffer.AsMemory(filled, buffer.Length - filled), ct);
            if (n == 0) break;
            filled += n;
        }
        return System.Text.Encoding.UTF8.GetString(buffer, 0, filled);
    }

    protected override void Update()
    {
        while (true)
        {
            HttpRequestContext context;
            // The lock covers only the dequeue, so callbacks run outside it and workers can keep
            // queuing answers meanwhile.
            lock (queueLock)
            {
                if (responseDataQueue.Count == 0) return;
                context = responseDataQueue.Dequeue();
            }
            Deliver(context);
        }
    }

    private void Deliver(HttpRequestContext context)
    {
        try
        {
            // A failure reaches only the request's own failure callback, not the path's handlers.
            if (context.failed)
            {
                context.failureCallback?.Invoke();
                return;
            }
            context.responseCallback?.Invoke(context.responseData);
            if (path2Listeners.TryGetValue(context.uri.AbsolutePath, out var listeners))
                foreach (var l in listeners.ToArray())
                    l.responseHandler(context.responseData);
        }
        catch (Exception e)
        {
            Debug.LogError("HttpRequest: handling the answer of " + context.uri.AbsolutePath + " failed: " + e.Message);
        }
    }

    /// <summary>
    /// Registering the same delegate again for a path only changes its priority, so it is still
    /// called once per answer. The sort is unstable: handlers of equal priority have no guaranteed
    /// order.
    /// </summary>
    public void AddResponseHandler(string path, ResponseCallback listener, ResponsePriority priority)
    {
        if (!path2Listeners.TryGetValue(path, out var list))
            path2Listeners[path] = list = new List<OrderedResponseCallback>();
        var existing = list.Find(l => l.responseHandler == listener);
        if (existing is not null) existing.priority = (int)priority;
        else list.Add(new OrderedResponseCallback { responseHandler = listener, path = path, priority = (int)priority });
        list.Sort();
    }

    public void RemoveResponseHandler(string path, ResponseCallback listener)
    {
        if (!path2Listeners.TryGetValue(path, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].responseHandler == listener)
                list.RemoveAt(i);
        if (list.Count == 0) path2Listeners.Remove(path);
        else list.Sort();
    }
}
