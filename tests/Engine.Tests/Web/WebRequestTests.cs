/*
 * Tests web requests end to end against a local HTTP server, with a headless host whose frames
 * advance only when a test calls Tick. The transfer runs in real time as op.Work, but its result
 * becomes visible on the operation at the next Tick, and Finish checks both sides of that border.
 * Tests that need a state in between, such as an abort, half a download or a waiting routine, call
 * Send, WorkDone and Tick themselves. xUnit builds a new instance for each test case, so server,
 * host and frame count start fresh every time.
 */
using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Web;

public class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Requests are never handed this host, yet its Tick is what publishes their results, so it has
    /// to exist before the first Send.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public WebRequestTests()
    {
        _server.Text("/text", "hello web");
        _server.Error("/missing", 404, "no such page");
        _server.Hold("/slow");
        // The next two bodies sit on either side of the 1000-byte cap used below: exactly 1000
        // bytes must pass and 1001 must fail.
        _server.Bytes("/big-1000", new byte[1000]);
        _server.Bytes("/big-1001", new byte[1001]);
        _server.Chunked("/stream-5000", new byte[5000]);
        _server.Stall("/half", new byte[1000]);
        // Unequal sides, so that a mix-up of width and height would show.
        _server.Bytes("/image", new Texture2D(2, 3).EncodeToPng());
        // The method, the header lines as sent, and the body, for the tests of what reaches the server.
        _server.Handle("/echo", context =>
        {
            var sent = LocalHttpServer.Request(context);
            var headers = string.Join("\n", sent.Headers.Select(h => $"{h.Key}: {h.Value}"));
            return context.Response.WriteAsync($"{sent.Method}\n{headers}\n{Encoding.UTF8.GetString(sent.Body)}");
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>Waits for the worker, then shows that the result only appears with the next frame.</summary>
    private async Task<WebRequestOperation> Finish(WebRequest request)
    {
        // Work being complete must not be enough for IsDone: no Tick happens between Send and the
        // first assertion, so a result published directly by the worker would fail here.
        var op = request.Send();
        await WorkDone(op);
        Assert.False(op.IsDone, "op is not done");
        _host.Tick();
        Assert.True(op.IsDone, "op is done");
        return op;
    }

    /// <summary>
    /// Turns a hung request into a TimeoutException after 15 seconds. Only the waiting ends then,
    /// not the work itself.
    /// </summary>
    private static Task WorkDone(WebRequestOperation op) => op.Work.WaitAsync(TimeSpan.FromSeconds(15));

    /// <summary>
    /// A cap of 0 leaves the request's own default in place, and a null text skips the text check.
    /// The two oversized bodies keep code 200, because the server did answer; only the body was
    /// refused, so Text is empty and Bytes is null.
    /// </summary>
    [Theory]
    [InlineData("/text", 0, WebRequestResult.Success, 200, "hello web")]
    [InlineData("/missing", 0, WebRequestResult.ProtocolError, 404, "no such page")]
    [InlineData("/big-1000", 1000, WebRequestResult.Success, 200, null)]
    [InlineData("/big-1001", 1000, WebRequestResult.DataError, 200, "")]
    [InlineData("/stream-5000", 1000, WebRequestResult.DataError, 200, "")]
    public async Task Answers_map_to_results_and_a_body_over_the_cap_is_an_error(string path, long cap, WebRequestResult result, long code, string? text)
    {
        var request = WebRequest.Get(_server.Url(path));
        if (cap > 0) request.MaxBodyBytes = cap;
        var op = await Finish(request);

        Assert.Equal(result, op.Result);
        Assert.Equal(code, op.ResponseCode);
        if (text is not null) Assert.Equal(text, op.Text);
        // Error is null exactly when the request succeeded, so a caller may test either one.
        Assert.Equal(result == WebRequestResult.Success, op.Error is null);
        if (result == WebRequestResult.DataError) Assert.Null(op.Bytes); // never a truncated success
        if (result == WebRequestResult.ProtocolError) Assert.Contains("404", op.Error);
    }

    [Fact]
    public async Task A_slow_server_times_out_and_an_abort_ends_the_request_at_once()
    {
        var slow = WebRequest.Get(_server.Url("/slow"));
        slow.TimeoutSeconds = 0.3f;
        var timedOut = await Finish(slow);
        Assert.Equal(WebRequestResult.ConnectionError, timedOut.Result);
        Assert.Equal("Request timeout", timedOut.Error);
        // No status line ever arrived, so the code stays 0.
        Assert.Equal(0, timedOut.ResponseCode);

        var aborted = WebRequest.Get(_server.Url("/slow"));
        var op = aborted.Send();
        aborted.Abort();
        // Unlike every other ending tested here, an abort shows on the operation at once, without
        // a Tick.
        Assert.True(op.IsDone, "op is done");
        Assert.Equal("Request aborted", op.Error);
        // Lets the worker end and a frame pass, to show that its late outcome does not replace the
        // abort message.
        await WorkDone(op);
        _host.Tick();
        Assert.Equal("Request aborted", op.Error);
    }

    [Theory]
    [InlineData("closed port")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    public async Task Unreachable_or_unsupported_addresses_are_connection_errors(string url)
    {
        // The port is only known at run time and attribute arguments must be constants, so the
        // case carries a marker that is swapped for a real address here.
        if (url == "closed port") url = $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/";
        var op = await Finish(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.Empty(_host.Log.Entries); // the caller decides what to log
    }

    [Fact]
    public async Task Headers_and_a_posted_body_reach_the_server_and_bad_headers_are_refused()
    {
        var get = WebRequest.Get(_server.Url("/echo"));
        get.SetRequestHeader("Cache-Control", "no-cache, no-store, must-revalidate");
        get.SetRequestHeader("Pragma", "no-cache");
        get.SetRequestHeader("Expires", "0");
        // Header names are compared without case: the second call replaces the first value, and
        // the server sees the later spelling, "x-game: second".
        get.SetRequestHeader("X-Game", "first");
        get.SetRequestHeader("x-game", "second");
        // The line break would let the value start a header line of its own. The call returns
        // false and logs an error, and the request is still sent without that header.
        Assert.False(get.SetRequestHeader("X-Bad", "a\r\nInjected: 1"));
        Assert.Contains(_host.Log.Errors, e => e.Message.Contains("X-Bad"));
        var echo = (await Finish(get)).Text;

        Assert.StartsWith("GET\n", echo);
        Assert.Contains("Cache-Control: no-cache, no-store, must-revalidate", echo);
        Assert.Contains("Pragma: no-cache", echo);
        Assert.Contains("Expires: 0", echo);
        Assert.Contains("x-game: second", echo);
        Assert.DoesNotContain("first", echo);
        Assert.DoesNotContain("Injected", echo);

        var post = (await Finish(WebRequest.Post(_server.Url("/echo"), "{\"event\":\"ride-start\"}"))).Text;
        Assert.StartsWith("POST\n", post);
        // The test sets no content type; Post supplies it.
        Assert.Contains("Content-Type: application/json; charset=utf-8", post);
        // The echo puts the body last, so EndsWith shows that nothing was added behind it.
        Assert.EndsWith("\n{\"event\":\"ride-start\"}", post);
    }

    [Fact]
    public async Task An_image_request_needs_an_image()
    {
        var image = await Finish(WebRequest.GetTexture(_server.Url("/image")));
        Assert.True(image.IsSuccess);
        Assert.Equal((2, 3), (image.Texture!.Width, image.Texture.Height));

        // The answer is a plain 200, so the failure comes from the content: a body that does not
        // decode as an image is a DataError, not a ProtocolError.
        var text = await Finish(WebRequest.GetTexture(_server.Url("/text")));
        Assert.Equal(WebRequestResult.DataError, text.Result);
        Assert.Null(text.Texture);
    }

    [Fact]
    public async Task File_addresses_are_read_and_a_missing_or_oversized_file_is_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("web-file-");
        try
        {
            // The space becomes %20 in AbsoluteUri, so reading the file also proves that the
            // address is unescaped.
            var path = Path.Combine(dir.FullName, "settings file.xml");
            File.WriteAllText(path, "<settings/>");
            var ok = await Finish(WebRequest.Get(new Uri(path).AbsoluteUri));
            Assert.True(ok.IsSuccess);
            Assert.Equal("<settings/>", ok.Text);

            var missing = await Finish(WebRequest.Get(new Uri(Path.Combine(dir.FullName, "none.xml")).AbsoluteUri));
            // A missing file counts as a failed connection, not as a 404-style ProtocolError.
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.Contains("not found", missing.Error);

            var capped = WebRequest.Get(new Uri(path).AbsoluteUri);
            // The file holds 11 bytes, so a cap of 5 refuses it: the limit covers file addresses
            // as well as HTTP.
            capped.MaxBodyBytes = 5;
            Assert.Equal(WebRequestResult.DataError, (await Finish(capped)).Result);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public async Task Progress_follows_the_download_at_frame_starts()
    {
        var op = WebRequest.Get(_server.Url("/half")).Send();
        // Work cannot be awaited here, since it ends only after Release. The counter is written by
        // another thread, hence the volatile read, and waiting for it ensures that the next Tick
        // has progress to publish.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref op.ProgressPosts) > 0, TimeSpan.FromSeconds(15)), "the download reported its first half");
        // The progress has been posted but no frame has started, so the visible value is still 0;
        // after the Tick it is 500 of 1000 bytes, or 0.5.
        Assert.Equal(0f, op.Progress);
        _host.Tick();
        Assert.Equal(0.5f, op.Progress);
        Assert.False(op.IsDone, "op is not done");

        _server.Release();
        await WorkDone(op);
        _host.Tick();
        Assert.True(op.IsSuccess);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1000, op.Bytes!.Length);
    }

    /// <summary>
    /// Records what a routine sees, and in which frame, once the yielded operation is done. Op must
    /// be set before Fetch first runs, because the yield reads it then.
    /// </summary>
    private sealed class Downloader : Behaviour
    {
        public WebRequestOperation? Op;
        public string? Seen;
        public int SeenAt;

        protected internal override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            yield return Op;
            Seen = Op!.Text;
            SeenAt = Time.FrameCount;
        }
    }

    [Fact]
    public async Task A_routine_waiting_on_a_request_resumes_in_the_frame_the_result_arrives()
    {
        Downloader? d = null;
        _host.Build(() => d = new GameObject("dl").AddComponent<Downloader>());
        // The answer waits for the two frames, so that a quick server cannot hand it over inside them.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Handle("/gated", async context =>
        {
            await answer.Task;
            await context.Response.WriteAsync("hello web");
        });
        d!.Op = WebRequest.Get(_server.Url("/gated")).Send();
        // These two frames let the routine start and settle into waiting while the answer is still
        // held back.
        _host.Tick(2);
        answer.SetResult();
        await WorkDone(d.Op);
        // The work is complete, but without a new frame the routine must not have resumed.
        Assert.Null(d.Seen);
        _host.Tick();

        Assert.Equal("hello web", d.Seen);
        // Two frames before the answer plus the one after it make 3; a routine resumed one frame
        // late would record 4.
        Assert.Equal(3, d.SeenAt);
    }
}
