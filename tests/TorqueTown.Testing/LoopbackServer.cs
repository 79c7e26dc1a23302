using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TorqueTown.Platform.Web;

namespace TorqueTown.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port, for tests and benchmarks of the web requests:
/// each path gets an answer of its own, good or hostile (silence, a stall, a trickle, an endless body, a
/// redirect loop). Every connection is closed after one answer. The server keeps the head of every request
/// and notes each connection the client let go of before its answer was done.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>How a path is answered: writes to the connection's stream (the request has been read).</summary>
    public delegate Task Answer(Stream connection, CancellationToken stopping);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<string> _heads = new();
    private readonly ConcurrentQueue<string> _hungUp = new();

    public LoopbackServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// Web limits for tests against this server: two seconds to connect and to finish (room for a loaded machine), 64 KiB of text and
    /// 256 KiB of picture (the pictures' size in pixels as the game takes them), so hostile answers fail fast.
    /// </summary>
    public static readonly WebLimits QuickLimits = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(2),
        Deadline = TimeSpan.FromSeconds(2),
        MaxTextBytes = 64 * 1024,
        MaxImageBytes = 256 * 1024,
    };

    /// <summary>
    /// Web limits for the cases that must run out of time: a deadline of 0.3 s, against answers far slower than
    /// that (silent for good, stalled for good, trickling for seconds, starting after seconds).
    /// </summary>
    public static readonly WebLimits ShortDeadline = QuickLimits with { Deadline = TimeSpan.FromMilliseconds(300) };

    /// <summary>
    /// The quick limits' caps with time enough for answers that do come: on a machine loaded by the
    /// other tests a request's first step can wait over two seconds for a thread, and the quick
    /// deadline then cut off a picture before it was asked for. Under the ten seconds a test waits.
    /// </summary>
    public static readonly WebLimits PatientLimits = QuickLimits with { ConnectTimeout = TimeSpan.FromSeconds(8), Deadline = TimeSpan.FromSeconds(8) };

    /// <summary>The address of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}{path}");

    /// <summary>The paths asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>The heads of the requests (the request line and the headers), in order.</summary>
    public IReadOnlyList<string> Heads => _heads.ToArray();

    /// <summary>The paths whose client closed the connection before the answer was done (it gave up, or took what it wanted).</summary>
    public IReadOnlyList<string> HungUp => _hungUp.ToArray();

    /// <summary>Waits until the client of <paramref name="path"/> has let go of its connection; false when it still holds it.</summary>
    public bool WaitForHangUp(string path, TimeSpan limit) => SpinWait.SpinUntil(() => _hungUp.Contains(path), limit);

    public LoopbackServer Serve(string path, Answer answer)
    {
        _answers[path] = answer;
        return this;
    }

    public LoopbackServer Serve(string path, byte[] body, string contentType, int status = 200) => Serve(path, Body(status, contentType, body));

    public LoopbackServer Serve(string path, string body, string contentType = "application/json", int status = 200) =>
        Serve(path, Encoding.UTF8.GetBytes(body), contentType, status);

    /// <summary>A whole answer with its length.</summary>
    public static Answer Body(int status, string contentType, byte[] body) => async (stream, stopping) =>
    {
        await Head(stream, status, contentType, body.Length, stopping);
        await stream.WriteAsync(body, stopping);
    };

    /// <summary>Takes the request and never answers, until the client hangs up.</summary>
    public static Answer Silence() => UntilHangUp;

    /// <summary>The headers at once, announcing a body of <paramref name="length"/> bytes, then not a byte of it, until the client hangs up.</summary>
    public static Answer Stall(int length = 1000) => async (stream, stopping) =>
    {
        await Head(stream, 200, "application/json", length, stopping);
        await stream.FlushAsync(stopping);
        await UntilHangUp(stream, stopping);
    };

    /// <summary>Nothing for <paramref name="delay"/>, then <paramref name="answer"/>.</summary>
    public static Answer Late(TimeSpan delay, Answer answer) => async (stream, stopping) =>
    {
        await Task.Delay(delay, stopping);
        await answer(stream, stopping);
    };

    private static async Task UntilHangUp(Stream stream, CancellationToken stopping)
    {
        var buffer = new byte[256];
        while (await stream.ReadAsync(buffer, stopping) > 0)
        {
        }
        throw new IOException("the client hung up");
    }

    /// <summary>Headers at once, then the body a byte at a time, <paramref name="pause"/> apart.</summary>
    public static Answer Trickle(byte[] body, TimeSpan pause) => async (stream, stopping) =>
    {
        await Head(stream, 200, "application/json", body.Length, stopping);
        foreach (var b in body)
        {
            await stream.WriteAsync(new[] { b }, stopping);
            await stream.FlushAsync(stopping);
            await Task.Delay(pause, stopping);
        }
    };

    /// <summary>A body of <paramref name="bytes"/> bytes, announced with its length or sent without one (read to the end).</summary>
    public static Answer Flood(long bytes, bool announced, string contentType = "application/json") => async (stream, stopping) =>
    {
        await Head(stream, 200, contentType, announced ? bytes : null, stopping);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        for (var sent = 0L; sent < bytes; sent += chunk.Length)
        {
            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, bytes - sent)), stopping);
        }
    };

    /// <summary>A redirect to <paramref name="location"/> (a path of this server or an address), setting a cookie when one is given.</summary>
    public Answer Redirect(string location, string? setCookie = null) => async (stream, stopping) =>
    {
        var target = location.StartsWith('/') ? Url(location) : location;
        var cookie = setCookie == null ? "" : $"Set-Cookie: {setCookie}\r\n";
        var head = $"HTTP/1.1 302 Found\r\nLocation: {target}\r\n{cookie}Content-Length: 0\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping);
    };

    private static async Task Head(Stream stream, int status, string contentType, long? length, CancellationToken stopping)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n");
        if (length is { } n)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {n}\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stopping);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopping.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            string? path = null;
            try
            {
                var stream = client.GetStream();
                var head = await ReadRequestHead(stream, _stopping.Token);
                path = head == null ? null : PathOf(head);
                if (path == null)
                {
                    return;
                }
                _heads.Enqueue(head!);
                _requests.Enqueue(path);
                var answer = _answers.TryGetValue(path, out var a) ? a : Body(404, "text/html", Encoding.UTF8.GetBytes("<html><body>Not here</body></html>"));
                await answer(stream, _stopping.Token);
                await stream.FlushAsync(_stopping.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is IOException or SocketException)
            {
                // The client went away: it gave up, or took what it wanted.
                if (path != null && !_stopping.IsCancellationRequested)
                {
                    _hungUp.Enqueue(path);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
            {
                // The server is stopping.
            }
        }
    }

    /// <summary>Reads the request's head (at most 16 KiB); null for something that is not a request.</summary>
    private static async Task<string?> ReadRequestHead(Stream stream, CancellationToken stopping)
    {
        var buffer = new byte[16 * 1024];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total), stopping);
            if (n == 0)
            {
                return null;
            }
            total += n;
            var text = Encoding.ASCII.GetString(buffer, 0, total);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                return text[..end];
            }
        }
        return null;
    }

    private static string? PathOf(string head)
    {
        var first = head.Split("\r\n")[0].Split(' ');
        return first.Length >= 2 ? first[1] : null;
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
    }
}
