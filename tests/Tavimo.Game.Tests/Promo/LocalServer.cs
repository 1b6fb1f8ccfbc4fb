/*
 * Gives the promotion tests a real HTTP peer, so that downloads run over actual sockets. The
 * constructor claims a port and starts a background thread that accepts connections and passes
 * each to the thread pool, where the request is recorded, matched to a route and answered. Routes
 * may be added or replaced while it runs, since the test thread and the workers share concurrent
 * collections. Disposal stops the listener, which also ends the accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavimo.Game.Tests.Promo;

/// <summary>
/// An HTTP server on 127.0.0.1 at a free port, serving fixed responses by path and recording every
/// request. A response can be cut off half-way: it promises the whole length, sends half and drops
/// the connection.
/// </summary>
internal sealed class LocalServer : IDisposable
{
    public sealed record Response(int Status, byte[] Body, bool CutOff = false, int DelayMs = 0)
    {
        /// <summary>Extra response headers (Retry-After, ETag).</summary>
        public IReadOnlyDictionary<string, string>? Headers { get; init; }
    }

    public sealed record Request(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body);

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Func<Request, Response>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Request> requests = new();
    private readonly Thread loop;
    /// <summary>
    /// Changed through Interlocked, as several pool threads enter and leave Answer at once.
    /// </summary>
    private int inFlight;
    private int maxInFlight;

    public LocalServer()
    {
        // Binding to port 0 makes the system pick a free port, which HttpListener prefixes cannot
        // ask for. The number is read before the probe stops, and the probe must stop before the
        // listener can bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = new Thread(Serve) { IsBackground = true };
        loop.Start();
    }

    public int Port { get; }

    /// <summary>
    /// Has no trailing slash, so callers append paths that begin with one.
    /// </summary>
    public string Base => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Copies the queue on each read, so a test can enumerate it while workers go on adding.
    /// </summary>
    public IReadOnlyList<Request> Requests => [.. requests];

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    /// <summary>
    /// The query is cut off first: "/watch?v=1" counts under "/watch".
    /// </summary>
    public int CountPath(string path) => Requests.Count(r => r.PathAndQuery.Split('?')[0] == path);

    /// <summary>Serves a path (without its query); unknown paths get 404.</summary>
    public void Serve(string path, int status, byte[] body, bool cutOff = false, int delayMs = 0) => Serve(path, new Response(status, body, cutOff, delayMs));

    public void Serve(string path, Response response) => routes[path] = _ => response;

    /// <summary>Answers a path by what was asked (a reply that changes from one request to the next).</summary>
    public void Serve(string path, Func<Request, Response> answer) => routes[path] = answer;

    public void Serve(string path, string text, int status = 200) => Serve(path, status, Encoding.UTF8.GetBytes(text));

    /// <summary>Answers a path with a redirect to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location, int status = 307) =>
        Serve(path, new Response(status, []) { Headers = new Dictionary<string, string> { ["Location"] = location } });

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // GetContext blocks until a request arrives and throws once the listener is stopped;
            // that exception is the thread's normal way out.
            try { context = listener.GetContext(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var now = Interlocked.Increment(ref inFlight);
        // Raises the maximum without a lock. If this thread has 3 and another stores 4 first, the
        // exchange fails, the loop rereads 4, and 3 > 4 ends it.
        for (var seen = maxInFlight; now > seen; seen = maxInFlight)
            Interlocked.CompareExchange(ref maxInFlight, now, seen);
        try { AnswerOne(context); }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    private void AnswerOne(HttpListenerContext context)
    {
        var req = context.Request;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? key in req.Headers.AllKeys)
            if (key is not null) headers[key] = req.Headers[key] ?? "";
        string body;
        using (var reader = new StreamReader(req.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
        var seen = new Request(req.HttpMethod, req.Url!.PathAndQuery, headers, body);
        // Recorded before the route runs or any delay starts, so a test may see the request before
        // its response has been sent.
        requests.Enqueue(seen);

        var res = context.Response;
        try
        {
            var route = routes.TryGetValue(req.Url.AbsolutePath, out var answer) ? answer(seen) : new Response(404, Encoding.UTF8.GetBytes("not found"));
            if (route.DelayMs > 0) Thread.Sleep(route.DelayMs);
            res.StatusCode = route.Status;
            foreach (var (name, value) in route.Headers ?? new Dictionary<string, string>()) res.Headers[name] = value;
            // The full length is announced even for a cut-off reply: a 100-byte body promises 100,
            // sends 50 and then aborts, which the client sees as a broken transfer.
            res.ContentLength64 = route.Body.Length;
            if (route.CutOff)
            {
                res.OutputStream.Write(route.Body, 0, route.Body.Length / 2);
                res.OutputStream.Flush();
                Thread.Sleep(50);
                res.Abort();
                return;
            }
            res.OutputStream.Write(route.Body);
            res.Close();
        }
        catch (Exception)
        {
            // Reached when a route callback throws or the client has gone. Letting the exception
            // escape a pool thread would bring down the test process.
            res.Abort();
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
