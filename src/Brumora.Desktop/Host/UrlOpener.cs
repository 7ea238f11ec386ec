using System.Diagnostics;
using Brumora.Platform.Diagnostics;

namespace Brumora.Desktop.Host;

/// <summary>Hands web addresses the game opens to the desktop's opener. Only http and https are passed on.</summary>
public static class UrlOpener
{
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static void Open(string url, GameLog log)
    {
        if (!IsOpenable(url))
        {
            log.Info($"Not opening \"{url}\": only http and https addresses are opened.");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // The address is one argument, never parsed by a shell.
            var start = opener is null
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(opener) { UseShellExecute = false, ArgumentList = { url } };
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Info($"Could not open {url}: {e.Message}");
        }
    }
}
