using System.Diagnostics;
using Engine.Logging;
using Engine.Platform;

namespace Player;

/// <summary>
/// Opens an address with the desktop's handler (xdg-open), only for http(s) addresses on the resource
/// server's host. The address is one argument of the process, never a shell line.
/// </summary>
internal sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Func<string> _allowedBase;
    private readonly Action<ProcessStartInfo> _start;

    public XdgUrlOpener(Func<string> allowedBase, Action<ProcessStartInfo>? start = null)
    {
        _allowedBase = allowedBase;
        _start = start ?? (psi => Process.Start(psi)?.Dispose());
    }

    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        if (!Allowed(url))
        {
            EngineLog.LogError($"not opening {url}: only http(s) addresses on the resource server {_allowedBase()} are opened");
            return;
        }
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            _start(psi);
            Opened.Add(url);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.LogWarning($"could not open {url}: {e.Message}");
        }
    }

    internal bool Allowed(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return false;
        return Uri.TryCreate(_allowedBase(), UriKind.Absolute, out var b) && u.Scheme == b.Scheme
            && string.Equals(u.Host, b.Host, StringComparison.OrdinalIgnoreCase) && u.Port == b.Port;
    }
}
