using System.Globalization;
using System.Net;
using System.Text;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Web;

/// <summary>
/// The engine's web requests: a text or a picture by address (http, https, or a local file), fetched in the
/// background and completed on a later frame on the main thread. One HTTP client serves every request: a
/// connect timeout, an overall deadline, a few redirects, no cookies, no automatic decompression and a cap
/// on what is read. A picture must be a PNG of a bounded size: its header is read and its pixel data
/// inflated under a cap before it is decoded, and it is decoded off the main thread into raw RGBA pixels.
/// </summary>
public sealed class WebRequests : IDisposable
{
    private readonly object _gate = new();
    private readonly List<WebRequest> _inFlight = new();
    private readonly CancellationTokenSource _closing = new();
    private WebLimits _limits = WebLimits.Default;
    private HttpClient? _client;

    /// <summary>Clients replaced by new limits: requests may still run on them, so they go with the package.</summary>
    private readonly List<HttpClient> _retired = new();

    /// <summary>The limits of the requests started from now on.</summary>
    public WebLimits Limits
    {
        get => _limits;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                _limits = value;
                // The next request builds a client with the new timeouts; running ones keep theirs.
                if (_client != null)
                {
                    _retired.Add(_client);
                    _client = null;
                }
            }
        }
    }

    /// <summary>Requests started and not yet completed (completed ones are taken at the start of a frame).</summary>
    public int InFlight => _inFlight.Count;

    /// <summary>Fetches a text, for example a JSON feed.</summary>
    public TextRequest GetText(string url)
    {
        var request = new TextRequest(url);
        Begin(request, async (uri, limits, token) =>
        {
            var (bytes, status) = await Fetch(uri, limits.MaxTextBytes, limits, token).ConfigureAwait(false);
            request.SetResult(Utf8(bytes));
            return status;
        });
        return request;
    }

    /// <summary>Fetches a PNG picture and decodes it into a texture.</summary>
    public ImageRequest GetImage(string url)
    {
        var request = new ImageRequest(url);
        Begin(request, async (uri, limits, token) =>
        {
            var (bytes, status) = await Fetch(uri, limits.MaxImageBytes, limits, token).ConfigureAwait(false);
            if (status is < 200 or >= 300)
            {
                throw new WebFailure($"{Where(uri)} answered {Status(status)} instead of a picture", status);
            }
            token.ThrowIfCancellationRequested();
            request.SetResult(DecodePicture(bytes, uri, limits));
            return status;
        });
        return request;
    }

    /// <summary>Step 1 of a frame: the requests that finished since the last frame complete now.</summary>
    internal void Publish()
    {
        var count = _inFlight.Count;
        if (count == 0)
        {
            return;
        }
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var request = _inFlight[i];
            if (!request.TryPublish())
            {
                _inFlight[kept++] = request;
            }
        }
        _inFlight.RemoveRange(kept, count - kept);
    }

    private void Begin(WebRequest request, Func<Uri, WebLimits, CancellationToken, Task<int>> work)
    {
        _inFlight.Add(request);
        if (!TryAddress(request.Url, out var uri, out var problem))
        {
            request.Finish(problem, 0);
            return;
        }
        var limits = _limits;
        var closing = _closing.Token;
        _ = Task.Run(async () =>
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing);
            deadline.CancelAfter(limits.Deadline);
            // On a thread of its own: work that blocks before its first wait (opening a file) must not hold up the watch below.
            var running = Task.Run(() => Run(request, uri, limits, work, deadline.Token));
            try
            {
                // The deadline holds even for work that does not notice it (a file that never opens): the
                // request then completes as failed and the work is left to end by itself.
                using var watch = CancellationTokenSource.CreateLinkedTokenSource(closing);
                var first = await Task.WhenAny(running, Task.Delay(limits.Deadline + TimeSpan.FromMilliseconds(250), watch.Token)).ConfigureAwait(false);
                if (first != running)
                {
                    request.Finish(TooSlow(uri, limits), 0);
                }
                else
                {
                    // Done in time: the watch's timer is stopped rather than left to run out.
                    watch.Cancel();
                }
            }
            catch (OperationCanceledException)
            {
                // The engine is closing.
            }
        });
    }

    private static async Task Run(WebRequest request, Uri uri, WebLimits limits, Func<Uri, WebLimits, CancellationToken, Task<int>> work, CancellationToken token)
    {
        try
        {
            var status = await work(uri, limits, token).ConfigureAwait(false);
            request.Finish(null, status);
        }
        catch (OperationCanceledException)
        {
            request.Finish(TooSlow(uri, limits), 0);
        }
        catch (WebFailure ex)
        {
            request.Finish(ex.Message, ex.Status);
        }
        catch (HttpRequestException ex)
        {
            request.Finish($"{Where(uri)}: {Flatten(ex)}", 0);
        }
        catch (Exception ex)
        {
            // Whatever went wrong (a path the system refuses, a closed client), the request completes.
            request.Finish($"{Where(uri)}: {ex.Message}", 0);
        }
    }

    /// <summary>The address as a URI the package fetches: absolute http, https or file; otherwise why not.</summary>
    public static bool TryAddress(string url, out Uri uri, out string problem)
    {
        uri = null!;
        problem = "";
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            problem = $"\"{Core.Log.Excerpt(url ?? "", 120)}\" is not a web address";
            return false;
        }
        if (parsed.Scheme is not ("http" or "https" or "file"))
        {
            problem = $"\"{Core.Log.Excerpt(url, 120)}\" is not fetched: only http, https and file addresses are";
            return false;
        }
        uri = parsed;
        return true;
    }

    private async Task<(byte[] Bytes, int Status)> Fetch(Uri uri, int cap, WebLimits limits, CancellationToken token)
    {
        if (uri.IsFile)
        {
            return (await ReadFile(uri.LocalPath, cap, token).ConfigureAwait(false), 200);
        }
        var client = Client();
        using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status is >= 300 and < 400)
        {
            throw new WebFailure($"{Where(uri)} still redirects ({Status(status)}) after {limits.MaxRedirects} redirects", status);
        }
        if (response.Content.Headers.ContentLength > cap)
        {
            throw new WebFailure($"{Where(uri)} sends {response.Content.Headers.ContentLength} bytes, more than the {cap} taken", status);
        }
        try
        {
            // A buffered read, bounded in size and covered by the deadline (a trickling body is cut off).
            await response.Content.LoadIntoBufferAsync(cap, token).ConfigureAwait(false);
        }
        catch (HttpRequestException) when (!token.IsCancellationRequested)
        {
            throw new WebFailure($"{Where(uri)} sends more than the {cap} bytes taken", status);
        }
        var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return (bytes, status);
    }

    private static async Task<byte[]> ReadFile(string path, int cap, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            throw new WebFailure($"there is no file {path}", 0);
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024, useAsync: true);
        // Room for one byte past the cap at most: a larger file shows itself by filling it.
        var buffer = new byte[(int)Math.Min(cap + 1L, stream.CanSeek ? stream.Length + 1 : 16 * 1024)];
        var total = 0;
        int n;
        do
        {
            if (total == buffer.Length)
            {
                // The file grew while it was read, or it does not tell its length.
                Array.Resize(ref buffer, (int)Math.Min(cap + 1L, 2L * buffer.Length));
            }
            n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            total += n;
        }
        while (n > 0);
        if (total > cap)
        {
            throw new WebFailure($"the file {path} is larger than the {cap} bytes taken", 0);
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Checks a downloaded picture before decoding it: a PNG by its signature, of a bounded size, whose chunks
    /// hold together and whose pixel data inflates to no more than its size takes.
    /// </summary>
    internal static Texture DecodePicture(byte[] bytes, Uri uri, WebLimits limits)
    {
        if (PngImage.LooksLikeJpeg(bytes))
        {
            throw new WebFailure($"{Where(uri)} is a JPEG picture: only PNG pictures are shown (a damaged JPEG can hang the decoder for good)", 200);
        }
        // The file is walked and its pixel data inflated under a cap before the decoder, which trusts it, sees it.
        if (PngCheck.Problem(bytes, limits.MaxImageSide, out var width, out var height) is { } problem)
        {
            throw new WebFailure($"{Where(uri)} {problem}", 200);
        }
        Texture texture;
        try
        {
            texture = PngImage.Decode(bytes, "web:" + Path.GetFileName(uri.AbsolutePath));
        }
        catch (InvalidDataException ex)
        {
            throw new WebFailure($"{Where(uri)}: {ex.Message}", 200);
        }
        if (texture.Width != width || texture.Height != height)
        {
            throw new WebFailure($"{Where(uri)} is a damaged PNG picture (its pixels do not match its header)", 200);
        }
        return texture;
    }

    private HttpClient Client()
    {
        lock (_gate)
        {
            if (_client != null)
            {
                return _client;
            }
            var limits = _limits;
            var handler = new SocketsHttpHandler
            {
                ConnectTimeout = limits.ConnectTimeout,
                AllowAutoRedirect = limits.MaxRedirects > 0,
                MaxAutomaticRedirections = Math.Max(1, limits.MaxRedirects),
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            };
            var client = new HttpClient(handler, disposeHandler: true)
            {
                Timeout = limits.Deadline,
                MaxResponseContentBufferSize = Math.Max(limits.MaxTextBytes, limits.MaxImageBytes),
            };
            client.DefaultRequestHeaders.UserAgent.ParseAdd("TorqueTown/1.0");
            _client = client;
            return client;
        }
    }

    private static string Utf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    private static string TooSlow(Uri uri, WebLimits limits) =>
        string.Create(CultureInfo.InvariantCulture, $"{Where(uri)} did not answer within {limits.Deadline.TotalSeconds:0.##} s");

    private static string Where(Uri uri) => uri.IsFile ? uri.LocalPath : Core.Log.Excerpt(uri.GetLeftPart(UriPartial.Path), 160);

    private static string Status(int status) => Enum.IsDefined(typeof(HttpStatusCode), status)
        ? string.Create(CultureInfo.InvariantCulture, $"{status} ({(HttpStatusCode)status})")
        : status.ToString(CultureInfo.InvariantCulture);

    private static string Flatten(Exception ex)
    {
        var inner = ex.InnerException;
        return inner != null && !ex.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{ex.Message} ({inner.Message})" : ex.Message;
    }

    public void Dispose()
    {
        _closing.Cancel();
        lock (_gate)
        {
            _client?.Dispose();
            _client = null;
            foreach (var client in _retired)
            {
                client.Dispose();
            }
            _retired.Clear();
        }
    }

    /// <summary>A request that failed for a reason the package states itself.</summary>
    private sealed class WebFailure(string message, int status) : Exception(message)
    {
        public int Status { get; } = status;
    }
}
