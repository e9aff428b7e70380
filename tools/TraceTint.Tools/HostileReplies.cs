using System.Diagnostics;
using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Tools;

/// <summary>
/// "replies KIND": the game's outside clients against a <see cref="HostileServer"/> on the
/// loopback. The analytics uploader, with the game's own timing, sends a journal of records for
/// the given time; the remote configuration and the country lookup ask once each. It prints what
/// the server saw, what the clients made of it, whether the records are still queued, and the
/// process's peak resident memory (VmHWM), so one run per kind gives that kind's peak.
/// </summary>
public static class HostileReplies
{
    public const int Records = 20;

    public static int Run(HostileReply kind, TimeSpan duration, TextWriter output)
    {
        Log.ConsoleLevel = LogLevel.Error + 1;
        var lines = new List<string>();
        void OnLogged(LogLevel level, string message) { if (message.Contains("upload", StringComparison.Ordinal)) lock (lines) lines.Add(message); }
        Log.Logged += OnLogged;
        var dir = Directory.CreateTempSubdirectory("tt-replies-").FullName;
        var before = PeakResidentBytes();
        try
        {
            using var server = new HostileServer(kind);
            output.WriteLine($"replies: {kind} from {server.Url} for {duration.TotalSeconds:0} s; peak resident before {Mib(before):0.0} MiB");
            var clock = Stopwatch.StartNew();

            var journal = new EventJournal(dir, AnalyticsService.StreamName, trackUnsent: true);
            var uploader = new JournalUploader(journal, server.Url, "0123456789abcdef0123456789abcdef", () => true);
            for (var i = 0; i < Records; i++) journal.Append("event", w => w.WriteNumber("n", i), mayUpload: true);

            using var config = new RemoteConfigService(server.Url) { MinimumFetchInterval = TimeSpan.Zero };
            var fetch = Outcome(config.FetchAsync(TimeSpan.Zero));
            var country = CountryLookup.FetchAsync(server.Url.ToString());

            Thread.Sleep(duration);
            var requests = server.Requests;
            uploader.Dispose();
            journal.Dispose();
            var cursor = Path.Combine(dir, AnalyticsService.StreamName + ".sent");
            var marked = File.Exists(cursor) ? File.ReadAllText(cursor).Trim() : "none";

            output.WriteLine($"server: {requests} request(s), {server.BytesSent / 1024.0 / 1024.0:0.0} MiB sent, in {clock.Elapsed.TotalSeconds:0.0} s");
            output.WriteLine($"uploader: {uploader.SentCount} of {Records} record(s) accepted; stored upload position: {marked}");
            lock (lines) foreach (var l in lines.Distinct().Take(4)) output.WriteLine($"  log: {l}");
            var fetched = Task.WhenAny(fetch, Task.Delay(30_000)).GetAwaiter().GetResult() == fetch ? fetch.GetAwaiter().GetResult() : "still waiting";
            var located = Task.WhenAny(country, Task.Delay(30_000)).GetAwaiter().GetResult() == country ? country.GetAwaiter().GetResult() : (null, "still waiting");
            output.WriteLine($"remote config: {fetched}");
            output.WriteLine($"country lookup: {located.Error ?? located.Country}");
            var peak = PeakResidentBytes();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak resident: {Mib(peak):0.0} MiB (before the run {Mib(before):0.0} MiB); managed heap now {Mib(GC.GetTotalMemory(true)):0.0} MiB"));
            return uploader.SentCount == 0 ? 0 : 1;
        }
        finally
        {
            Log.Logged -= OnLogged;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<string> Outcome(Task fetch)
    {
        try { await fetch; return "fetched"; }
        catch (Exception e) { return e.Message; }
    }

    /// <summary>The process's peak resident set (VmHWM), or the current working set where /proc is missing.</summary>
    public static long PeakResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }

    private static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
}
