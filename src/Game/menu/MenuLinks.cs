using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The menu's outbound links (the game's store page, the maker's listing, the privacy page), read
/// from content/menu.settings as "name = address" lines. Only http and https addresses are opened,
/// in the system browser; anything else is refused with a warning naming the link.
/// </summary>
public static class MenuLinks
{
    public const string Rate = "rate";
    public const string MoreGames = "more_games";
    public const string Privacy = "privacy";

    /// <summary>The links a run read, and from which file.</summary>
    sealed class Read { public Dictionary<string, string>? Links; public string? From; }

    /// <summary>Another settings file in place of the shipped one (tests), or null.</summary>
    public static string? FileOverride { get => StartOptions.Current.LinksFile; set => StartOptions.Current.LinksFile = value; }

    /// <summary>menu.settings in the running game's content folder.</summary>
    public static string SettingsPath => FileOverride ??
        Path.Combine(Runtime.Current?.Options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "menu.settings");

    /// <summary>The address the settings give under a name, or null.</summary>
    public static string? Address(string name)
    {
        var path = SettingsPath;
        var read = PerRun.Get<Read>();
        if (read.Links == null || read.From != path)
        {
            read.Links = File.Exists(path) ? Parse(File.ReadAllText(path), path) : new Dictionary<string, string>();
            if (!File.Exists(path)) Log.Warning("menu links: no settings file " + path);
            read.From = path;
        }
        return read.Links.TryGetValue(name, out var address) ? address : null;
    }

    /// <summary>Reads "name = address" lines; '#' at a line's start is a comment. A bad line is logged and skipped.</summary>
    public static Dictionary<string, string> Parse(string text, string origin)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Log.Warning("menu links " + origin + ":" + lineNo + ": expected name = address");
                continue;
            }
            string value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            result[line[..eq].Trim()] = value;
        }
        return result;
    }

    /// <summary>
    /// Opens a link given by its settings name or as an address. Returns whether it went to the browser;
    /// an unknown name or an address that is not http or https is logged and not opened.
    /// </summary>
    public static bool Open(string? nameOrAddress)
    {
        string text = nameOrAddress?.Trim() ?? "";
        string? address = text.Length > 0 ? Address(text) ?? text : null;
        if (address == null || !Application.IsWebLink(address, out _))
        {
            Log.Warning("menu link '" + text + "' refused: '" + address + "' is not an http or https address");
            return false;
        }
        return Application.OpenURL(address);
    }

    /// <summary>
    /// Whether a named link leads somewhere: an http or https address that is not a stand-in (the example domains
    /// kept for documentation, .invalid, .test). Buttons of links that are not configured are hidden.
    /// </summary>
    public static bool IsConfigured(string name)
    {
        string? address = Address(name);
        if (!Application.IsWebLink(address, out var uri)) return false;
        string host = uri.Host.ToLowerInvariant().TrimEnd('.');
        foreach (var stand in StandInDomains)
            if (host == stand || host.EndsWith("." + stand, StringComparison.Ordinal)) return false;
        return true;
    }

    static readonly string[] StandInDomains = ["example.com", "example.net", "example.org", "example", "invalid", "test", "localhost"];

    /// <summary>Forgets the settings read, so the next link reads the file again (tests switch content folders).</summary>
    public static void Reload() => PerRun.Get<Read>().Links = null;
}
