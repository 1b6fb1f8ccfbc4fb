using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavimo.Game.Testing;

/// <summary>
/// A bare HTTP server on 127.0.0.1 that answers every GET with a body chosen by its path, written
/// straight from the array, so that what the process allocates meanwhile is the client's doing (the
/// framework's HTTP listener copies every body it sends). It counts requests and the most at once.
/// </summary>
public sealed class BulkServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, byte[]?> bodyFor;
    private int inFlight;
    private int maxInFlight;
    private int requests;

    /// <summary>Serves <paramref name="bodyFor"/>(path) with 200, or 404 when it gives null.</summary>
    public BulkServer(Func<string, byte[]?> bodyFor)
    {
        this.bodyFor = bodyFor;
        listener.Start();
        new Thread(Accept) { IsBackground = true, Name = "bulk server" }.Start();
    }

    public BulkServer(byte[] body) : this(_ => body) { }

    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    public int Requests => Volatile.Read(ref requests);

    public string Base => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public string Url(string path) => Base + path;

    private void Accept()
    {
        while (true)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            new Thread(() => Answer(client)) { IsBackground = true }.Start();
        }
    }

    // A request counts as in flight from its head being read to its body being handed to the
    // socket: what the client can see of it. Counted from the accept to the socket's disposal, a
    // thread still closing the last connection on a loaded machine overlapped the client's next
    // request and made three of two.
    private void Answer(TcpClient client)
    {
        var counted = false;
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var head = new byte[8192];
                var read = 0;
                string text;
                while (!(text = Encoding.ASCII.GetString(head, 0, read)).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (read == head.Length) return;
                    var n = stream.Read(head, read, head.Length - read);
                    if (n == 0) return;
                    read += n;
                }
                var now = Interlocked.Increment(ref inFlight);
                counted = true;
                Interlocked.Increment(ref requests);
                for (var seen = maxInFlight; now > seen; seen = maxInFlight) Interlocked.CompareExchange(ref maxInFlight, now, seen);
                var target = text.Split(' ', 3) is [_, var t, _] ? t.Split('?')[0] : "/";
                var body = bodyFor(target);
                var status = body is null ? "404 Not Found" : "200 OK";
                body ??= [];
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                try { stream.Write(body); }
                finally
                {
                    Interlocked.Decrement(ref inFlight);
                    counted = false;
                }
            }
        }
        catch (IOException) { }
        finally
        {
            if (counted) Interlocked.Decrement(ref inFlight);
        }
    }

    public void Dispose() => listener.Stop();
}
