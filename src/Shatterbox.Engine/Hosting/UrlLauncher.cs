using System.ComponentModel;
using System.Diagnostics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Hosting;

/// <summary>Hands web addresses to the system's browser for <see cref="Application.OpenURL"/>. The address
/// is checked first and passed as a single argument of a fixed program, so outside text never reaches a
/// shell. Main thread; never waits for the browser.</summary>
internal static class UrlLauncher
{
    public static bool Open(string? url)
    {
        if (!TryCreateStartInfo(url, out var start, out string? reason))
        {
            Log.Warning($"Not opening \"{Printable(url)}\": {reason}.");
            return false;
        }
        try
        {
            using var process = Process.Start(start);
            return process is not null || start.UseShellExecute;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open \"{url}\" in the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>The process that opens <paramref name="url"/>, or false with the reason it is refused.</summary>
    internal static bool TryCreateStartInfo(string? url, out ProcessStartInfo start, out string? reason)
    {
        start = null!;
        if (!TryCheck(url, out var uri, out reason)) return false;
        string address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler, not cmd.exe: the checked address is only ever opened as a URL.
            start = new ProcessStartInfo(address) { UseShellExecute = true };
            return true;
        }
        start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address);
        return true;
    }

    private static bool TryCheck(string? url, out Uri uri, out string? reason)
    {
        uri = null!;
        reason = null;
        if (string.IsNullOrEmpty(url))
        {
            reason = "the address is empty";
            return false;
        }
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                reason = "the address contains white space or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
        {
            reason = "it is not an absolute web address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https addresses are opened, not {parsed.Scheme}";
            return false;
        }
        if (parsed.Host.Length == 0)
        {
            reason = "the address names no host";
            return false;
        }
        uri = parsed;
        return true;
    }

    /// <summary>The address as it can be shown in one log line.</summary>
    private static string Printable(string? url)
    {
        if (url is null) return "";
        var text = new System.Text.StringBuilder(Math.Min(url.Length, 200));
        foreach (char c in url.Length > 200 ? url[..200] : url) text.Append(char.IsControl(c) ? '?' : c);
        return text.ToString();
    }
}
