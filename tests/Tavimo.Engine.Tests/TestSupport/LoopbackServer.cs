/*
 * Gives web-request tests a real socket to talk to, with replies decided by the test. The
 * constructor starts listening and runs AcceptLoop in the background; each accepted client gets
 * its own Serve task, which reads the request, stores it in Requests and then calls the handler.
 * Dispose cancels the token shared by the loop, the reads and the handlers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavimo.Engine.Tests.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (a free port) for web-request tests. Each connection gets
/// one request, read in full, answered by the handler; everything it saw is kept for asserts.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Header names are matched without regard to case, as ReadRequest builds the dictionary that
    /// way.
    /// </summary>
    public sealed record Seen(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// Writes the complete response, status line and headers included; the server adds nothing to
    /// it.
    /// </summary>
    public delegate Task Respond(Seen request, Stream stream, CancellationToken token);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Respond respond;
    private readonly Task loop;

    public LoopbackServer(Respond respond)
    {
        // Handler and listener must be ready before the loop starts, since accepting on a listener
        // that is not started throws.
        this.respond = respond;
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Serve tasks can overlap, so they add to the list under a lock on it.
    /// </summary>
    public List<Seen> Requests { get; } = [];

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real one is read from the listening socket.
    /// </summary>
    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public static Respond Text(int status, string body, string reason = "OK") => async (_, stream, token) =>
    {
        // Content-Length counts bytes, not characters: "é" is one character but two bytes in
        // UTF-8.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(bytes, token);
    };

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a handler that is slow to answer does not hold up the next
            // connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var seen = await ReadRequest(stream, stop.Token);
            // Stored before the handler runs, so a client that has its answer can already find its
            // request here.
            lock (Requests) Requests.Add(seen);
            await respond(seen, stream, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception)
        {
            // The client gave up (a timeout test) or the server is stopping.
        }
    }

    private static async Task<Seen> ReadRequest(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly after the blank line and leaves the body in the
        // stream.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, token) == 0) throw new EndOfStreamException();
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length header the body is taken as empty.
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        var read = 0;
        while (read < body.Length)
        {
            // One read may return only part of the body, so the loop goes on until the announced
            // length is there.
            var n = await stream.ReadAsync(body.AsMemory(read), token);
            if (n == 0) throw new EndOfStreamException();
            read += n;
        }
        return new Seen(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling and stopping both end a pending accept; the wait for the loop is bounded to
        // two seconds.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
