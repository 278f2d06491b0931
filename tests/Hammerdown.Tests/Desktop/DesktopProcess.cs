/*
 * Runs the built game as a child process for the desktop tests and helps them judge its results.
 * The Run overloads all end in the longest RunWithOutput, which starts the program, collects both
 * output streams and enforces a time limit. DisplayAnswers tells a test whether a window can be
 * opened at all, and ReadPng turns an image file into plain RGBA bytes without an imaging library.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Sockets;

namespace Hammerdown.Tests.Desktop;

/// <summary>Runs the Desktop executable that sits next to the tests, and reads what it leaves.</summary>
internal static class DesktopProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll");

    public static (int exit, string stderr) Run(TimeSpan limit, params string[] args)
    {
        var (exit, err, _) = RunWithOutput(limit, args);
        return (exit, err);
    }

    /// <summary>
    /// A null environment leaves the variables inherited from the test run as they are.
    /// </summary>
    public static (int exit, string stderr, string stdout) RunWithOutput(TimeSpan limit, params string[] args)
        => RunWithOutput(limit, null, args);

    /// <param name="environment">Variables to set for the game (a null value removes one).</param>
    public static (int exit, string stderr, string stdout) RunWithOutput(TimeSpan limit, IDictionary<string, string> environment, params string[] args)
    {
        Assert.True(File.Exists(Dll), "the game is not next to the tests: " + Dll);
        // The dotnet command line sets DOTNET_HOST_PATH to the host that runs the tests, so the
        // game gets the same one; otherwise the PATH decides.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The limit only guards against a game that hangs: on a machine loaded by other suites a
        // run takes many times its usual time, so no run is cut short before the floor.
        if (limit < ProcessWait.ChildFloor) limit = ProcessWait.ChildFloor;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A game that fills one pipe while nobody reads it would
        // stop there and look like a hang.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Ends child processes too, so a hung run leaves nothing behind that still holds its
            // data folder.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {limit.TotalSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        // Result blocks until the stream is closed, so the returned text is complete.
        return (p.ExitCode, err.Result, output.Result);
    }

    /// <summary>Is there an X server behind DISPLAY that accepts a connection?</summary>
    public static bool DisplayAnswers()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        // The value has the form host:display.screen. ":0.0" gives an empty host and display 0;
        // "localhost:10.0" gives the host and display 10. The last colon is used because a host
        // may contain colons itself.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var numText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numText, out var num)) return false;
        try
        {
            // Without a host the server is local and listens on a Unix socket named after the
            // display number.
            if (host.Length == 0 || host == "unix")
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{num}"));
                return true;
            }
            using var tcp = new TcpClient();
            // Display n listens on port 6000 + n, so display 10 means 6010. The wait gives false
            // after two seconds, and a refused connection arrives as an AggregateException, caught
            // below.
            return tcp.ConnectAsync(host, 6000 + num).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }

    /// <summary>Decodes an 8-bit RGB or RGBA, non-interlaced PNG into RGBA pixels.</summary>
    public static (int w, int h, byte[] rgba) ReadPng(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P', "not a PNG file");
        int pos = 8, w = 0, h = 0, type = 0;
        using var idat = new MemoryStream();
        // Walks the chunks from behind the 8-byte signature. A chunk is a 4-byte big-endian
        // length, a 4-byte type, the data and a 4-byte checksum, so its data begins at pos + 8.
        while (pos + 8 <= bytes.Length)
        {
            int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            var kind = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (kind == "IHDR")
            {
                w = (bytes[pos + 8] << 24) | (bytes[pos + 9] << 16) | (bytes[pos + 10] << 8) | bytes[pos + 11];
                h = (bytes[pos + 12] << 24) | (bytes[pos + 13] << 16) | (bytes[pos + 14] << 8) | bytes[pos + 15];
                // Bit depth, and further down the interlace method, must be what the decoder
                // handles; other images fail here instead of giving wrong pixels.
                Assert.Equal(8, bytes[pos + 16]);
                type = bytes[pos + 17];
                Assert.Equal(0, bytes[pos + 20]);
            }
            else if (kind == "IDAT") idat.Write(bytes, pos + 8, len);
            else if (kind == "IEND") break;
            // 12 covers length, type and checksum; the checksum itself is not verified.
            pos += 12 + len;
        }
        int bpp = type switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("unexpected PNG colour type " + type) };
        idat.Position = 0;
        // The IDAT chunks are pieces of one zlib stream, so they are joined first and unpacked
        // together.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * bpp;
        // Starts as zeros, which is what the filters expect as the row above the first one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // A row is one filter byte followed by stride bytes. For an RGB image 2 pixels wide
            // the stride is 6, so row 1 begins at byte 7.
            int f = data[y * (stride + 1)];
            Buffer.BlockCopy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), with 0 beyond the left edge. They come from bytes already
                // decoded, so the loop must run from left to right.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int add = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast wraps at 256, as the format requires: 250 + 10 becomes 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < w; x++)
            {
                rgba[(y * w + x) * 4] = cur[x * bpp];
                rgba[(y * w + x) * 4 + 1] = cur[x * bpp + 1];
                rgba[(y * w + x) * 4 + 2] = cur[x * bpp + 2];
                // RGB images carry no alpha, so their pixels become opaque.
                rgba[(y * w + x) * 4 + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. With a = 10, b = 20, c = 10 the estimate is
        // 20, the distances are 10, 0 and 10, and b wins. On a tie the order a, b, c decides and
        // must stay, or the decoded bytes differ from the encoder's.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
