using System.Globalization;

namespace Furrowfield.Game;

/// <summary>
/// Deployment settings of the two ad providers: identifiers, test mode, and how the simulated
/// networks behave (fill, latency, offline), so a tester can make every load succeed, fail or lag.
/// Read from content/ads.settings; FURROWFIELD_ADS_SETTINGS names another file and FURROWFIELD_ADS
/// overrides single entries ("fill=0;latency=2").
/// </summary>
public sealed class AdSettings
{
    public const string FileVariable = "FURROWFIELD_ADS_SETTINGS";
    public const string OverrideVariable = "FURROWFIELD_ADS";

    public string AppId = "";
    public string BannerId = "";
    public string InterstitialId = "";
    public string RewardedId = "";
    public string VideoGameId = "";
    /// <summary>Null when no setting says; the boot scene's own value then stands.</summary>
    public bool? TestMode;

    /// <summary>Chance, 0 to 1, that a load of each kind succeeds.</summary>
    public double BannerFill = 1, InterstitialFill = 1, RewardedFill = 1, VideoFill = 1;
    /// <summary>Seconds from a load request (or a finished show) to its outcome.</summary>
    public double Latency = 0.3;
    /// <summary>False turns every ad off, the house ads too: no load fills and no video is ever ready.</summary>
    public bool Enabled = true;
    /// <summary>Every load fails with a network error and the video network is never ready.</summary>
    public bool Offline;
    /// <summary>Seed of the fill draws, so a run with partial fill can be repeated.</summary>
    public int Seed = 1;
    /// <summary>Real seconds a video (rewarded or video network) plays before it counts as watched.</summary>
    public double VideoSeconds = 5;
    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    public double CloseDelay = 0;
    /// <summary>What the rewarded ad reports as earned; the game pays its own fixed amount.</summary>
    public double RewardAmount = 10;
    public string RewardType = "coins";

    /// <summary>Where the settings were read from, for the log.</summary>
    public string Source = "defaults";

    /// <summary>The settings of the current run, read once per run from the file and the environment.</summary>
    public static AdSettings Current
    {
        get => AdNetwork.Settings;
        set => AdNetwork.Settings = value;
    }

    /// <summary>Set by the command line (--ads-settings FILE) before the first use.</summary>
    public static string? FileOverride { get => StartOptions.Current.AdsSettingsFile; set => StartOptions.Current.AdsSettingsFile = value; }

    /// <summary>ads.settings in the running game's content folder (the bundled one when there is no runtime).</summary>
    public static string DefaultPath =>
        Path.Combine(Furrowfield.Engine.Runtime.Current?.Options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "ads.settings");

    public static AdSettings LoadDefault()
    {
        string? named = Environment.GetEnvironmentVariable(FileVariable);
        string path = FileOverride ?? (string.IsNullOrEmpty(named) ? DefaultPath : named);
        var s = new AdSettings();
        if (File.Exists(path))
        {
            s.Apply(File.ReadAllText(path), path);
            s.Source = path;
        }
        string? over = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(over))
        {
            s.Apply(over.Replace(';', '\n'), OverrideVariable);
            s.Source += " + " + OverrideVariable;
        }
        return s;
    }

    public static AdSettings Parse(string text)
    {
        var s = new AdSettings();
        s.Apply(text, "settings");
        return s;
    }

    /// <summary>
    /// Applies "key = value" lines; '#' starts a comment. A bad line is logged and skipped so a typo
    /// in a tester's override never stops the game.
    /// </summary>
    public void Apply(string text, string origin)
    {
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Report(origin, lineNo, "expected key = value");
                continue;
            }
            string key = line[..eq].Trim().ToLowerInvariant();
            string value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            string? error = Set(key, value);
            if (error != null) Report(origin, lineNo, key + ": " + error);
        }
    }

    string? Set(string key, string value)
    {
        switch (key)
        {
            case "app_id": AppId = value; return null;
            case "banner_id": BannerId = value; return null;
            case "interstitial_id": InterstitialId = value; return null;
            case "rewarded_id": RewardedId = value; return null;
            case "video_game_id": VideoGameId = value; return null;
            case "test_mode": return Bool(value, v => TestMode = v);
            case "offline": return Bool(value, v => Offline = v);
            case "enabled": return Bool(value, v => Enabled = v);
            case "fill":
                return Fraction(value, v => BannerFill = InterstitialFill = RewardedFill = VideoFill = v);
            case "banner.fill": return Fraction(value, v => BannerFill = v);
            case "interstitial.fill": return Fraction(value, v => InterstitialFill = v);
            case "rewarded.fill": return Fraction(value, v => RewardedFill = v);
            case "video.fill": return Fraction(value, v => VideoFill = v);
            case "latency": return Seconds(value, v => Latency = v);
            case "video.seconds": return Seconds(value, v => VideoSeconds = v);
            case "close_delay": return Seconds(value, v => CloseDelay = v);
            case "seed":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return "not an integer";
                Seed = seed;
                return null;
            case "reward.amount":
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double amount) || !double.IsFinite(amount)) return "not a finite number";
                RewardAmount = amount;
                return null;
            case "reward.type": RewardType = value; return null;
            default: return "unknown setting";
        }
    }

    static string? Bool(string value, Action<bool> set)
    {
        switch (value.ToLowerInvariant())
        {
            case "true" or "yes" or "on" or "1": set(true); return null;
            case "false" or "no" or "off" or "0": set(false); return null;
            default: return "expected true or false";
        }
    }

    static string? Fraction(string value, Action<double> set)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < 0 || v > 1 || double.IsNaN(v))
            return "expected a number from 0 to 1";
        set(v);
        return null;
    }

    static string? Seconds(string value, Action<double> set)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < 0 || v > 3600 || double.IsNaN(v))
            return "expected seconds from 0 to 3600";
        set(v);
        return null;
    }

    static void Report(string origin, int line, string message) =>
        Furrowfield.Engine.Log.Warning("ads settings " + origin + ":" + line + ": " + message);
}
