using System.Diagnostics;
using CubeCity.Engine.Logging;

namespace CubeCity.Engine.Platform;

/// <summary>
/// The desktop's browser service: hands the address to the desktop's opener (xdg-open) as one argument
/// of a directly started process, never through a shell, so nothing in an address is ever run as a
/// command. Only absolute http and https addresses, and existing local files and folders as file: addresses,
/// are opened.
/// </summary>
public sealed class DesktopBrowser(Log log, string opener = "xdg-open") : IBrowser
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            log.Warning("not opening " + url + ": only http and https addresses are opened");
            return false;
        }
        return Start(new Uri(url).AbsoluteUri);
    }

    public bool OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            log.Warning("not opening " + full + ": there is no such file");
            return false;
        }
        return Start(new Uri(full).AbsoluteUri);
    }

    public bool OpenFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            log.Warning("not opening " + full + ": there is no such folder");
            return false;
        }
        return Start(new Uri(full).AbsoluteUri);
    }

    private bool Start(string address)
    {
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(address);
            using var process = Process.Start(info);
            log.Info("opened " + address + " in the browser");
            return process != null;
        }
        catch (Exception e)
        {
            log.Warning("cannot open " + address + " in the browser: " + e.Message);
            return false;
        }
    }
}
