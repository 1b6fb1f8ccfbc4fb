/*
 * Exercises WebRequest against in-process LoopbackServer instances, so replies and stalls can be
 * scripted down to the raw HTTP bytes. A typical test creates a host, starts a server, configures
 * the request, calls Send and then steps frames until IsDone, because the result is published
 * during a frame step. Options such as Timeout, MaxBodyBytes and FollowRedirects are set before
 * Send. Failures are not thrown at the caller but appear in Error: Connection when no reply could
 * be had, Protocol when the server answered with an unsuccessful status.
 */
using System.Collections;
using System.Text;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.Web;

namespace Tavimo.Engine.Tests.Web;

public class WebRequestTests
{
    [Fact]
    public void A_get_sends_its_headers_and_returns_status_text_and_bytes()
    {
        using var host = new HeadlessHost(0.01f);
        // The accented letter takes two bytes in UTF-8, so Text and Bytes differ in length (5 and
        // 6) and a wrong decoding would show.
        using var server = new LoopbackServer(LoopbackServer.Text(200, "héllo"));

        var req = WebRequest.Get(server.Url("/title?x=1")).SetHeader("X-Title", "abc").Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.True(req.Succeeded);
        Assert.Equal(WebErrorKind.None, req.Error);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal("héllo", req.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), req.Bytes);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/title?x=1", seen.Path);
        Assert.Equal("abc", seen.Headers["X-Title"]);
    }

    [Fact]
    public void A_post_sends_its_body_content_type_and_headers()
    {
        using var host = new HeadlessHost(0.01f);
        using var server = new LoopbackServer(LoopbackServer.Text(200, "{}"));

        var req = WebRequest.Post(server.Url("/send"), "{\"to\":\"tok\"}")
            .SetHeader("Authorization", "key=test")
            .Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"to\":\"tok\"}", Encoding.UTF8.GetString(seen.Body));
        Assert.StartsWith("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("key=test", seen.Headers["Authorization"]);
    }

    [Fact]
    public void A_server_error_is_a_protocol_error_with_its_status_and_body()
    {
        using var host = new HeadlessHost(0.01f);
        using var server = new LoopbackServer(LoopbackServer.Text(500, "oops", "Internal Server Error"));

        var req = WebRequest.Get(server.Url()).Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.False(req.Succeeded);
        Assert.Equal(WebErrorKind.Protocol, req.Error);
        Assert.Equal(500, req.StatusCode);
        Assert.Equal("oops", req.Text);
        Assert.Contains("500", req.ErrorMessage);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_connection_error()
    {
        using var host = new HeadlessHost(0.01f);
        // Writes no reply, and the delay ends only when the token is cancelled, so the request's
        // own 300 ms timeout has to finish it.
        using var server = new LoopbackServer((_, _, token) => Task.Delay(Timeout.Infinite, token));

        var req = WebRequest.Get(server.Url());
        req.Timeout = TimeSpan.FromMilliseconds(300);
        req.Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.Equal(WebErrorKind.Connection, req.Error);
        Assert.Equal("Request timeout", req.ErrorMessage);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var host = new HeadlessHost(0.01f);
        string url;
        // The server lives just long enough to give its address; leaving the using block disposes
        // it, so the later connection finds no listener there.
        using (var closed = new LoopbackServer(LoopbackServer.Text(200, ""))) url = closed.Url();

        var req = WebRequest.Get(url).Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.Equal(WebErrorKind.Connection, req.Error);
    }

    /// <summary>
    /// When the length is announced, 200,000 can be compared with the limit of 100,000 from the
    /// headers alone; otherwise the excess shows only by counting bytes as they arrive. Both must
    /// end in an error with no partial body kept. The kind of error is left open, as the assertion
    /// rejects only None.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_limit_is_an_error_not_a_crash(bool announced)
    {
        using var host = new HeadlessHost(0.01f);
        using var server = new LoopbackServer(async (_, stream, token) =>
        {
            var body = new byte[200_000];
            var head = announced
                ? $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(body, token);
        });

        var req = WebRequest.Get(server.Url());
        req.MaxBodyBytes = 100_000;
        req.Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.False(req.Succeeded);
        Assert.NotEqual(WebErrorKind.None, req.Error);
        Assert.Empty(req.Bytes);
    }

    [Fact]
    public void A_download_to_a_file_streams_the_body_there_and_keeps_none_of_it_in_memory()
    {
        using var host = new HeadlessHost(0.01f);
        var body = new byte[3_000_000];
        // A fixed seed gives the same bytes on every run, and random content reveals chunks that
        // are lost, repeated or out of order.
        new Random(7).NextBytes(body);
        using var server = new LoopbackServer(async (_, stream, token) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), token);
            await stream.WriteAsync(body, token);
        });
        var file = Path.Combine(host.DataFolder, "body.bin");

        var req = new WebRequest("GET", server.Url()) { DownloadPath = file }.Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.True(req.Succeeded);
        // With DownloadPath set, Bytes stays empty, so the size has to be taken from
        // BytesReceived.
        Assert.Empty(req.Bytes);
        Assert.Equal(body.Length, req.BytesReceived);
        Assert.Equal(body, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The rows fail in different ways. For 404 the limit is 1,000,000, so the 200,000 byte body
    /// fits and the status alone causes the failure; for 200 the body passes the 100,000 limit. No
    /// length is announced, so that second failure can come only after data has begun to arrive,
    /// and whatever reached the path must be gone.
    /// </summary>
    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void A_failed_download_to_a_file_leaves_no_file(int status, bool overLimit)
    {
        using var host = new HeadlessHost(0.01f);
        using var server = new LoopbackServer(async (_, stream, token) =>
        {
            var body = new byte[200_000];
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nConnection: close\r\n\r\n"), token);
            await stream.WriteAsync(body, token);
        });
        var file = Path.Combine(host.DataFolder, "body.bin");

        var req = new WebRequest("GET", server.Url()) { DownloadPath = file, MaxBodyBytes = overLimit ? 100_000 : 1_000_000 }.Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.False(req.Succeeded);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// Covers a local file, text that is not an absolute address, and another network scheme.
    /// Neither Get nor Send may throw; the error is delivered through a frame step as for other
    /// failures.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_address_that_is_not_http_fails_as_a_connection_error(string url)
    {
        using var host = new HeadlessHost(0.01f);

        var req = WebRequest.Get(url).Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.Equal(WebErrorKind.Connection, req.Error);
    }

    [Fact]
    public void Completion_is_raised_on_the_main_thread_inside_a_frame_step()
    {
        using var host = new HeadlessHost(0.01f);
        using var server = new LoopbackServer(LoopbackServer.Text(200, "x"));
        var mainThread = Environment.CurrentManagedThreadId;
        var stepping = false;
        var calls = new List<(int Thread, bool InStep, bool Done)>();
        var req = WebRequest.Get(server.Url());
        // Records the thread, whether a step was running and whether IsDone was already set, so
        // one comparison at the end proves the place, the order and that the event fired once.
        req.Completed += r => calls.Add((Environment.CurrentManagedThreadId, stepping, r.IsDone));
        req.Send();

        // Not done until a frame runs, however long the response has been waiting.
        Thread.Sleep(300);
        Assert.False(req.IsDone);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Written out instead of using StepUntil, since the flag must be true exactly while Step
        // runs; the 10 second limit keeps a lost completion from hanging the test.
        while (!req.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            stepping = true;
            host.Step();
            stepping = false;
            Thread.Sleep(2);
        }

        Assert.Equal([(mainThread, true, true)], calls);
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_once_it_is_done()
    {
        using var host = new HeadlessHost(0.01f);
        using var server = new LoopbackServer(LoopbackServer.Text(200, "payload"));
        var probe = new GameObject("fetcher").AddComponent<Probe>();
        string? got = null;
        probe.StartCoroutine(Fetch());

        Assert.True(host.StepUntil(() => got is not null));
        Assert.Equal("payload", got);

        IEnumerator Fetch()
        {
            // The request itself is the yielded value, so the coroutine sleeps until it is done
            // and can read Text straight after.
            var req = WebRequest.Get(server.Url()).Send();
            yield return req;
            got = req.Text;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_that_must_not_follow_redirects_ends_at_the_redirect(bool follow)
    {
        using var host = new HeadlessHost(0.01f);
        using var target = new LoopbackServer(LoopbackServer.Text(200, "elsewhere"));
        using var server = new LoopbackServer(async (_, stream, token) =>
        {
            // A 307 keeps the method and body when followed, and Content-Length: 0 ends this reply
            // without a body to wait for.
            var head = $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {target.Url("/moved")}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        });

        var req = WebRequest.Post(server.Url("/secret"), "{}").SetHeader("X-SecretKey", "k");
        req.FollowRedirects = follow;
        req.Send();

        Assert.True(host.StepUntil(() => req.IsDone));
        Assert.Single(server.Requests);
        if (follow)
        {
            Assert.Equal((200L, "elsewhere"), (req.StatusCode, req.Text));
            Assert.Single(target.Requests);
        }
        else
        {
            // An unfollowed redirect is reported as a protocol error carrying the redirect's own
            // status, and the target must see no request at all.
            Assert.Equal((WebErrorKind.Protocol, 307L), (req.Error, req.StatusCode));
            Assert.Empty(target.Requests);
        }
    }
}
