using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TorqueTown.Platform.Web;

namespace TorqueTown.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port, for tests and benchmarks of the web requests:
/// each path gets an answer of its own, good or hostile (silence, a trickle, an endless body, a redirect
/// loop). Every connection is closed after one answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>How a path is answered: writes to the connection's stream (the request has been read).</summary>
    public delegate Task Answer(Stream connection, CancellationToken stopping);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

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

    /// <summary>The address of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}{path}");

    /// <summary>The paths asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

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

    /// <summary>Takes the request and never answers.</summary>
    public static Answer Silence() => async (_, stopping) => await Task.Delay(Timeout.Infinite, stopping);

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

    /// <summary>A redirect to <paramref name="location"/> (a path of this server or an address).</summary>
    public Answer Redirect(string location) => async (stream, stopping) =>
    {
        var target = location.StartsWith('/') ? Url(location) : location;
        var head = $"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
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
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, _stopping.Token);
                if (path == null)
                {
                    return;
                }
                _requests.Enqueue(path);
                var answer = _answers.TryGetValue(path, out var a) ? a : Body(404, "text/html", Encoding.UTF8.GetBytes("<html><body>Not here</body></html>"));
                await answer(stream, _stopping.Token);
                await stream.FlushAsync(_stopping.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (it gave up, or took what it wanted), or the server is stopping.
            }
        }
    }

    /// <summary>Reads the request's head (at most 16 KiB) and returns its path; null for something that is not a request.</summary>
    private static async Task<string?> ReadRequestPath(Stream stream, CancellationToken stopping)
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
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return first.Length >= 2 ? first[1] : null;
            }
        }
        return null;
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
    }
}
