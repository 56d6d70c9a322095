using System.Diagnostics;

namespace Furrowfield.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The running program: platform, quitting and opening links.</summary>
public static class Application
{
    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True while a window host runs (links open in the browser only then).</summary>
    public static bool HasWindow { get => S.HasWindow; internal set => S.HasWindow = value; }

    /// <summary>The last link handed to the browser (or that would have been, headless).</summary>
    public static string? LastOpenedUrl { get => S.LastOpenedUrl; private set => S.LastOpenedUrl = value; }

    /// <summary>Replaces the browser launch (tests); receives only http and https links.</summary>
    public static Action<string>? UrlOpener { get => S.UrlOpener; set => S.UrlOpener = value; }

    [ThreadStatic] static ApplicationState? idle;
    static ApplicationState S => Runtime.Current?.App ?? (idle ??= new ApplicationState());

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit()
    {
        Log.Info("quit requested");
        if (Runtime.Current != null) Runtime.Current.QuitRequested = true;
    }

    /// <summary>Asks the host to stop after this frame, the process ending with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode)
    {
        if (Runtime.Current != null) Runtime.Current.QuitCode = exitCode;
        Quit();
    }

    /// <summary>
    /// Opens an http or https link in the system browser. The browser is started directly with the link as its one
    /// argument (no shell), and any other kind of link is refused with a warning.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebLink(url, out var uri))
        {
            Log.Warning($"open url: refused '{url}' (only http and https links are opened)");
            return false;
        }
        string link = uri.AbsoluteUri;
        LastOpenedUrl = link;
        if (UrlOpener != null) { UrlOpener(link); return true; }
        if (!HasWindow)
        {
            Log.Info($"open url: {link} (no window: not opened)");
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(link);
            using var p = Process.Start(psi);
            Log.Info($"open url: {link}");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"open url: {link}: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https link with a host and no control characters.</summary>
    public static bool IsWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>One runtime's view of the program: whether a window shows it, and the links it opened.</summary>
public sealed class ApplicationState
{
    public bool HasWindow { get; internal set; }
    public string? LastOpenedUrl { get; internal set; }
    public Action<string>? UrlOpener { get; set; }
}
