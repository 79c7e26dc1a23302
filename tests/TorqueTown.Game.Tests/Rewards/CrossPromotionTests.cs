/*
 * Runs the game promotion inside a whole garage world: a loopback HTTP server serves a feed and
 * its pictures, and the tests read what the panel, the log and the link opener were left with.
 * Garage starts the world with the feed's address, waits for the web requests to end and agrees to
 * the terms; Shown then reads the panel, and GarageStillRuns checks the rest of the garage. Paths
 * have to be served before Garage is called, because the feed is fetched during that call. The
 * draw and the colour parser are tested without the server, by calling GetGame and HexColor_Parser
 * directly.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Promotion;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Web;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Rewards;

/// <summary>The "more games" panel fed by a real HTTP server on the loopback interface, good and hostile.</summary>
public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// The colour that Entry's default text "00ff7Fxyz" reads as: 00, ff and 7F give 0, 255 and
    /// 127, and the trailing xyz is ignored. A tag of this colour shows that a feed entry was
    /// applied, since the panel's own tag has UiKit.Accent.
    /// </summary>
    private static readonly Color Teal = new(0, 1, 127 / 255f, 1);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own server
    /// and its list of requests starts empty.
    /// </summary>
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The size is what identifies this picture, because Shown reports width and height. At 64x32
    /// the channels end at 63 * 4 = 252 and 31 * 8 = 248, still inside a byte; a larger picture can
    /// wrap round.
    /// </summary>
    private static byte[] Png(int width, int height) =>
        PngImage.Encode(Texture.Generate("fed", width, height, (x, y) => Color.FromBytes((byte)(x * 4), (byte)(y * 8), 90, 255)));

    /// <summary>A feed entry as the studio writes them.</summary>
    private static string Entry(string name, string image, string id, string storeId = "com.torquetown.rally", string colour = "00ff7Fxyz", string price = "$1.99") =>
        $$"""{"name":"{{name}}","image":"{{image}}","playStoreID":"{{storeId}}","appStoreID":"","hexColor":"{{colour}}","price":"{{price}}","id":{{id}}}""";

    /// <summary>
    /// The first entry becomes "newGame", the featured one, and the rest are numbered from zero:
    /// three entries give newGame, game0 and game1.
    /// </summary>
    private static string Feed(params string[] entries) =>
        "{" + string.Join(",", entries.Select((e, i) => i == 0 ? "\"newGame\":" + e : $"\"game{i - 1}\":" + e)) + "}";

    /// <summary>
    /// The real garage reading its feed from <paramref name="feed"/>, the featured game drawn every time; a server that
    /// never answers is given up on after <paramref name="limits"/>' deadline (a short one for the silent feeds).
    /// </summary>
    private static TestWorld Garage(string? feed, IUrlOpener? urls = null, Action<PreferencesStore>? store = null, int percentage = 100, WebLimits? limits = null)
    {
        var garage = new TestGarage(store: store, seed: 4, now: TestWorld.DefaultNow, urls: urls, content: engine =>
        {
            // A server here answers, fails fast by a cap, or is silent (those tests bring the short deadline).
            engine.Web.Limits = limits ?? LoopbackServer.PatientLimits;
            // At the default of 100 the featured entry is drawn each time, so tests can expect the
            // content of "newGame" whatever the seed.
            engine.Assets.Load<PromotionFeedSettings>(PromotionFeed.DatabasePath)!.percentage = percentage;
            if (feed != null)
            {
                // Not set for a null feed; the stored setting or the game's own feed then decides
                // the source.
                engine.LaunchValues[CrossPromotion.LaunchValueName] = feed;
            }
        });
        // The panel settles once the feed and picture requests have ended. Reading it earlier
        // could find the panel's own content where a case expects the feed's.
        Assert.True(garage.World.RunUntilWebDone(), "the feed never completed");
        // The terms notice is answered here so that each test starts in the open garage. The
        // caller disposes the returned world.
        garage.World.Press(GarageNotices.TermsAgreePath);
        return garage.World;
    }

    private static CrossPromotion Promotion(TestWorld w) => w.Scene.FindFirst<CrossPromotion>()!;

    /// <summary>What the panel shows: the picture's size (0x0 for the panel's own), the price, the tag's and the frame's colour.</summary>
    private static (string Picture, string Price, Color Tag, Color Frame) Shown(TestWorld w)
    {
        var p = Promotion(w);
        var sprite = p.Image_Background!.Sprite!;
        // A picture taken from a feed has a sprite name starting with "web:", and its size is
        // reported, such as "64x32". The shipped feed's picture goes through the same branch,
        // which is how its size can be compared with PromoArtSize.
        var picture = sprite.Name.StartsWith("web:", StringComparison.Ordinal) ? $"{sprite.Width}x{sprite.Height}" : "own";
        return (picture, p.Text_Corner!.Value, p.Image_Tag!.Color, p.Image_Frame!.Color);
    }

    /// <summary>The garage goes on: the panel opens and closes from the menu, the money and the car are as they were.</summary>
    private static void GarageStillRuns(TestWorld w)
    {
        // A test may arrive with the panel open or closed. Closing it first gives the press on the
        // menu tile below the same starting point in both cases.
        if (w.Scene.Find(CrossPromotionPanel.Path) != null)
        {
            w.Press(CrossPromotionPanel.ClosePath);
        }
        w.Press(BrowseCanvas.MoreGamesTilePath);
        Assert.NotNull(w.Scene.Find(CrossPromotionPanel.Path));
        Assert.Empty(w.TextsNotFitting(w.TextsUnder(CrossPromotionPanel.Path)));
        w.Press(CrossPromotionPanel.ClosePath);
        Assert.Null(w.Scene.Find(CrossPromotionPanel.Path));
        Assert.NotNull(w.Scene.Find(BrowseCanvas.DailyTilePath));
        // The Garage calls in this class store no money of their own, so the bar has to read the
        // 10000 a fresh game starts with.
        Assert.Equal("10000", w.Find(MoneyBar.MoneyPath).GetComponent<Text>()!.Value);
        Assert.Single(w.Scene.FindAllWithTag("CarInstance"));
        // Error entries starting with "ERROR: " are allowed, because a silent or oversized feed is
        // expected to log one. Another error means the feed broke something beyond its panel.
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("ERROR: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The case name is also the key of the switches in the test below. A name changed here but not
    /// there falls into their default arms and quietly tests the good feed instead.
    /// </summary>
    public static TheoryData<string, string, string?, string[]> Feeds => new()
    {
        // case, picture shown, price shown (null: the panel's own content), log texts
        { "a good feed", "64x32", "$1.99", ["Initilize Cross Promotion..."] },
        { "a server that never answers", "own", null, ["ERROR: ", "did not answer within 0.3 s"] },
        { "an error page", "own", null, ["status 500", "not valid JSON", "Game is null!"] },
        { "a body far over the cap", "own", null, ["ERROR: ", "more than the 65536 bytes"] },
        { "invalid JSON", "own", null, ["not valid JSON", "Game is null!"] },
        { "an entry that is not an object", "own", null, ["\"newGame\" is not an object", "Game is null!"] },
        { "a feed that is a list", "own", null, ["is a JSON array, not an object", "Game is null!"] },
        { "only this game", "own", null, ["all gave this game itself", "Game is null!"] },
        { "a truncated picture", "own", "$1.99", ["damaged"] },
        { "a picture declaring 8000x8000", "own", "$1.99", ["declares 8000x8000 pixels"] },
        { "a JPEG picture", "own", "$1.99", ["is a JPEG picture: only PNG pictures are shown"] },
        { "a picture too large to take", "own", "$1.99", ["sends 5000000 bytes, more than the 262144 taken"] },
        { "a picture file named by a web feed", "own", "$1.99", ["is not fetched: pictures come from http or https"] },
        { "no picture", "own", "$1.99", ["has no picture"] },
    };

    /// <summary>
    /// Each case spoils one thing, the feed's address, its body or its picture, and leaves the rest
    /// good. A spoiled feed leaves the panel's own content, while a spoiled picture costs the
    /// picture alone: price and colours still come from the entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Feeds))]
    public void Whatever_the_feed_does_the_garage_keeps_running_and_only_the_panel_changes(string name, string picture, string? price, string[] logged)
    {
        var good = Png(64, 32);
        var huge = good.ToArray();
        // In a PNG the 8-byte signature and the 8 bytes of chunk length and type come before the
        // header's data, so the width is at offset 16 and the height at 20, both big-endian. The
        // pixel data stays that of a 64x32 picture; just the declared size is huge, and the log is
        // expected to name that size.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 8000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 8000);
        // These are the image texts written into the feed. The plain "good.png" is relative and
        // resolves against the feed's address, so it is fetched from /good.png.
        var image = name switch
        {
            "a truncated picture" => "/truncated.png",
            "a picture declaring 8000x8000" => "/huge.png",
            "a picture too large to take" => "/large.png",
            "a JPEG picture" => "/photo.jpg",
            "a picture file named by a web feed" => "file:///etc/hostname",
            "no picture" => "",
            _ => "good.png",
        };
        // This game has id 1 in the garage, so two entries with id 1 leave nothing to draw, while
        // ids 2 and 3 are other games.
        var feed = name switch
        {
            "an entry that is not an object" => "{\"newGame\": 5, \"game0\": 6}",
            "a feed that is a list" => "[1, 2, 3]",
            "invalid JSON" => "{\"newGame\": {\"name\": \"Rally\", ",
            "only this game" => Feed(Entry("Us", image, "1"), Entry("Us again", image, "1")),
            _ => Feed(Entry("Rally", image, "2"), Entry("Karts", image, "3")),
        };
        // The pictures are served in each case, and the entry's image text decides which one is
        // asked for. /large.png announces its 5000000 bytes, the number the expected log line
        // quotes, and /photo.jpg holds no more than the opening bytes of a JPEG file.
        _server.Serve("/feed.json", feed)
            .Serve("/good.png", good, "image/png")
            .Serve("/truncated.png", good[..(good.Length / 2)], "image/png")
            .Serve("/huge.png", huge, "image/png")
            .Serve("/large.png", LoopbackServer.Flood(5_000_000, announced: true, "image/png"))
            .Serve("/photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0], "image/jpeg");
        // Three cases go wrong at the feed's address itself; the others differ in the body or the
        // picture behind /feed.json.
        var path = name switch
        {
            "a server that never answers" => "/silent.json",
            "an error page" => "/broken.json",
            "a body far over the cap" => "/flood.json",
            _ => "/feed.json",
        };
        // The error page has an HTML body as well as status 500, and the case expects both "status
        // 500" and "not valid JSON" in the log. The feed flood, unlike /large.png, does not
        // announce its length.
        _server.Serve("/silent.json", LoopbackServer.Silence())
            .Serve("/broken.json", "<html><body><h1>500 Internal Server Error</h1></body></html>", "text/html", 500)
            .Serve("/flood.json", LoopbackServer.Flood(50_000_000, announced: false));

        // Just the silent feed gets the short deadline, the 0.3 s its log text names. The other
        // cases keep the patient limits, so a slow machine does not turn them into timeouts.
        using var w = Garage(_server.Url(path), limits: path == "/silent.json" ? LoopbackServer.ShortDeadline : null);

        var shown = Shown(w);
        Assert.Equal(picture, shown.Picture);
        // A null price stands for the panel's own content: the text "NEW" and the accent colour.
        // With a price, the colour has to be the entry's.
        Assert.Equal(price ?? "NEW", shown.Price);
        Assert.Equal(price == null ? UiKit.Accent : Teal, shown.Tag);
        Assert.Equal(shown.Tag, shown.Frame);
        foreach (var text in logged)
        {
            Assert.True(w.Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal)), $"the log does not say \"{text}\":\n{string.Join("\n", w.Log.Entries)}");
        }
        // The picture's format is reported once, and no other case may mention it.
        Assert.Equal(name == "a JPEG picture" ? 1 : 0, w.Log.Entries.Count(e => e.Message.Contains("JPEG", StringComparison.Ordinal)));
        GarageStillRuns(w);
    }

    /// <summary>
    /// The accepted names have at least two parts joined by dots, each starting with a letter. The
    /// row ending in a line break matters because a .NET pattern ending in "$" also matches just
    /// before a final line break, which would let that name through.
    /// </summary>
    [Theory]
    [InlineData("com.torquetown.rally", true)]
    [InlineData("com.example.Game_2", true)]
    [InlineData("", false)]
    [InlineData("com.example.game\n", false)]
    [InlineData("com.example.game&id=evil", false)]
    [InlineData("com.example.game --help", false)]
    [InlineData("com", false)]
    [InlineData("1com.example", false)]
    [InlineData(".com.example", false)]
    [InlineData("com..example", false)]
    [InlineData("com.example.", false)]
    [InlineData("../../etc/passwd", false)]
    public void Only_a_plain_package_name_reaches_the_link_opener_as_a_store_link(string storeId, bool opened)
    {
        // A raw line break is not allowed inside a JSON string, so it is written as the escape \n,
        // which the parser turns back into the character.
        _server.Serve("/feed.json", Feed(Entry("Rally", "good.png", "2", storeId: storeId.Replace("\n", "\\n", StringComparison.Ordinal))))
            .Serve("/good.png", Png(8, 8), "image/png");
        using var w = Garage(_server.Url("/feed.json"));
        // The id reaches the component unchanged, even a bad one. It is refused when the store
        // button is pressed, not when the feed is read.
        Assert.Equal(storeId, Promotion(w).crossPromotion_JSON.play_store_ID);
        w.Press(BrowseCanvas.MoreGamesTilePath);

        w.Press(CrossPromotionPanel.StoreButtonPath);

        // A refused id has three effects: nothing is opened, the panel shows a notice and a
        // warning is logged. An accepted id has none of the last two.
        Assert.Equal(opened ? ["market://details?id=" + storeId] : [], w.Urls.Opened);
        Assert.Equal(!opened, w.Scene.Find(CrossPromotionPanel.NoticePath) != null);
        Assert.Equal(!opened, w.Log.Contains(LogLevel.Warning, "is not a plain package name"));
        // The refused id with a line break is quoted in the warning, so this checks that it cannot
        // split a log entry into two lines.
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.Any(char.IsControl));
        GarageStillRuns(w);
    }

    /// <summary>
    /// The feed never answers, so once the short deadline has passed no game has been drawn and the
    /// button has no store id to use.
    /// </summary>
    [Fact]
    public void The_store_button_before_any_game_was_drawn_opens_nothing_and_says_so()
    {
        _server.Serve("/silent.json", LoopbackServer.Silence());
        using var w = Garage(_server.Url("/silent.json"), limits: LoopbackServer.ShortDeadline);
        w.Press(BrowseCanvas.MoreGamesTilePath);

        w.Press(CrossPromotionPanel.StoreButtonPath);

        Assert.Empty(w.Urls.Opened);
        Assert.Equal(CrossPromotion.NoStorePage, w.Find(CrossPromotionPanel.NoticePath).GetComponent<Text>()!.Value);
        Assert.True(w.Log.Contains(LogLevel.Warning, "store id \"\" is not a plain package name"));
    }

    [Fact]
    public void Where_the_desktop_has_no_program_for_store_links_one_warning_is_logged_and_the_panel_tells_the_player()
    {
        _server.Serve("/feed.json", Feed(Entry("Rally", "good.png", "2"))).Serve("/good.png", Png(8, 8), "image/png");
        var desktop = new RecordingUrlOpener();
        // The package name is a plain one, so the refusal has to come from the opener, which knows
        // no program for "market" links.
        desktop.SchemesWithoutHandler.Add("market");
        using var w = Garage(_server.Url("/feed.json"), desktop);
        w.Press(BrowseCanvas.MoreGamesTilePath);

        w.Press(CrossPromotionPanel.StoreButtonPath);

        Assert.Empty(desktop.Opened);
        Assert.Equal(CrossPromotion.CannotOpenHere, w.Find(CrossPromotionPanel.NoticePath).GetComponent<Text>()!.Value);
        // The warning has to name the whole link and appear once for the one press.
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("market://details?id=com.torquetown.rally cannot be opened here", StringComparison.Ordinal));
        Assert.Empty(w.TextsNotFitting(w.TextsUnder(CrossPromotionPanel.Path)));
    }

    /// <summary>
    /// A source starting with "/" is a path on the loopback server; the other text is just a label
    /// for the shipped feed. The rows run from the strongest source to the weakest.
    /// </summary>
    public static TheoryData<bool, string?, string> Addresses => new()
    {
        // launched with an address, the setting, where the feed comes from
        { true, null, "/launch.json" },
        { true, "/setting.json", "/launch.json" },
        { false, "/setting.json", "/setting.json" },
        { false, "javascript:alert(1)", "the game's own feed" },
        { false, null, "the game's own feed" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_feed_comes_from_the_launch_address_else_the_setting_else_the_game_s_own_feed(bool launched, string? setting, string source)
    {
        _server.Serve("/launch.json", Feed(Entry("Launch", "good.png", "2", price: "LAUNCH")))
            .Serve("/setting.json", Feed(Entry("Setting", "good.png", "2", price: "SETTING")))
            .Serve("/good.png", Png(8, 8), "image/png");
        // A setting starting with "/" is completed with the server's address before it is stored.
        // Another text, such as the javascript one, is stored as it stands.
        using var w = Garage(launched ? _server.Url("/launch.json") : null, store: setting == null ? null : s =>
            s.SetString(PrefKeys.PromoFeedUrl, setting.StartsWith('/') ? _server.Url(setting) : setting));

        if (source.StartsWith('/'))
        {
            // The list is compared whole and in order: one feed, then its picture. A launch
            // address therefore also keeps the setting's feed from being fetched at all.
            Assert.Equal([source, "/good.png"], _server.Requests);
            Assert.Equal(source == "/launch.json" ? "LAUNCH" : "SETTING", Shown(w).Price);
        }
        else
        {
            // The shipped feed: one of the studio's games with its own picture, never this game.
            Assert.Empty(_server.Requests);
            var game = Promotion(w).crossPromotion_JSON;
            Assert.NotEqual(PromotionFeed.GameId.ToString(CultureInfo.InvariantCulture), game.id);
            Assert.Equal(PromoArtSize, Shown(w).Picture);
            // The warning is due when a setting was stored but could not be used; without a
            // setting, falling back to the shipped feed is normal and goes unmentioned.
            Assert.Equal(setting != null, w.Log.Contains(LogLevel.Warning, $"The promotion feed setting \"{PrefKeys.PromoFeedUrl}\" is not used"));
        }
    }

    /// <summary>
    /// The size of the pictures that come with the shipped feed, as Shown writes it.
    /// </summary>
    private const string PromoArtSize = "640x320";

    /// <summary>A feed of the featured entry and five numbered ones (N = 5), one of which is this game.</summary>
    private static readonly string Five = Feed(
        Entry("new", "a.png", "10"), Entry("g0", "a.png", "11"), Entry("g1", "a.png", "12"), Entry("g2", "a.png", "0"),
        Entry("g3", "a.png", "13"), Entry("g4", "a.png", "14"));

    /// <summary>
    /// Five has six members, so N is 5 and game0 to game4 can be drawn; game2 has id 0, this game,
    /// which leaves g0, g1, g3 and g4. In the row with "extra" the three members make N 2, so game1
    /// is tried although it is missing, and "null" turns up beside g0. With newGame and game1 alone
    /// N is 1, and the single candidate game0 is missing.
    /// </summary>
    public static TheoryData<int, string, string> Draws => new()
    {
        // percentage, feed, the names drawn in 400 draws (sorted; "null" for no game)
        { 100, Five, "new" },
        { 0, Five, "g0 g1 g3 g4" },
        { 50, Five, "g0 g1 g3 g4 new" },
        { 0, Feed(Entry("new", "a.png", "10"), Entry("g0", "a.png", "11")), "g0" },
        { 0, "{\"newGame\":" + Entry("new", "a.png", "10") + ",\"game0\":" + Entry("g0", "a.png", "11") + ",\"extra\":1}", "g0 null" },
        { 0, "{\"newGame\":" + Entry("new", "a.png", "10") + ",\"game1\":" + Entry("g1", "a.png", "11") + "}", "null" },
        { 100, "{\"newGame\":null,\"game0\":" + Entry("g0", "a.png", "11") + "}", "null" },
        { 0, "{}", "null" },
        { 100, Feed(Entry("us", "a.png", "0")), "null" },
    };

    /// <summary>
    /// The draw: the featured entry by the percentage, else a numbered one among game0 to game N-1 (N is the
    /// number of members but one); this game (id 0 here) is never drawn, and a missing key draws no game.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void The_draw_takes_the_featured_game_by_its_chance_the_numbered_ones_evenly_and_never_this_game(int percentage, string feed, string drawn)
    {
        var world = new TestWorld(seed: 11).WithScene("Draw", scene =>
        {
            var holder = scene.CreateObject("Holder");
            // The holder stays inactive, which is why it is looked up with FindAny below; the test
            // calls GetGame itself and needs no panel or web request.
            holder.SetActive(false);
            holder.AddComponent(new CrossPromotion { crossPromotion_Database = new PromotionFeedSettings { percentage = percentage, gameID = 0 } });
        });
        using var _ = world;
        world.Load("Draw", 0);
        var promotion = TestWorld.FindAny(world.Scene, "Holder")!.RequireComponent<CrossPromotion>();

        // What is compared is the set of names, not how often each came up. With five names at 50
        // percent each numbered one has a chance of 1 in 8 per draw, so 400 draws leave
        // practically no chance of missing one.
        var names = Enumerable.Range(0, 400).Select(_ => promotion.GetGame(feed)?.name ?? "null").Distinct().Order(StringComparer.Ordinal);

        Assert.Equal(drawn, string.Join(" ", names));
    }

    /// <summary>
    /// A red of -1 marks the rows that expect no colour. The first six characters count as three
    /// pairs: in " 0ff7F" the pair " 0" reads as 0, while "#00ff7F" fails because its first pair is
    /// "#0". FF8A1E gives 255, 138 and 30.
    /// </summary>
    [Theory]
    [InlineData("00ff7F", 0, 255, 127)]
    [InlineData("00ff7Fxyz", 0, 255, 127)]
    [InlineData("00FF7f", 0, 255, 127)]
    [InlineData(" 0ff7F", 0, 255, 127)]
    [InlineData("FF8A1E", 255, 138, 30)]
    [InlineData("00ff7", -1, 0, 0)]
    [InlineData("", -1, 0, 0)]
    [InlineData(null, -1, 0, 0)]
    [InlineData("gg0000", -1, 0, 0)]
    [InlineData("#00ff7F", -1, 0, 0)]
    [InlineData("-10000", -1, 0, 0)]
    [InlineData("0x1234", -1, 0, 0)]
    public void The_colour_is_read_from_the_first_six_hex_digits_and_anything_else_is_no_colour(string? hex, int r, int g, int b)
    {
        var colour = CrossPromotion.HexColor_Parser(hex);
        if (r < 0)
        {
            Assert.Null(colour);
            return;
        }
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), colour);
    }

    [Fact]
    public void A_long_or_many_lined_price_is_shown_as_one_short_line()
    {
        // The doubled backslashes put JSON escapes into the feed, so the parsed price holds a real
        // line break and a bell character.
        _server.Serve("/feed.json", Feed(Entry("Rally", "good.png", "2", price: "ONLY\\n\\u0007TODAY  $0.99 instead of $4.99!")))
            .Serve("/good.png", Png(8, 8), "image/png");
        using var w = Garage(_server.Url("/feed.json"));
        // Each of the two control characters becomes a space, and the text is then cut: 4 letters,
        // 2 spaces, 5 letters, 2 spaces and "$0." make 16 characters.
        Assert.Equal("ONLY  TODAY  $0.", Shown(w).Price);
        Assert.Equal(CrossPromotion.MaxPriceLength, Shown(w).Price.Length);
    }
}
