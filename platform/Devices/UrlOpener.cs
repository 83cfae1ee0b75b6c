using System.Diagnostics;

namespace Mirehaul.Platform.Devices;

/// <summary>
/// Opens web links in the desktop's browser. Only absolute https links pass; the link goes to the
/// desktop's own opener as one argument (never through a shell), so quotes, semicolons and the
/// like inside it cannot become commands.
/// </summary>
public sealed class UrlOpener
{
    private readonly Func<ProcessStartInfo, bool> launch;

    /// <param name="launch">Starts the process; returns false when it could not. Tests pass a recorder.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? launch = null) => this.launch = launch ?? StartProcess;

    /// <summary>Null when the link may be opened, else why not.</summary>
    public static string? Check(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)) return "the link is empty";
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return "the link contains spaces or control characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return "the link is not an absolute address";
        if (parsed.Scheme != Uri.UriSchemeHttps) return $"only https links are opened, not {parsed.Scheme}";
        if (string.IsNullOrEmpty(parsed.Host)) return "the link names no host";
        uri = parsed;
        return null;
    }

    /// <summary>How the desktop opener is started for a checked link on the running system.</summary>
    public static ProcessStartInfo StartInfo(Uri uri) => StartInfo(uri, CurrentDesktop());

    public static ProcessStartInfo StartInfo(Uri uri, Desktop desktop)
    {
        string link = uri.AbsoluteUri;
        if (desktop == Desktop.Windows)
            return new ProcessStartInfo(link) { UseShellExecute = true }; // the system's URL association, no command interpreter
        var info = new ProcessStartInfo(desktop == Desktop.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(link);
        return info;
    }

    /// <summary>Opens the link, or refuses it with one log line; returns whether the opener was started.</summary>
    public bool Open(string? url, Core.EngineLog log)
    {
        string? refusal = Check(url, out var uri);
        if (refusal != null)
        {
            log.Warning($"link not opened ({refusal}): {Printable(url)}");
            return false;
        }
        if (launch(StartInfo(uri!))) return true;
        log.Warning($"link not opened (the desktop opener did not start): {Printable(url)}");
        return false;
    }

    public static Desktop CurrentDesktop() =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.FreeDesktop;

    /// <summary>The link as it may appear in a log line: control characters shown as '?', cut short.</summary>
    private static string Printable(string? url)
    {
        if (url == null) return "(none)";
        var chars = url.Length > 120 ? url[..120].ToCharArray() : url.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return "'" + new string(chars) + (url.Length > 120 ? "...'" : "'");
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}

public enum Desktop
{
    FreeDesktop,
    MacOS,
    Windows,
}
