using System.Diagnostics;
using System.Net.NetworkInformation;

namespace TraceTint.Engine;

/// <summary>Whether the network can be reached, as the game distinguishes it.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// What the game asks of the machine it runs on: language, memory, network and opening links.
/// The headless host uses <see cref="FixedPlatform"/> so tests can set every answer.
/// </summary>
public interface IPlatform
{
    /// <summary>English name of the user's language ("English", "Russian", …).</summary>
    string SystemLanguage { get; }

    /// <summary>Installed memory in megabytes.</summary>
    int SystemMemorySizeMb { get; }

    NetworkReachability InternetReachability { get; }

    /// <summary>Opens an http or https link in the user's browser; any other scheme is refused and logged.</summary>
    bool OpenUrl(string url);
}

/// <summary>The desktop machine this process runs on.</summary>
public sealed class SystemPlatform : IPlatform, IThreadPoolWorkItem
{
    /// <summary>From the POSIX locale variables (<see cref="PosixLocale"/>): "English" when none names a language, the code itself for a language the table does not know.</summary>
    public string SystemLanguage
    {
        get
        {
            var language = PosixLocale.Read().Language;
            return language is null ? "English" : PosixLocale.EnglishName(language) ?? language;
        }
    }

    public int SystemMemorySizeMb => (int)System.Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// The last answer of the system's network check, asked again on a worker when it is older than
    /// <see cref="ReachabilityRefreshSeconds"/>: the check reads the kernel's interface tables and allocates
    /// tens of kilobytes, which the frame that asks must not pay. The first ask waits for the answer.
    /// </summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            var at = Volatile.Read(ref _reachabilityAt);
            if (at == 0)
            {
                RefreshReachability();
                return (NetworkReachability)Volatile.Read(ref _reachability);
            }
            if (Stopwatch.GetElapsedTime(at).TotalSeconds >= ReachabilityRefreshSeconds && Interlocked.Exchange(ref _refreshing, 1) == 0)
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false); // the platform is its own work item: nothing allocated
            return (NetworkReachability)Volatile.Read(ref _reachability);
        }
    }

    /// <summary>Age in seconds after which an ask of <see cref="InternetReachability"/> starts a new check.</summary>
    public const double ReachabilityRefreshSeconds = 2.0;

    private int _reachability;
    private long _reachabilityAt;
    private int _refreshing;

    void IThreadPoolWorkItem.Execute()
    {
        RefreshReachability();
        Volatile.Write(ref _refreshing, 0);
    }

    private void RefreshReachability()
    {
        NetworkReachability value;
        try
        {
            value = NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException) { value = NetworkReachability.NotReachable; }
        Volatile.Write(ref _reachability, (int)value);
        Volatile.Write(ref _reachabilityAt, Stopwatch.GetTimestamp());
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebLink(url, out var uri))
        {
            Log.Warning($"{nameof(OpenUrl)}: refused '{url}': only http and https links are opened");
            return false;
        }
        try
        {
            // The link goes to the opener as one argument, never through a shell.
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            { UseShellExecute = false };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var _ = Process.Start(psi);
            Log.Info($"opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"{nameof(OpenUrl)}: could not open {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}

/// <summary>A platform whose answers are set by the caller; opened links are recorded, not opened.</summary>
public sealed class FixedPlatform : IPlatform
{
    public string SystemLanguage { get; set; } = "English";
    public int SystemMemorySizeMb { get; set; } = 4096;
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebLink(url, out var uri))
        {
            Log.Warning($"{nameof(OpenUrl)}: refused '{url}': only http and https links are opened");
            return false;
        }
        OpenedUrls.Add(uri!.AbsoluteUri);
        return true;
    }
}

public static class UrlPolicy
{
    /// <summary>True for an absolute http or https link with a host.</summary>
    public static bool IsWebLink(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
