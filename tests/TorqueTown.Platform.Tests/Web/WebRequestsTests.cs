/*
 * Checks what a text or picture request ends with when the server answers well, badly, slowly or
 * not at all, and when the address is a file or unusable. Each test gets its own loopback server
 * and a loaded "Web" scene, set up in the constructor. A test registers answers by path, starts a
 * request through the engine, and passes it to Await, which runs frames until web work is done.
 * Only then are the status, error and content compared, since a request does not complete before a
 * frame takes its answer.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Web;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Web;

/// <summary>The web requests against a real HTTP server on the loopback interface, good and hostile.</summary>
public sealed class WebRequestsTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly TestWorld _world;

    public WebRequestsTests()
    {
        _world = new TestWorld().WithScene("Web", scene => scene.CreateObject("Host").AddComponent<Host>());
        // The error texts expected below quote these limits: 2 s, 65536 bytes of text and 262144
        // bytes of picture.
        _world.Engine.Web.Limits = LoopbackServer.QuickLimits;
        _world.Load("Web");
    }

    /// <summary>
    /// The world goes first, so the server is still up while the engine shuts down.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Empty on purpose: a routine has to be started on a component, and this is the one in the
    /// scene.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private Host TheHost => _world.Scene.FindFirst<Host>()!;

    /// <summary>Waits in a routine for the request, as the game does, and returns it done.</summary>
    private T Await<T>(T request) where T : WebRequest
    {
        TheHost.StartRoutine(Wait(request));
        // Five seconds leaves room for the 2 s deadline to pass, so a request that times out still
        // completes, with its error, before this wait gives up.
        Assert.True(_world.RunUntilWebDone(TimeSpan.FromSeconds(5)), "the request never completed");
        Assert.True(request.IsDone);
        return request;
    }

    private static IEnumerator Wait(WebRequest request)
    {
        yield return request;
    }

    /// <summary>The server path of a case.</summary>
    private static string P(string name) => "/" + name.Replace(' ', '-');

    /// <summary>
    /// Red holds x and green holds y, so a decoded pixel tells where it came from. The byte casts
    /// wrap at 256; the sizes used here stay well below that.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var picture = Texture.Generate("test", width, height, (x, y) => Color.FromBytes((byte)x, (byte)y, 200, 255));
        return PngImage.Encode(picture);
    }

    /// <summary>The server's answers for a text, by name, and what the request must end with.</summary>
    public static TheoryData<string, int, string?, string?> TextCases => new()
    {
        // name, status, body expected, error containing
        { "good", 200, "{\"newGame\":{}}", null },
        { "error page", 500, "<html><body>Server error</body></html>", null },
        { "silence", 0, null, "did not answer within 2 s" },
        { "trickle", 0, null, "did not answer within 2 s" },
        { "flood announced", 200, null, "more than the 65536" },
        { "flood unannounced", 200, null, "more than the 65536" },
        { "redirect loop", 302, null, "still redirects" },
        { "two redirects", 200, "{\"newGame\":{}}", null },
        { "not served", 404, "<html><body>Not here</body></html>", null },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void A_text_request_completes_with_the_answer_or_a_clear_error_whatever_the_server_does(string name, int status, string? body, string? error)
    {
        // Every case registers all the paths and asks for one. "not served" is left out and so
        // gets the server's own 404. The trickle sends 14 bytes 300 ms apart, about 4.2 s in all:
        // no single pause reaches the 2 s limit, but the whole answer overruns it. "two redirects"
        // goes through "hop" to "good".
        _server.Serve(P("good"), "{\"newGame\":{}}")
            .Serve(P("error page"), "<html><body>Server error</body></html>", "text/html", 500)
            .Serve(P("silence"), LoopbackServer.Silence())
            .Serve(P("trickle"), LoopbackServer.Trickle(Encoding.UTF8.GetBytes("{\"newGame\":{}}"), TimeSpan.FromMilliseconds(300)))
            .Serve(P("flood announced"), LoopbackServer.Flood(50_000_000, announced: true))
            .Serve(P("flood unannounced"), LoopbackServer.Flood(50_000_000, announced: false))
            .Serve(P("redirect loop"), _server.Redirect(P("redirect loop")))
            .Serve(P("two redirects"), _server.Redirect(P("hop")))
            .Serve(P("hop"), _server.Redirect(P("good")));

        var request = Await(_world.Engine.Web.GetText(_server.Url(P(name))));

        // Checked for failures too: a flood keeps its 200 and a redirect loop its 302, while a
        // request that ran out of time reports 0, even for the trickle, whose headers were sent at
        // once.
        Assert.Equal(status, request.StatusCode);
        // An error status alone is no error for text: the 500 and 404 cases expect a null Error
        // and the page's body.
        if (error == null)
        {
            Assert.Null(request.Error);
            Assert.Equal(body, request.Text);
        }
        else
        {
            Assert.Contains(error, request.Error);
            // A failed request shows no partial text, even when part of the body had arrived.
            Assert.Equal("", request.Text);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/feed.json", "only http, https and file")]
    [InlineData("not an address", "is not a web address")]
    [InlineData("", "is not a web address")]
    [InlineData("http://127.0.0.1:1/feed.json", "127.0.0.1")]
    public void An_address_that_is_not_fetched_or_not_reached_fails_on_a_later_frame(string url, string error)
    {
        // Even an unusable address gives back a request instead of throwing, and the failure shows
        // only once Await has run frames.
        var request = _world.Engine.Web.GetText(url);
        Assert.False(request.IsDone);
        Await(request);
        Assert.Contains(error, request.Error);
    }

    /// <summary>
    /// Unlike text, a picture answered with an error status fails: "missing" is never registered,
    /// so it meets the server's 404.
    /// </summary>
    public static TheoryData<string, string?> PictureCases => new()
    {
        { "good", null },
        { "jpeg", "is a JPEG picture: only PNG pictures are shown" },
        { "huge header", "declares 8000x8000 pixels, more than the 1024x1024" },
        { "truncated", "damaged" },
        { "garbage after the signature", "damaged" },
        { "html", "is not a PNG picture" },
        { "missing", "answered 404 (NotFound) instead of a picture" },
        { "too many bytes", "more than the 262144" },
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void A_picture_is_a_checked_png_decoded_into_raw_pixels_or_a_clear_error(string name, string? error)
    {
        var good = Png(64, 32);
        var huge = good.ToArray();
        // In a PNG the width is at byte 16 and the height at byte 20, after the 8-byte signature
        // and the header chunk's length and type. The chunk's checksum is left as it was, yet the
        // expected error is about the size.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 8000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 8000);
        // The first 33 bytes are the signature (8) and the complete header chunk (4 + 4 + 13 + 4),
        // so the declared size is still valid and the damage begins with the next chunk.
        var garbage = good.Take(33).Concat(Enumerable.Repeat((byte)0x5A, 400)).ToArray();
        _server.Serve(P("good"), good, "image/png")
            .Serve(P("jpeg"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0], "image/jpeg")
            .Serve(P("huge header"), huge, "image/png")
            .Serve(P("truncated"), good[..(good.Length / 2)], "image/png")
            .Serve(P("garbage after the signature"), garbage, "image/png")
            .Serve(P("html"), "<html></html>", "text/html")
            .Serve(P("too many bytes"), LoopbackServer.Flood(3_000_000, announced: false, "image/png"));

        var request = Await(_world.Engine.Web.GetImage(_server.Url(P(name))));

        if (error == null)
        {
            Assert.Null(request.Error);
            var texture = request.Texture!;
            Assert.Equal((64, 32), (texture.Width, texture.Height));
            // By the pattern in Png, the pixel at (10, 20) must have red 10 and green 20; swapped
            // axes or a flipped picture would fail here.
            Assert.Equal(Color.FromBytes(10, 20, 200, 255), texture.GetPixel(10, 20));
        }
        else
        {
            Assert.Contains(error, request.Error);
            Assert.Null(request.Texture);
        }
    }

    [Fact]
    public void Files_are_read_by_their_address_within_the_same_limits()
    {
        var folder = Directory.CreateTempSubdirectory("torquetown-web-");
        try
        {
            var feed = Path.Combine(folder.FullName, "feed.json");
            // The file starts with a byte order mark, which the expected text below does not have:
            // reading must drop it.
            File.WriteAllText(feed, "\uFEFF{\"newGame\":{}}");
            var picture = Path.Combine(folder.FullName, "picture.png");
            File.WriteAllBytes(picture, Png(16, 16));
            var large = Path.Combine(folder.FullName, "large.json");
            // 100,000 one-byte characters, beyond the 65536 allowed for text.
            File.WriteAllText(large, new string(' ', 100_000));
            var web = _world.Engine.Web;

            // The Uri turns the local path into a file address, escaping what needs it.
            var text = Await(web.GetText(new Uri(feed).AbsoluteUri));
            var image = Await(web.GetImage(new Uri(picture).AbsoluteUri));
            var tooLarge = Await(web.GetText(new Uri(large).AbsoluteUri));
            var missing = Await(web.GetText(new Uri(Path.Combine(folder.FullName, "none.json")).AbsoluteUri));

            Assert.Equal("{\"newGame\":{}}", text.Text);
            Assert.Equal(16, image.Texture!.Width);
            Assert.Contains("larger than the 65536 bytes", tooLarge.Error);
            Assert.Contains("there is no file", missing.Error);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder stays behind.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_request_completes_on_a_later_frame_on_the_main_thread_even_when_the_answer_is_ready_at_once()
    {
        _server.Serve(P("good"), "{}");
        var main = Environment.CurrentManagedThreadId;
        var request = _world.Engine.Web.GetText(_server.Url("/good"));
        var startFrame = _world.Engine.Clock.FrameCount;
        // Stays null if the routine never resumes; comparing null with the start frame is false,
        // so the assertion then fails.
        int? resumedFrame = null;
        int? resumedThread = null;
        IEnumerator Body()
        {
            yield return request;
            resumedFrame = _world.Engine.Clock.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }

        TheHost.StartRoutine(Body());
        // The answer arrives in the background; nothing of it shows until a frame takes it.
        SpinWait.SpinUntil(() => _server.Requests.Count > 0, TimeSpan.FromSeconds(5));
        // The server records a path before it answers, so this pause gives the answer time to
        // arrive. No frame runs meanwhile, which is why the request must still look unfinished.
        Thread.Sleep(100);
        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);

        Assert.True(_world.RunUntilWebDone(TimeSpan.FromSeconds(5)));
        Assert.True(resumedFrame > startFrame);
        Assert.Equal(main, resumedThread);
        Assert.Equal("{}", request.Text);
    }
}
