using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Web;

namespace TorqueTown.Game.Rewards.Promotion;

/// <summary>
/// The "more games" panel's content: fetches the promotion feed once, draws one entry (the featured one by
/// a set chance, never this game), puts its picture, price and colour into the panel, and opens its store
/// page. Everything in the feed comes from outside and is checked before it is used: the feed and the
/// picture are fetched with time and size limits, a picture must be a PNG of a sensible size, the draws are
/// bounded, and only a plain package name ever reaches the link opener.
/// </summary>
public sealed partial class CrossPromotion : Component
{
    /// <summary>The launch value that names another feed (the command line's --promo-feed).</summary>
    public const string LaunchValueName = "promo-feed";

    /// <summary>How many draws may hit this game's own entry before the panel gives up on the feed.</summary>
    public const int MaxDraws = 32;

    /// <summary>The longest price text shown in the corner.</summary>
    public const int MaxPriceLength = 16;

    /// <summary>The store link is this followed by the entry's package id.</summary>
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>The longest package id taken.</summary>
    public const int MaxPackageIdLength = 100;

    /// <summary>What the panel says when the store page cannot be opened.</summary>
    public const string CannotOpenHere = "The store page cannot\nbe opened on this computer.";
    public const string NoStorePage = "This game has no store\npage to open.";

    public PromotionFeedSettings? crossPromotion_Database;

    /// <summary>The panel hidden by <see cref="CloseCrossPromotion"/>.</summary>
    public SceneObject? Panel_CrossPromotion;

    /// <summary>Receives the downloaded picture.</summary>
    public Image? Image_Background;

    /// <summary>Receives the price text.</summary>
    public Text? Text_Corner;

    /// <summary>Tinted with the entry's colour.</summary>
    public Image? Image_Tag;

    /// <summary>Tinted with the entry's colour.</summary>
    public Image? Image_Frame;

    /// <summary>Tells the player when the store page cannot be opened; hidden until then.</summary>
    public Text? Text_Notice;

    /// <summary>The one record every draw overwrites.</summary>
    public PromotionEntry crossPromotion_JSON = new();

