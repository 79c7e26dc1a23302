/*
 * Runs text and picture requests through the engine's web layer against a local server or files,
 * and checks the status, error text and content they end with. A test sets up answers on the
 * server, starts a request and hands it to Await, which steps the world until the request is done
 * and checks what holds for any finished request. The picture tests build PNG files byte by byte
 * with Ihdr, C, PngFile and Zlib, so that a single detail can be wrong while the rest holds. The
 * limits belong to the engine, so a test that needs others must set them before it starts its
 * request.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Diagnostics;
using System.Text;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Web;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Web;

/// <summary>The web requests against a real HTTP server on the loopback interface, good and hostile.</summary>
public sealed class WebRequestsTests : IDisposable
{
    /// <summary>
    /// The limits of the cases that must not run out of time: a deadline far beyond what a loopback answer takes
    /// on a loaded machine. Cases that must run out of time use <see cref="LoopbackServer.ShortDeadline"/>.
    /// </summary>
    private static readonly WebLimits Roomy = LoopbackServer.QuickLimits with { Deadline = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees another's routes,
    /// recorded requests or limits.
    /// </summary>
    private readonly LoopbackServer _server = new();
    private readonly TestWorld _world;

    public WebRequestsTests()
    {
        // The scene needs a component to start routines on, and Host is there for that alone.
        _world = new TestWorld().WithScene("Web", scene => scene.CreateObject("Host").AddComponent<Host>());
        _world.Engine.Web.Limits = Roomy;
        _world.Load("Web");
    }

    public void Dispose()
    {
        // The world goes before the server, the reverse of the order in which they are made.
        _world.Dispose();
        _server.Dispose();
    }

    private sealed class Host : Component
    {
    }

    private Host TheHost => _world.Scene.FindFirst<Host>()!;

    private WebRequests Web => _world.Engine.Web;

    /// <summary>Waits in a routine for the request, as the game does, and returns it done.</summary>
    private T Await<T>(T request) where T : WebRequest
    {
        // The routine starts before the frames run, so completion is also tested through a yield
        // on the request and not just by polling it.
        TheHost.StartRoutine(Wait(request));
        // Twenty seconds is twice the roomy deadline, so a request that hangs normally ends with
        // its own deadline error first, and a failure here means that even the deadline did not
        // end it.
        Assert.True(_world.RunUntilWebDone(TimeSpan.FromSeconds(20)), "the request never completed");
        Assert.True(request.IsDone);
        // Progress ends at 1 for failed requests too, so it tells that a request is over, not that
        // it worked. Succeeded is the one that follows from the absence of an error.
        Assert.Equal(1, request.Progress);
        Assert.Equal(request.Error == null, request.Succeeded);
        return request;
    }

    private static IEnumerator Wait(WebRequest request)
    {
        yield return request;
    }

    /// <summary>The server path of a case.</summary>
    private static string P(string name) => "/" + name.Replace(' ', '-');

    private static byte[] Png(int width, int height)
    {
        // A pixel's red and green are its own coordinates, so a test can tell whether a decoded
        // picture is shifted, flipped or transposed: the pixel at (10, 20) must read (10, 20, 200,
        // 255).
        var picture = Texture.Generate("test", width, height, (x, y) => Color.FromBytes((byte)x, (byte)y, 200, 255));
        return PngImage.Encode(picture);
    }

    /// <summary>
    /// A text request treats an error page as an answer: 500 and 404 leave Error null and hand over
    /// the body. A body over the cap is an error although its status is 200, as the status is known
    /// before the body proves too long.
    /// </summary>
    public static TheoryData<string, int, string?, string?> TextCases => new()
    {
        // name, status, body expected, error containing
        { "good", 200, "{\"newGame\":{}}", null },
        { "error page", 500, "<html><body>Server error</body></html>", null },
        { "not served", 404, "<html><body>Not here</body></html>", null },
        { "flood announced", 200, null, "sends 50000000 bytes, more than the 65536 taken" },
        { "flood unannounced", 200, null, "sends more than the 65536 bytes taken" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void A_text_request_completes_with_the_answer_or_a_clear_error_whatever_the_server_does(string name, int status, string? body, string? error)
    {
        // All routes are registered for every case and the name picks one. The case "not served"
        // has no route on purpose and gets the server's own 404 page.
        _server.Serve(P("good"), "{\"newGame\":{}}")
            .Serve(P("error page"), "<html><body>Server error</body></html>", "text/html", 500)
            .Serve(P("flood announced"), LoopbackServer.Flood(50_000_000, announced: true))
            .Serve(P("flood unannounced"), LoopbackServer.Flood(50_000_000, announced: false));
        var url = _server.Url(P(name));

        var request = Await(Web.GetText(url));

        Assert.Equal(status, request.StatusCode);
        if (error == null)
        {
            Assert.Null(request.Error);
            Assert.Equal(body, request.Text);
        }
        else
        {
            // Errors begin with the address, so a line in the log tells which request it belongs
            // to.
            Assert.StartsWith(url, request.Error);
            Assert.Contains(error, request.Error);
            // A refused body leaves an empty text, not null and not the part read so far.
            Assert.Equal("", request.Text);
        }
    }

    [Theory]
    [InlineData(65_536, true, true)]
    [InlineData(65_537, true, false)]
    [InlineData(65_536, false, true)]
    [InlineData(65_537, false, false)]
    public void A_text_is_taken_up_to_its_cap_exactly_with_or_without_its_length_announced(int bytes, bool announced, bool taken)
    {
        // The length is checked at two places: an announced one can be refused from the head, an
        // unannounced one only once the bytes read pass the cap. Both must put the border between
        // 65536 and 65537.
        _server.Serve("/body", LoopbackServer.Flood(bytes, announced));

        var request = Await(Web.GetText(_server.Url("/body")));

        if (taken)
        {
            Assert.Null(request.Error);
            Assert.Equal(bytes, request.Text.Length);
        }
        else
        {
            // Only an announced length can be quoted in the error; otherwise the request stops
            // without knowing how much would have come.
            Assert.EndsWith(announced ? $"sends {bytes} bytes, more than the 65536 taken" : "sends more than the 65536 bytes taken", request.Error);
            Assert.Equal("", request.Text);
        }
    }

    /// <summary>
    /// The first and last status of each range. Both kinds of request take 200 to 299 and refuse
    /// 300 to 399 as an unfinished redirect. From 400 to 599 they part: a text request keeps the
    /// body, a picture request fails. Codes without a name, such as 399, show as the bare number.
    /// </summary>
    public static TheoryData<int, string?, string?> StatusCases => new()
    {
        // status, the text request's error, the picture request's error (null: taken)
        { 200, null, null },
        { 299, null, null },
        { 300, "still redirects (300 (MultipleChoices)) after 3 redirects", "still redirects (300 (MultipleChoices))" },
        { 399, "still redirects (399) after 3 redirects", "still redirects (399)" },
        { 400, null, "answered 400 (BadRequest) instead of a picture" },
        { 599, null, "answered 599 instead of a picture" },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void The_status_decides_what_an_answer_is(int status, string? textError, string? pictureError)
    {
        _server.Serve("/text", "{\"id\":1}", "application/json", status).Serve("/picture.png", Png(8, 4), "image/png", status);

        var text = Await(Web.GetText(_server.Url("/text")));
        var picture = Await(Web.GetImage(_server.Url("/picture.png")));

        Assert.Equal((status, status), (text.StatusCode, picture.StatusCode));
        Assert.Equal(textError == null ? "{\"id\":1}" : "", text.Text);
        // The width of the 8x4 picture when it was taken, and null when there is no texture.
        Assert.Equal(pictureError == null ? 8 : null, picture.Texture?.Width);
        // The cast to the common base type lets both requests go through the same checks of their
        // errors.
        foreach (var (request, error) in new (WebRequest, string?)[] { (text, textError), (picture, pictureError) })
        {
            if (error == null)
            {
                Assert.Null(request.Error);
            }
            else
            {
                Assert.StartsWith(request.Url, request.Error);
                Assert.Contains(error, request.Error);
            }
        }
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    [InlineData(3, int.MaxValue, false)]
    public void Redirects_are_followed_as_far_as_the_limits_allow(int allowed, int hops, bool taken)
    {
        // /hop-N redirects to /hop-(N-1), ... /hop-0 answers; int.MaxValue is a path that redirects to itself.
        for (var n = 1; n <= Math.Min(hops, 8); n++)
        {
            // The bound of 8 keeps the int.MaxValue case from registering a route for every
            // number; the other cases need at most 4.
            _server.Serve($"/hop-{n}", _server.Redirect($"/hop-{n - 1}"));
        }
        _server.Serve("/hop-0", "{\"newGame\":{}}").Serve($"/hop-{int.MaxValue}", _server.Redirect($"/hop-{int.MaxValue}"));
        Web.Limits = Roomy with { MaxRedirects = allowed };

        var request = Await(Web.GetText(_server.Url($"/hop-{hops}")));

        if (taken)
        {
            Assert.Null(request.Error);
            Assert.Equal((200, "{\"newGame\":{}}"), (request.StatusCode, request.Text));
            // The first request counts too: 3 hops are the requests for /hop-3, /hop-2, /hop-1 and
            // /hop-0, which makes 4.
            Assert.Equal(hops + 1, _server.Requests.Count);
        }
        else
        {
            Assert.Equal(302, request.StatusCode);
            Assert.Contains($"still redirects (302 (Found)) after {allowed} redirects", request.Error);
            // With 3 allowed and 4 hops the server sees /hop-4 to /hop-1. The redirect answered by
            // the fourth request is not followed, so its 302 stays as the status. The path that
            // redirects to itself ends after the same count.
            Assert.Equal(allowed + 1, _server.Requests.Count);
        }
    }

    [Fact]
    public void A_cookie_a_server_sets_is_never_sent_back()
    {
        // The cookie could come back at two moments: on the redirect that follows at once, and on
        // a later request to the same server. Path=/ makes it valid for both.
        _server.Serve("/login", _server.Redirect("/feed.json", setCookie: "session=abc123; Path=/"))
            .Serve("/feed.json", "{\"newGame\":{}}");

        var first = Await(Web.GetText(_server.Url("/login")));
        var second = Await(Web.GetText(_server.Url("/feed.json")));

        Assert.Equal(("{\"newGame\":{}}", "{\"newGame\":{}}"), (first.Text, second.Text));
        // Three requests must have arrived, or the check of the heads below would prove less than
        // it seems to.
        Assert.Equal(["/login", "/feed.json", "/feed.json"], _server.Requests);
        Assert.All(_server.Heads, head =>
        {
            // The line break in front ties the match to the start of a header line, and case is
            // ignored because HTTP header names have none.
            Assert.DoesNotContain("\r\ncookie:", head, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("\r\nUser-Agent: TorqueTown/1.0", head, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData("silence", true)]
    [InlineData("stall", true)]
    [InlineData("trickle", true)]
    [InlineData("late", false)]
    public void A_request_that_outlasts_its_deadline_fails_and_lets_go_of_the_connection(string name, bool noticed)
    {
        // Each answer takes far longer than the 0.3 s deadline: for good, or for seconds.
        _server.Serve(P("silence"), LoopbackServer.Silence())
            .Serve(P("stall"), LoopbackServer.Stall())
            .Serve(P("trickle"), LoopbackServer.Trickle(Encoding.UTF8.GetBytes("{\"newGame\":{}}"), TimeSpan.FromMilliseconds(300)))
            .Serve(P("late"), LoopbackServer.Late(TimeSpan.FromSeconds(6), LoopbackServer.Body(200, "application/json", "{}"u8.ToArray())));
        // Replaces the roomy limits of the constructor, under which these cases would take ten
        // seconds or be answered in time.
        Web.Limits = LoopbackServer.ShortDeadline;

        var request = Await(Web.GetText(_server.Url(P(name))));

        // A request that runs out of time reports no status and no partial text.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("did not answer within 0.3 s", request.Error);
        Assert.Equal("", request.Text);
        // The late case skips this check; for the others the server must see the connection close.
        if (noticed)
        {
            // The request gives up its connection too, rather than reading on in the background.
            Assert.True(_server.WaitForHangUp(P(name), TimeSpan.FromSeconds(10)), "the connection is still held after the deadline");
        }
    }

    public static TheoryData<string, string?> AddressCases => new()
    {
        // address, why it is not fetched (null: it is fetched, and fails as nothing answers there)
        { "ftp://127.0.0.1/feed.json", "only http, https and file" },
        { "not an address", "is not a web address" },
        { "", "is not a web address" },
        { "http://127.0.0.1:1/" + new string('a', 2049 - 19), "is not a web address" },
        { "http://127.0.0.1:1/" + new string('a', 2048 - 19), null },
        { "http://127.0.0.1:1/feed.json", null },
        { "https://127.0.0.1:1/feed.json", null },
    };

    [Theory]
    [MemberData(nameof(AddressCases))]
    public void An_address_that_is_not_fetched_or_not_reached_fails_on_a_later_frame(string url, string? refused)
    {
        var request = Web.GetText(url);
        // Even an address that can be refused on sight gives back an unfinished request. Callers
        // can therefore yield on it in the same way and never meet one that is done before the
        // first frame.
        Assert.False(request.IsDone);
        Assert.Equal(0, request.Progress);
        Await(request);
        if (refused != null)
        {
            Assert.Contains(refused, request.Error);
        }
        else
        {
            // Tried: the error names the address, then what went wrong on the way.
            Assert.StartsWith(url[..Math.Min(url.Length, 100)], request.Error);
            // Refusals say "is not a web address", so this tells a failed connection from an
            // address that was turned down.
            Assert.DoesNotContain("is not", request.Error);
        }
    }

    /// <summary>
    /// Names the part of the message that tells why a picture was refused. Most damage is found by
    /// the check of the chunks; the unknown filter has a sound file around it and shows up only in
    /// decoding, hence its different wording.
    /// </summary>
    public static TheoryData<string, string?> PictureCases => new()
    {
        { "good", null },
        { "jpeg", "is a JPEG picture: only PNG pictures are shown" },
        { "huge header", "declares 8000x8000 pixels, more than the 1024x1024" },
        { "just the signature", "is a damaged PNG picture (its header cannot be read)" },
        { "a header cut short", "is a damaged PNG picture (its header cannot be read)" },
        { "just the header", "is a damaged PNG picture (it ends before its last chunk)" },
        { "a few bytes short", "is a damaged PNG picture (a chunk runs past the end of the file)" },
        { "a row with an unknown filter", ": the PNG picture is damaged (" },
        { "truncated", "is a damaged PNG picture (a chunk runs past the end of the file)" },
        { "garbage after the signature", "is a damaged PNG picture (a chunk runs past the end of the file)" },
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
        // Width and height stand at offsets 16 and 20, after the 8 bytes of signature and the 4
        // each of chunk length and name. The header's checksum is not renewed, yet the error
        // expected is the one about the size.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 8000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 8000);
        // The first 33 bytes are the signature and the whole header chunk, 8 + 25. The 0x5A bytes
        // after it are then read as a chunk length of more than a thousand million, which runs
        // past the end of the file.
        var garbage = good.Take(33).Concat(Enumerable.Repeat((byte)0x5A, 400)).ToArray();
        // The cuts fall at chosen places: 8 leaves the signature, 20 stops between width and
        // height, 33 is right after the header. Cutting 17 from the end removes the 12 bytes of
        // the end chunk and 5 of the chunk before it. The filter case has two rows of 1 + 16
        // bytes, 34 in all, and the leading 5 is a row filter PNG does not define.
        _server.Serve(P("good"), good, "image/png")
            .Serve(P("jpeg"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0], "image/jpeg")
            .Serve(P("huge header"), huge, "image/png")
            .Serve(P("just the signature"), good[..8], "image/png")
            .Serve(P("a header cut short"), good[..20], "image/png")
            .Serve(P("just the header"), good[..33], "image/png")
            .Serve(P("a few bytes short"), good[..^17], "image/png")
            .Serve(P("a row with an unknown filter"), PngFile(Ihdr(4, 2, 8, 6), Deflate([5, .. new byte[33]])), "image/png")
            .Serve(P("truncated"), good[..(good.Length / 2)], "image/png")
            .Serve(P("garbage after the signature"), garbage, "image/png")
            .Serve(P("html"), "<html></html>", "text/html")
            .Serve(P("too many bytes"), LoopbackServer.Flood(3_000_000, announced: false, "image/png"));
        var url = _server.Url(P(name));

        var request = Await(Web.GetImage(url));

        if (error == null)
        {
            Assert.Null(request.Error);
            var texture = request.Texture!;
            // The texture is named "web:" and the last part of the address.
            Assert.Equal(("web:good", 64, 32), (texture.Name, texture.Width, texture.Height));
            Assert.Equal(Color.FromBytes(10, 20, 200, 255), texture.GetPixel(10, 20));
        }
        else
        {
            Assert.StartsWith(url, request.Error);
            Assert.Contains(error, request.Error);
            Assert.Null(request.Texture);
        }
    }

    [Theory]
    [InlineData(1024, 1024, true)]
    [InlineData(1024, 1, true)]
    [InlineData(1025, 1, false)]
    [InlineData(1, 1025, false)]
    [InlineData(1025, 1025, false)]
    public void A_picture_too_long_on_either_side_is_refused_before_it_is_decoded(int width, int height, bool shown)
    {
        // The pixel data has the right size for the declared picture, so the sides are the one
        // thing that can be refused. 1025x1 has few pixels in all and is still refused, which
        // shows that each side has its own cap.
        _server.Serve("/picture.png", PngFile(Ihdr(width, height, 8, 6), Zlib(RgbaBytes(width, height))), "image/png");

        var request = Await(Web.GetImage(_server.Url("/picture.png")));

        if (shown)
        {
            Assert.Null(request.Error);
            Assert.Equal((width, height), (request.Texture!.Width, request.Texture.Height));
        }
        else
        {
            Assert.EndsWith($"/picture.png declares {width}x{height} pixels, more than the 1024x1024 shown", request.Error);
            Assert.Null(request.Texture);
        }
    }

    [Fact]
    public void A_picture_whose_pixel_data_inflates_far_past_its_size_is_refused_without_inflating_it()
    {
        // Under a megabyte that declares 1024x1024 pixels and inflates to 64 MiB of zeros.
        var bomb = PngFile(Ihdr(1024, 1024, 8, 6), Zlib(64L << 20));
        // The file must fit the byte cap, or it would be refused for its length and the inflating
        // would go untested.
        Assert.InRange(bomb.Length, 1, Roomy.MaxImageBytes);
        _server.Serve("/bomb.png", bomb, "image/png");

        // The bound in the expected error is 1024 rows of 1 + 4 * 1024 bytes, 4195328, and 4096
        // bytes of slack: 4199424.
        var request = Await(Web.GetImage(_server.Url("/bomb.png")));

        Assert.Null(request.Texture);
        // The transfer itself went well, so the status stays 200 although the picture is refused.
        Assert.Equal(200, request.StatusCode);
        // One line, for the log.
        Assert.Equal(_server.Url("/bomb.png") + " is refused: its pixel data inflates past the 4199424 bytes that 1024x1024 pixels take", request.Error);
    }

    /// <summary>Picture formats of 33x7 pixels and the bytes their pixel data inflates to, worked out by hand.</summary>
    public static TheoryData<string, byte, byte, bool, int, int, int> FormatCases => new()
    {
        // name, bit depth, colour type, interlaced, width, height, inflated bytes
        { "grey 1 bit", 1, 0, false, 33, 7, 7 * (1 + 5) },
        { "grey 2 bits", 2, 0, false, 33, 7, 7 * (1 + 9) },
        { "grey 4 bits", 4, 0, false, 33, 7, 7 * (1 + 17) },
        { "grey 8 bits", 8, 0, false, 33, 7, 7 * (1 + 33) },
        { "grey 16 bits", 16, 0, false, 33, 7, 7 * (1 + 66) },
        { "colour 8 bits", 8, 2, false, 33, 7, 7 * (1 + 99) },
        { "colour 16 bits", 16, 2, false, 33, 7, 7 * (1 + 198) },
        { "palette 1 bit", 1, 3, false, 33, 7, 7 * (1 + 5) },
        { "palette 8 bits", 8, 3, false, 33, 7, 7 * (1 + 33) },
        { "grey and alpha 8 bits", 8, 4, false, 33, 7, 7 * (1 + 66) },
        { "grey and alpha 16 bits", 16, 4, false, 33, 7, 7 * (1 + 132) },
        { "colour and alpha 8 bits", 8, 6, false, 33, 7, 7 * (1 + 132) },
        { "colour and alpha 16 bits", 16, 6, false, 33, 7, 7 * (1 + 264) },
        // The seven passes: 5x1, 4x1, 9x1, 8x2, 17x2, 16x4 and 33x3 pixels, each row with its filter byte.
        { "interlaced colour and alpha", 8, 6, true, 33, 7, 21 + 17 + 37 + 66 + 138 + 260 + 399 },
        { "interlaced grey 1 bit", 1, 0, true, 33, 7, 2 + 2 + 3 + 4 + 8 + 12 + 18 },
        // Only the first pass has pixels.
        { "interlaced single pixel", 8, 6, true, 1, 1, 1 + 4 },
        // A cap of exactly one 16 KiB read.
        { "grey 8 bits, 95x128", 8, 0, false, 95, 128, 128 * (1 + 95) },
    };

    /// <summary>
    /// A row takes its bits rounded up to whole bytes, and one filter byte: 33 pixels of 2 bits are
    /// 66 bits, so 9 + 1 bytes, and 7 rows make 70. The 95x128 case makes 128 * 96 = 12288 bytes,
    /// which with the slack of 4096 is 16384, so its cap falls right on the end of a read.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormatCases))]
    public void Pixel_data_is_taken_up_to_the_size_its_format_takes_and_a_little_more(string name, byte depth, byte colour, bool interlaced, int width, int height, int bytes)
    {
        var header = Ihdr(width, height, depth, colour, interlaced ? (byte)1 : (byte)0);
        // Four pictures with the same header mark both borders: the exact size and the size with
        // full slack are taken, one byte less than the size and one more than the slack are
        // refused. Colour type 3 needs a palette, or it would fail for that reason first.
        _server.Serve("/exact.png", PngFile(header, Zlib(bytes), colour == 3), "image/png")
            .Serve("/padded.png", PngFile(header, Zlib(bytes + PngCheck.Slack), colour == 3), "image/png")
            .Serve("/short.png", PngFile(header, Zlib(bytes - 1), colour == 3), "image/png")
            .Serve("/bomb.png", PngFile(header, Zlib(bytes + PngCheck.Slack + 1), colour == 3), "image/png");

        var exact = Await(Web.GetImage(_server.Url("/exact.png")));
        var padded = Await(Web.GetImage(_server.Url("/padded.png")));
        var shortData = Await(Web.GetImage(_server.Url("/short.png")));
        var bomb = Await(Web.GetImage(_server.Url("/bomb.png")));

        Assert.True(exact.Error == null, $"{name}: {exact.Error}");
        Assert.Equal((width, height), (exact.Texture!.Width, exact.Texture.Height));
        // All inflated bytes are zero, so the pixel is black, from the palette as well, whose
        // first entry is black. Types 4 and 6 carry alpha, which is then 0 too; the others have
        // none and come out opaque.
        Assert.Equal(Color.FromBytes(0, 0, 0, colour is 4 or 6 ? (byte)0 : (byte)255), exact.Texture.GetPixel(width - 1, height - 1));
        Assert.Null(padded.Error);
        Assert.EndsWith("is a damaged PNG picture (its pixel data is shorter than its header declares)", shortData.Error);
        Assert.EndsWith($"is refused: its pixel data inflates past the {bytes + PngCheck.Slack} bytes that {width}x{height} pixels take", bomb.Error);
    }

    /// <summary>
    /// A null error marks an unusual file that must still be taken: split pixel data, bytes after
    /// the end chunk, the full count of chunks, and names at the edges of the letter ranges. The
    /// other cases each break one rule.
    /// </summary>
    public static TheoryData<string, string?> DamageCases => new()
    {
        { "pixel data in three chunks", null },
        { "data after the end", null },
        { "as many chunks as taken", null },
        { "chunks named with the first and last letters", null },
        { "a chunk too many", "(it has more than 4096 chunks)" },
        { "a chunk head cut short", "(a chunk runs past the end of the file)" },
        { "no pixels wide", "(its header declares no pixels)" },
        { "no pixels high", "(its header declares no pixels)" },
        { "a wrong checksum", "(its IDAT chunk fails its checksum)" },
        { "no end", "(it ends before its last chunk)" },
        { "a chunk without a name", "(a chunk has no name)" },
        { "a chunk that cannot be shown", "(it has a CgBI chunk that cannot be shown)" },
        { "the header twice", "(it has two headers)" },
        { "the header not first", "(its header cannot be read)" },
        { "a short header", "(its header cannot be read)" },
        { "no palette", "(its palette is missing)" },
        { "no pixel data", "(it has no pixel data)" },
        { "pixel data that does not inflate", "(its pixel data does not inflate)" },
        { "colour with 4 bits", "(its header declares colour type 2 with 4 bits)" },
        { "colour type 5", "(its header declares colour type 5 with 8 bits)" },
        { "interlace method 2", "(its header declares an unknown compression, filter or interlace method)" },
        { "compression method 1", "(its header declares an unknown compression, filter or interlace method)" },
        { "filter method 1", "(its header declares an unknown compression, filter or interlace method)" },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void A_picture_whose_chunks_do_not_hold_together_is_refused_as_damaged(string name, string? error)
    {
        // The sound parts most cases share: a 4x2 header with 8 bit RGBA, and the 2 * (1 + 16) =
        // 34 zero bytes its pixels inflate to.
        var header = Ihdr(4, 2, 8, 6);
        var pixels = Zlib(RgbaBytes(4, 2));
        // The header, pixel data and end chunk count toward the limit, so MaxChunks - 3 fillers
        // reach exactly 4096 chunks and MaxChunks - 2 go one over. Flipping byte 10 changes the
        // third data byte, as data starts at 8, and leaves the stored checksum stale. The header
        // slices cut at 10 and 11 to replace the compression and filter bytes. A name in the table
        // without an arm here throws, so it cannot pass unnoticed.
        byte[][] chunks = name switch
        {
            "pixel data in three chunks" => [C("IHDR", header), C("IDAT", pixels[..3]), C("tEXt", "a"u8.ToArray()), C("IDAT", pixels[3..5]), C("IDAT", pixels[5..]), C("IEND")],
            "data after the end" => [C("IHDR", header), C("IDAT", pixels), C("IEND"), C("IDAT", [1, 2, 3]), [0xFF, 0xFF]],
            "as many chunks as taken" => [C("IHDR", header), .. Enumerable.Repeat(C("teXt"), PngCheck.MaxChunks - 3), C("IDAT", pixels), C("IEND")],
            "chunks named with the first and last letters" => [C("IHDR", header), C("zaZa"), C("aZzz"), C("IDAT", pixels), C("IEND")],
            "a chunk head cut short" => [C("IHDR", header), C("IDAT", pixels), C("IEND")[..11]],
            "no pixels wide" => [C("IHDR", Ihdr(0, 2, 8, 6)), C("IDAT", pixels), C("IEND")],
            "no pixels high" => [C("IHDR", Ihdr(4, 0, 8, 6)), C("IDAT", pixels), C("IEND")],
            "a chunk too many" => [C("IHDR", header), .. Enumerable.Repeat(C("teXt"), PngCheck.MaxChunks - 2), C("IDAT", pixels), C("IEND")],
            "a wrong checksum" => [C("IHDR", header), Flip(C("IDAT", pixels), 10), C("IEND")],
            "no end" => [C("IHDR", header), C("IDAT", pixels)],
            "a chunk without a name" => [C("IHDR", header), C("te1t"), C("IDAT", pixels), C("IEND")],
            "a chunk that cannot be shown" => [C("IHDR", header), C("CgBI", [0, 0, 0, 0]), C("IDAT", pixels), C("IEND")],
            "the header twice" => [C("IHDR", header), C("IHDR", header), C("IDAT", pixels), C("IEND")],
            "the header not first" => [C("tEXt"), C("IHDR", header), C("IDAT", pixels), C("IEND")],
            "a short header" => [C("IHDR", header[..12]), C("IDAT", pixels), C("IEND")],
            "no palette" => [C("IHDR", Ihdr(4, 2, 8, 3)), C("IDAT", Zlib(2 * (1 + 4))), C("IEND")],
            "no pixel data" => [C("IHDR", header), C("IEND")],
            "pixel data that does not inflate" => [C("IHDR", header), C("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]), C("IEND")],
            "colour with 4 bits" => [C("IHDR", Ihdr(4, 2, 4, 2)), C("IDAT", pixels), C("IEND")],
            "colour type 5" => [C("IHDR", Ihdr(4, 2, 8, 5)), C("IDAT", pixels), C("IEND")],
            "interlace method 2" => [C("IHDR", Ihdr(4, 2, 8, 6, 2)), C("IDAT", pixels), C("IEND")],
            "compression method 1" => [C("IHDR", [.. header[..10], 1, 0, 0]), C("IDAT", pixels), C("IEND")],
            "filter method 1" => [C("IHDR", [.. header[..11], 1, 0]), C("IDAT", pixels), C("IEND")],
            _ => throw new ArgumentException(name),
        };
        var url = _server.Url("/picture.png");
        // The chunks are joined as they are, with no repair of order or count, so the file is as
        // broken as the case asks.
        _server.Serve("/picture.png", [.. PngImage.Signature, .. chunks.SelectMany(c => c)], "image/png");

        var request = Await(Web.GetImage(url));

        if (error == null)
        {
            Assert.Null(request.Error);
            Assert.Equal((4, 2), (request.Texture!.Width, request.Texture.Height));
        }
        else
        {
            // Compares the whole message, so damage that is caught for another reason than the
            // intended one fails the test.
            Assert.Equal($"{url} is a damaged PNG picture {error}", request.Error);
            Assert.Null(request.Texture);
        }
    }

    [Theory]
    [InlineData("text", "quick", 0, true)]
    [InlineData("text", "quick", 65_536, true)]
    [InlineData("text", "quick", 65_537, false)]
    [InlineData("text", "quick", 1_000_000, false)]
    [InlineData("text", "the game's", 262_144, true)]
    [InlineData("text", "the game's", 262_145, false)]
    [InlineData("picture", "quick", 262_144, true)]
    [InlineData("picture", "quick", 262_145, false)]
    [InlineData("picture", "the game's", 1_048_576, true)]
    [InlineData("picture", "the game's", 1_048_577, false)]
    public void A_file_is_read_by_its_address_up_to_its_cap_exactly(string kind, string limits, int bytes, bool taken)
    {
        // The game's own limits are tested with the roomy deadline, so a slow disk cannot fail a
        // case that is about size.
        Web.Limits = limits == "quick" ? Roomy : WebLimits.Default with { Deadline = Roomy.Deadline };
        // The inline sizes are the caps and one byte more, 65536 and 262144 under the quick
        // limits, 262144 and 1048576 under the game's. The cap is read from the limits just to
        // word the expected error.
        var cap = kind == "text" ? Web.Limits.MaxTextBytes : Web.Limits.MaxImageBytes;
        var folder = Directory.CreateTempSubdirectory("torquetown-web-");
        try
        {
            // A picture is padded past its end chunk, which nothing reads.
            var path = Path.Combine(folder.FullName, kind == "text" ? "feed.json" : "picture.png");
            var start = kind == "text" ? [] : Png(16, 8);
            // Spaces fill the file to exactly the asked size. With 0 bytes of text the file is
            // empty, and that is taken as an empty text.
            File.WriteAllBytes(path, [.. start, .. Enumerable.Repeat((byte)' ', bytes - start.Length)]);

            WebRequest request = kind == "text" ? Await(Web.GetText(new Uri(path).AbsoluteUri)) : Await(Web.GetImage(new Uri(path).AbsoluteUri));

            // Errors about files name the path on disk, not the file address that was asked for.
            Assert.Equal(taken ? null : $"the file {path} is larger than the {cap} bytes taken", request.Error);
            // A file that was read reports 200 like a web answer, so callers need no separate case
            // for it; a refused one reports 0.
            Assert.Equal(taken ? 200 : 0, request.StatusCode);
            if (request is TextRequest text)
            {
                Assert.Equal(taken ? bytes : 0, text.Text.Length);
            }
            else
            {
                Assert.Equal(taken ? 16 : null, ((ImageRequest)request).Texture?.Width);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Files_are_read_by_their_address_as_texts_and_pictures()
    {
        var folder = Directory.CreateTempSubdirectory("torquetown-web-");
        try
        {
            var feed = Path.Combine(folder.FullName, "feed.json");
            // The file starts with a UTF-8 byte order mark, which must be gone from the text, as a
            // JSON reader could stumble over it.
            File.WriteAllText(feed, "\uFEFF{\"newGame\":{}}");
            var picture = Path.Combine(folder.FullName, "picture.png");
            File.WriteAllBytes(picture, Png(16, 16));
            // The space is escaped as %20 in the address, so the request must decode it to find
            // the file. The error below shows the plain path again.
            var notPicture = Path.Combine(folder.FullName, "picture two.png");
            File.WriteAllText(notPicture, "<html></html>");

            var text = Await(Web.GetText(new Uri(feed).AbsoluteUri));
            var image = Await(Web.GetImage(new Uri(picture).AbsoluteUri));
            var notImage = Await(Web.GetImage(new Uri(notPicture).AbsoluteUri));
            var missing = Await(Web.GetText(new Uri(Path.Combine(folder.FullName, "none.json")).AbsoluteUri));

            Assert.Equal("{\"newGame\":{}}", text.Text);
            Assert.Equal(("web:picture.png", 16), (image.Texture!.Name, image.Texture.Width));
            Assert.Equal($"{notPicture} is not a PNG picture", notImage.Error);
            Assert.Equal($"there is no file {Path.Combine(folder.FullName, "none.json")}", missing.Error);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_file_that_never_opens_fails_at_the_deadline()
    {
        var folder = Directory.CreateTempSubdirectory("torquetown-web-");
        var pipe = Path.Combine(folder.FullName, "feed.json");
        // Makes a named pipe with the Unix mkfifo tool and waits for it to exit, so that the pipe
        // exists before the request opens it.
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
        {
            mkfifo.WaitForExit();
        }
        Web.Limits = LoopbackServer.ShortDeadline;
        // The finally block must run even when an assertion fails, since a thread may still be
        // blocked on the pipe. The writer there is bounded to ten seconds because opening a pipe
        // to write blocks as well when nobody reads.
        try
        {
            // Opening a named pipe nobody writes to blocks for good, and no cancellation reaches it.
            var request = Await(Web.GetText(new Uri(pipe).AbsoluteUri));

            Assert.Equal($"{pipe} did not answer within 0.3 s", request.Error);
        }
        finally
        {
            // A writer lets the blocked read go.
            await Task.WhenAny(Task.Run(() => File.WriteAllText(pipe, "")), Task.Delay(TimeSpan.FromSeconds(10)));
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_request_completes_on_a_later_frame_on_the_main_thread_even_when_the_answer_is_ready_at_once()
    {
        _server.Serve(P("good"), "{}");
        var main = Environment.CurrentManagedThreadId;
        var request = Web.GetText(_server.Url("/good"));
        // Taken before any frame runs, so a routine that resumed within the same frame would be
        // caught by the comparison below.
        var startFrame = _world.Engine.Clock.FrameCount;
        int? resumedFrame = null;
        int? resumedThread = null;
        IEnumerator Body()
        {
            // Resumes once the request is done and notes the frame and thread it finds itself on.
            yield return request;
            resumedFrame = _world.Engine.Clock.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }

        TheHost.StartRoutine(Body());
        // The answer arrives in the background; nothing of it shows until a frame takes it.
        SpinWait.SpinUntil(() => _server.Requests.Count > 0, TimeSpan.FromSeconds(5));
        // The server has seen the request by now; the pause gives its answer time to reach the
        // client. The checks below then show that completion waits for a frame, not that the
        // answer is still under way. No frame runs in between.
        Thread.Sleep(100);
        Assert.False(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal(0, request.Progress);
        Assert.Equal("", request.Text);

        Assert.True(_world.RunUntilWebDone(TimeSpan.FromSeconds(20)));
        // Also fails when the routine never resumed, because a comparison with null is false.
        Assert.True(resumedFrame > startFrame);
        // The answer is received in the background, but game code must carry on on the thread that
        // runs the frames.
        Assert.Equal(main, resumedThread);
        Assert.Equal("{}", request.Text);
        Assert.True(request.Succeeded);
    }

    /// <summary>What <paramref name="width"/>x<paramref name="height"/> RGBA pixels of 8 bits inflate to.</summary>
    private static long RgbaBytes(int width, int height) => height * (1 + 4L * width);

    /// <summary>A header chunk's data.</summary>
    private static byte[] Ihdr(int width, int height, byte depth, byte colour, byte interlace = 0)
    {
        // Thirteen bytes: width, height, depth, colour type, compression, filter and interlace.
        // Bytes 10 and 11 stay 0, the one value PNG defines for compression and filter. Values are
        // not checked, so tests can declare impossible headers.
        var data = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(data, width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), height);
        data[8] = depth;
        data[9] = colour;
        data[12] = interlace;
        return data;
    }

    /// <summary>A chunk with its length and checksum.</summary>
    private static byte[] C(string type, byte[]? data = null)
    {
        data ??= [];
        // The 12 extra bytes are the length, the name and the checksum, 4 each. An empty chunk
        // such as IEND is thus 12 bytes long.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        // The checksum covers the name and the data but not the length, hence the span from 4 with
        // 4 more bytes than the data.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), PngImage.Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static byte[] Flip(byte[] chunk, int at)
    {
        // Changes the given array in place and returns the same one, so pass a chunk made for the
        // purpose.
        chunk[at] ^= 0x01;
        return chunk;
    }

    /// <summary>A whole PNG: its header, a two-colour palette when asked, and its pixel data in one chunk.</summary>
    private static byte[] PngFile(byte[] header, byte[] pixelData, bool palette = false) =>
        [.. PngImage.Signature, .. C("IHDR", header), .. palette ? C("PLTE", [0, 0, 0, 255, 255, 255]) : [], .. C("IDAT", pixelData), .. C("IEND")];

    private static byte[] Deflate(byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Writes the bytes as given, filter bytes included, where Zlib below makes nothing but
            // zeros. The stream must be closed before ToArray, as closing it writes the last block
            // and the checksum; leaveOpen keeps the memory stream usable after that.
            z.Write(raw);
        }
        return packed.ToArray();
    }

    /// <summary>A zlib stream of <paramref name="zeros"/> zero bytes: every row unfiltered, every pixel zero.</summary>
    private static byte[] Zlib(long zeros)
    {
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One block of 1 MiB is written again and again, so 64 MiB of zeros take 64 writes and
            // never stand in memory at once.
            var block = new byte[1 << 20];
            for (var left = zeros; left > 0; left -= block.Length)
            {
                // The last write is cut to what is left: 34 zeros are a single write of 34 bytes,
                // after which left falls below zero and ends the loop.
                z.Write(block, 0, (int)Math.Min(block.Length, left));
            }
        }
        return packed.ToArray();
    }
}
