using System.Diagnostics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Opens outbound links in the system's browser: only absolute http and https addresses, handed to
/// the desktop's opener as one argument with no shell in between, so a link from scene data can never
/// run a command.
/// </summary>
public static class Links
{
    /// <summary>What actually opens a checked link; tests replace it to see what would open.</summary>
    public static Action<string> Opener { get; set; } = OpenWithDesktop;

    /// <summary>The address if it may be opened, else null.</summary>
    public static string? Check(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public static bool Open(string? link)
    {
        string? url = Check(link);
        if (url == null)
        {
            Log.Warning("link not opened (only http and https addresses are): " + (link ?? "(none)"));
            return false;
        }
        Log.Info("opening " + url);
        Opener(url);
        return true;
    }

    static void OpenWithDesktop(string url)
    {
        string program;
        if (OperatingSystem.IsWindows()) program = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") == null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") == null)
            {
                Log.Info("no desktop to open the link on");
                return;
            }
            program = "xdg-open";
        }
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("could not open " + url + ": " + e.Message);
        }
    }
}
