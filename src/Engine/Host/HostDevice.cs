using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// The device services the game asks of the engine. They go to the installed host platform when it is also an
/// <see cref="IHostDevice"/>; otherwise reachability comes from the machine and addresses are not opened.
/// </summary>
public static class HostDevice
{
    /// <summary>
    /// Opens a web address with the system. Only absolute http and https addresses are handed on; anything else
    /// ("file:", "javascript:", relative text) is refused and logged. True when the opener took the address.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryWebAddress(url, out var address))
        {
            EngineLog.Error("open address refused: only absolute http and https addresses are opened, not \"" + Printable(url) + "\"");
            return false;
        }
        if (HostBridge.Platform is IHostDevice device) return device.OpenUrl(address);
        EngineLog.Warning("open address: no opener on this device for " + address.AbsoluteUri);
        return false;
    }

    public static NetworkReach Reachability =>
        HostBridge.Platform is IHostDevice device ? device.Reachability : MachineReachability();

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool TryWebAddress(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri;
        return true;
    }

    /// <summary>The machine's reachability: any working non-loopback link but a carrier's counts as local-area.</summary>
    public static NetworkReach MachineReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReach.NotReachable;
            bool carrier = false;
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up) continue;
                switch (n.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2:
                        carrier = true;
                        continue;
                    default:
                        return NetworkReach.LocalArea;
                }
            }
            return carrier ? NetworkReach.CarrierData : NetworkReach.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            EngineLog.Warning("network state unknown: " + e.Message);
            return NetworkReach.NotReachable;
        }
    }

    /// <summary>
    /// Hands a checked address to the desktop's own opener program. The address is one argument of its own: no
    /// command line is ever built from it.
    /// </summary>
    public static bool OpenWithDesktop(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("only http and https addresses are opened", nameof(address));
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"open address: cannot start {program}: {e.Message}");
            return false;
        }
    }

    internal static string Printable(string? text)
    {
        if (text == null) return "null";
        var s = new string(text.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 200 ? s + "..." : s;
    }
}
