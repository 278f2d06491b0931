/*
 * Runs HttpPictureDownloader against an HttpListener on the loopback address and checks that
 * Download returns either a sprite with the exact bytes or null, not an exception. The constructor
 * starts the server and leaves Serve running in the background. A test enters its answer in
 * _routes and then calls Download; Serve looks up the path and answers 404 when it has no entry.
 * Each test case gets its own instance, and so its own server and routes.
 */
using System.Net;
using System.Net.Sockets;
using Hammerdown.Desktop;

namespace Hammerdown.Tests.Desktop;

/// <summary>The picture downloader against a small web server on the loopback address.</summary>
[Collection("Scene")] // failures are logged to the shared log
public sealed class PictureDownloaderTests : IDisposable
{
    /// <summary>
    /// Only the opening bytes of a picture, filled up with zeros by Padded. The result cannot be
    /// decoded, so the tests accept a body by its head and not by its image.
    /// </summary>
    private static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
    private static readonly byte[] Jpeg = { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F' };

    private readonly HttpListener _server = new();
    private readonly string _base;
    /// <summary>
    /// Serve reads this on another thread, so a route has to be entered before the request for it
    /// is sent.
    /// </summary>
    private readonly Dictionary<string, (int status, byte[] body, bool chunked)> _routes = new();

    public PictureDownloaderTests()
    {
        // An HttpListener prefix needs a definite port number. Binding a socket to port 0 makes
        // the system choose a free one, which is released again before the server takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(_base);
        _server.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext ctx;
            // Waiting for a request throws once Dispose has stopped the listener, and that ends
            // the loop.
            try { ctx = await _server.GetContextAsync(); } catch { return; }
            try
            {
                var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
                var (status, body, chunked) = _routes.TryGetValue(path, out var r) ? r : (404, Array.Empty<byte>(), false);
                ctx.Response.StatusCode = status;
                // A chunked answer carries no Content-Length, so the client learns the size only
                // by reading.
                if (chunked) ctx.Response.SendChunked = true; else ctx.Response.ContentLength64 = body.Length;
                // The write can fail when the client hangs up early, for example on a body over
                // the limit. The catch then aborts this one response and the loop goes on serving.
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch { try { ctx.Response.Abort(); } catch { } }
        }
    }

    public void Dispose() { try { _server.Stop(); _server.Close(); } catch { } }

    private static byte[] Padded(byte[] head, int size)
    {
        var b = new byte[size];
        head.CopyTo(b, 0);
        return b;
    }

    [Theory]
    [InlineData("a.png", true)]
    [InlineData("a.jpg", false)]
    public async Task A_png_or_jpeg_picture_comes_back_with_its_bytes(string name, bool png)
    {
        var body = Padded(png ? Png : Jpeg, 2000);
        _routes[name] = (200, body, false);
        var sprite = await new HttpPictureDownloader().Download(_base + name);
        Assert.NotNull(sprite);
        // All 2000 bytes are compared, padding included, so a cut or re-encoded body would fail.
        Assert.Equal(body, sprite.encoded);
    }

    // Bodies are named, not passed: the test runner copies every argument when it lists the cases.
    private static byte[] Body(string kind) => kind switch
    {
        "html" => System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"),
        "empty" => Array.Empty<byte>(),
        "over" => Padded(Png, HttpPictureDownloader.MaxBytes + 1),
        "far-over" => Padded(Png, HttpPictureDownloader.MaxBytes + 100_000),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// "over" is one byte past MaxBytes with its length announced, which catches a limit that is
    /// off by one. The HTML page comes with status 200, so it must be refused for its content.
    /// </summary>
    [Theory]
    [InlineData("page.html", 200, "html", false)]
    [InlineData("missing.png", 404, "empty", false)]
    [InlineData("huge.png", 200, "over", false)]
    // No length announced: the limit holds while reading.
    [InlineData("huge-chunked.png", 200, "far-over", true)]
    public async Task What_is_not_a_picture_or_is_too_large_gives_no_picture(string name, int status, string body, bool chunked)
    {
        _routes[name] = (status, Body(body), chunked);
        Assert.Null(await new HttpPictureDownloader().Download(_base + name));
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("not an address")]
    public async Task Only_web_addresses_are_fetched(string url)
    {
        Assert.Null(await new HttpPictureDownloader().Download(url));
    }

    [Fact]
    public async Task A_server_that_does_not_answer_gives_no_picture()
    {
        // A listening socket that never replies.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes incoming connections for a listening socket even though nothing
        // accepts them, so the client connects and then waits for a reply.
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            // Ends the wait after 600 ms. The cancellation has to come back as null, since an
            // OperationCanceledException would fail the test.
            using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(600));
            var sprite = await new HttpPictureDownloader().Download($"http://127.0.0.1:{port}/a.png", cancel.Token);
            Assert.Null(sprite);
        }
        finally { silent.Stop(); }
    }
}
