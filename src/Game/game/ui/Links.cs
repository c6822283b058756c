using System.Text.Json;
using Engine;

/// <summary>Opens a web address in the system's browser; the host provides it.</summary>
public interface ILinkOpener
{
    /// <summary>True when the address was handed to the system.</summary>
    bool Open(Uri address);
}

/// <summary>
/// The game's outside links (its store page, the maker's games, the two social pages), read from
/// "links.json" in the assets' config folder. Only plain http(s) addresses with a proper host name are
/// ever handed on; anything else in the file is refused and logged.
/// </summary>
public static class Links
{
    public const string FILE = "config/links.json";
    public const string RATE_GAME = "rateGame", MORE_GAMES = "moreGames", FACEBOOK = "facebook", TWITTER = "twitter";
    public static readonly string[] All = { RATE_GAME, MORE_GAMES, FACEBOOK, TWITTER };
    private const int MAX_LENGTH = 2000;

    public static ILinkOpener? Opener { get; set; }
    private static Dictionary<string, Uri>? s_links;

    /// <summary>A safe address from a text, or null: absolute, http or https, a DNS host name, no user part, no spaces or control characters.</summary>
    public static Uri? Validate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MAX_LENGTH) return null;
        foreach (var c in text) if (char.IsControl(c) || char.IsWhiteSpace(c) || c == '"' || c == '\'' || c == '`') return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        if (uri.HostNameType != UriHostNameType.Dns || !uri.Host.Contains('.') || uri.Host.StartsWith('-')) return null;
        if (uri.UserInfo.Length > 0) return null;
        return uri;
    }

    /// <summary>The configured address of a link, when the file names a valid one.</summary>
    public static Uri? Get(string id)
    {
        s_links ??= Load();
        return s_links.GetValueOrDefault(id);
    }

    private static Dictionary<string, Uri> Load()
    {
        var links = new Dictionary<string, Uri>(StringComparer.Ordinal);
        var path = Path.Combine(Paths.AssetsDirectory, FILE);
        try
        {
            if (!File.Exists(path)) return links;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Warn($"{FILE}: not an object; no links"); return links; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(All, p.Name) < 0) { Log.Warn($"{FILE}: field '{p.Name}' is not a link of the game"); continue; }
                var uri = p.Value.ValueKind == JsonValueKind.String ? Validate(p.Value.GetString()) : null;
                if (uri == null) Log.Warn($"{FILE}: field '{p.Name}': not an http(s) address with a host name; the link is left out");
                else links[p.Name] = uri;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{FILE}: {e.Message}; no links");
        }
        return links;
    }

    /// <summary>Opens a link; false when it is not configured, there is no opener, or the system refused.</summary>
    public static bool Open(string id)
    {
        var uri = Get(id);
        if (uri == null || Opener == null) return false;
        // Checked again at the last moment: the opener only ever sees a validated address.
        var again = Validate(uri.AbsoluteUri);
        return again != null && Opener.Open(again);
    }

    internal static void Reset()
    {
        s_links = null;
        Opener = null;
    }
}