    /// <summary>The address the feed was fetched from (pictures may be given relative to it).</summary>
    private Uri? _feed;

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 100)]
    private static partial Regex PackageIdPattern();

    protected override void OnCreated() => crossPromotion_JSON = new PromotionEntry();

    protected override void OnStarted()
    {
        // Whether the desktop can open store links is found out meanwhile, so the store button never waits for it.
        Engine.UrlOpener.Prepare(StoreLinkPrefix);
        StartRoutine(LoadCrossPromotion());
    }

    /// <summary>True for a plain package name ("com.example.game"): letters, digits and underscores in two or more dotted parts.</summary>
    public static bool IsPlainPackageId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxPackageIdLength && PackageIdPattern().IsMatch(id);

    /// <summary>
    /// Where the feed comes from: the address the game was launched with, else the player's setting (when it
    /// is an address the game fetches), else the game's own feed.
    /// </summary>
    public string FeedAddress()
    {
        if (Engine.LaunchValues.TryGetValue(LaunchValueName, out var launched) && launched.Length > 0)
        {
            return launched;
        }
        var setting = Engine.Progress.Settings.PromoFeedUrl;
        if (setting.Length > 0)
        {
            if (WebRequests.TryAddress(setting, out _, out var problem))
            {
                return setting;
            }
            Engine.Log.Warning($"The promotion feed setting \"{PrefKeys.PromoFeedUrl}\" is not used: {problem}. The game's own feed is shown.");
        }
        return crossPromotion_Database?.jsonRawURL ?? "";
    }

    /// <summary>The feed routine: fetch the feed, draw an entry and show it.</summary>
    public IEnumerator LoadCrossPromotion()
    {
        Engine.Log.Info("Initilize Cross Promotion...");
        var address = FeedAddress();
        var request = Engine.Web.GetText(address);
        yield return request;
        if (request.Error != null)
        {
            Engine.Log.Error("ERROR: " + request.Error);
            yield break;
        }
        WebRequests.TryAddress(address, out var feed, out _);
        _feed = feed;
        if (request.StatusCode is < 200 or >= 300)
        {
            Engine.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The promotion feed answered with status {request.StatusCode}; its body is read all the same."));
        }
        var game = GetGame(request.Text);
        if (game != null)
        {
            ProcessGame(game);
            yield break;
        }
        Engine.Log.Warning("Game is null!");
    }

    /// <summary>
    /// Reads the feed and draws an entry: "newGame" by <see cref="PromotionFeedSettings.percentage"/>, else
    /// one of "game0" to "game" N-1 (N is the number of members but one). Null when the drawn entry is missing,
    /// when the feed is not a JSON object or the entry not an object, and when <see cref="MaxDraws"/> draws
    /// all hit this game's own entry.
    /// </summary>
    public PromotionEntry? GetGame(string jsonString)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(jsonString ?? "", new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            Engine.Log.Warning($"The promotion feed is not valid JSON ({Quoted(ex.Message, 160)}); no game is shown.");
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Engine.Log.Warning($"The promotion feed is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object; no game is shown.");
                return null;
            }
            var members = 0;
            foreach (var _ in root.EnumerateObject())
            {
                members++;
            }
            var numbered = members - 1;
            var percentage = crossPromotion_Database?.percentage ?? 50;
            var ownId = (crossPromotion_Database?.gameID ?? 0).ToString(CultureInfo.InvariantCulture);
            var random = Engine.Random;
            for (var draw = 0; draw < MaxDraws; draw++)
            {
                var key = random.Range(0, 100) < percentage
                    ? "newGame"
                    : "game" + random.Range(0, numbered).ToString(CultureInfo.InvariantCulture);
                if (!root.TryGetProperty(key, out var entry) || entry.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    Engine.Log.Warning($"The promotion feed's \"{key}\" is not an object; no game is shown.");
                    return null;
                }
                var game = crossPromotion_JSON;
                game.name = Member(entry, "name");
                game.image_url = Member(entry, "image");
                game.play_store_ID = Member(entry, "playStoreID");
                game.app_store_ID = Member(entry, "appStoreID");
                game.hexColor = Member(entry, "hexColor");
                game.price = Member(entry, "price");
                game.id = Member(entry, "id");
                if (game.id != ownId)
                {
                    return game;
                }
            }
            Engine.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{MaxDraws} draws from the promotion feed all gave this game itself; no game is shown."));
            return null;
        }
    }

    /// <summary>A member's value as text: a string as it is, a number's text, true or false; empty when missing or not a value.</summary>
    private static string Member(JsonElement entry, string name)
    {
        if (!entry.TryGetProperty(name, out var value))
        {
            return "";
        }
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
    }

    /// <summary>Shows the drawn game: its picture, price and colour.</summary>
    public void ProcessGame(PromotionEntry game) => StartRoutine(ShowCrossPromotion(game.image_url, game.price, game.hexColor));

    /// <summary>The picture routine: downloads the picture into the background, then sets the price and the colours.</summary>
    public IEnumerator ShowCrossPromotion(string url, string price_tag, string hexColor)
    {
        var picture = PictureAddress(url, out var problem);
        if (picture == null)
        {
            Engine.Log.Warning(problem);
        }
        else
        {
            var request = Engine.Web.GetImage(picture);
            yield return request;
            if (request.Error != null)
            {
                Engine.Log.Warning(request.Error);
            }
            else if (Image_Background != null)
            {
                Image_Background.Sprite = request.Texture;
            }
        }
        if (Text_Corner != null)
        {
            Text_Corner.Value = PriceText(price_tag);
        }
        if (HexColor_Parser(hexColor) is { } colour)
        {
            if (Image_Tag != null)
            {
                Image_Tag.Color = colour;
            }
            if (Image_Frame != null)
            {
                Image_Frame.Color = colour;
            }
        }
    }

    /// <summary>
    /// The picture's address: absolute, or relative to the feed's address. Pictures of a feed from the web
    /// come from the web; only a feed read from a file may name picture files.
    /// </summary>
    private string? PictureAddress(string url, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "The promoted game has no picture.";
            return null;
        }
        var ok = _feed != null ? Uri.TryCreate(_feed, url, out var uri) : Uri.TryCreate(url, UriKind.Absolute, out uri);
        if (!ok || uri == null || !uri.IsAbsoluteUri)
        {
            problem = $"The promoted game's picture \"{Quoted(url, 120)}\" is not an address.";
            return null;
        }
        var fromFile = _feed?.IsFile == true;
        if (uri.Scheme is not ("http" or "https") && !(uri.IsFile && fromFile))
        {
            problem = $"The promoted game's picture \"{Quoted(url, 120)}\" is not fetched: pictures come from http or https addresses.";
            return null;
        }
        return uri.AbsoluteUri;
    }

    /// <summary>A text from the feed for a log line: its start only, and no control character (a line break would fake a line of its own).</summary>
    private static string Quoted(string text, int max)
    {
        var excerpt = Log.Excerpt(text, max);
        return excerpt.Any(char.IsControl) ? string.Concat(excerpt.Select(c => char.IsControl(c) ? '?' : c)) : excerpt;
    }

    /// <summary>The price as one short line: no control characters, at most <see cref="MaxPriceLength"/> characters.</summary>
    private static string PriceText(string price)
    {
        var text = new StringBuilder(Math.Min(price.Length, MaxPriceLength));
        foreach (var ch in price)
        {
            if (text.Length == MaxPriceLength)
            {
                break;
            }
            text.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return text.ToString().Trim();
    }

    /// <summary>Opens the drawn game's store page: "market://details?id=" and its package id.</summary>
    public void OpenPlatformStore()
    {
        var id = crossPromotion_JSON.play_store_ID;
        if (!IsPlainPackageId(id))
        {
            Engine.Log.Warning($"The promoted game's store id \"{Quoted(id, 80)}\" is not a plain package name; no store page is opened.");
            Notice(NoStorePage);
            return;
        }
        var link = StoreLinkPrefix + id;
        if (!Engine.UrlOpener.CanOpen(link))
        {
            Engine.Log.Warning($"This computer has no program for store links: {link} cannot be opened here.");
            Notice(CannotOpenHere);
            return;
        }
        if (!Engine.UrlOpener.Open(link))
        {
            Notice(CannotOpenHere);
            return;
        }
        Text_Notice?.SceneObject.SetActive(false);
    }

    private void Notice(string text)
    {
        if (Text_Notice != null)
        {
            Text_Notice.Value = text;
            Text_Notice.SceneObject.SetActive(true);
        }
    }

    /// <summary>Hides the panel.</summary>
    public void CloseCrossPromotion() => Panel_CrossPromotion?.SetActive(false);

    /// <summary>
    /// The colour of six hex digits RRGGBB (either case, white space around a pair allowed; what follows the
    /// sixth character is ignored), opaque. Null for a shorter text or one that is not hex.
    /// </summary>
    public static Color? HexColor_Parser(string? hex)
    {
        if (hex == null || hex.Length < 6)
        {
            return null;
        }
        if (!Pair(hex, 0, out var r) || !Pair(hex, 2, out var g) || !Pair(hex, 4, out var b))
        {
            return null;
        }
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    private static bool Pair(string hex, int at, out byte value) =>
        byte.TryParse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
}
