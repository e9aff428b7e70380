using System.Diagnostics;
using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game.Albums;

namespace TraceTint.Desktop;

/// <summary>
/// <c>--soak-report SECONDS</c>: every so many seconds a line of resident memory, the managed
/// heap, the C heap (in use and held free), levels won and the live native resources
/// (<see cref="NativeCensus"/>), and a census of the same at the start of every level's tracing,
/// so what a level leaves behind shows level by level. Printed and logged; the figures are read
/// once per line, so frames between them allocate nothing for it.
/// </summary>
internal sealed class SoakReport : IDisposable
{
    private const string TracingStarts = ": tracing starts";

    private readonly TimeSpan _every;
    private readonly Func<NativeCensus> _census;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _next;
    private int _levelStarted;
    private int _levelReported;
    private int _firstLevel = -1;

    private readonly RaylibGraphics? _graphics;
    private long _madeAtLastLine;

    public SoakReport(int seconds, Func<NativeCensus> census, RaylibGraphics? graphics = null)
    {
        _graphics = graphics;
        _every = TimeSpan.FromSeconds(seconds);
        _next = _every;
        _census = census;
        Log.Logged += OnLogged;
        Write($"soak: a line every {seconds} s and a census at every level's start");
    }

    /// <summary>The most recent level whose tracing started, from its log line (any thread).</summary>
    private void OnLogged(LogLevel level, string message)
    {
        if (!message.StartsWith("level ", StringComparison.Ordinal) || !message.EndsWith(TracingStarts, StringComparison.Ordinal)) return;
        if (int.TryParse(message.AsSpan(6, message.Length - 6 - TracingStarts.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            Volatile.Write(ref _levelStarted, n);
    }

    /// <summary>After each frame: the census of a level that has just started, and the line when it is due.</summary>
    public void AfterFrame(Runtime runtime)
    {
        var started = Volatile.Read(ref _levelStarted);
        if (started != _levelReported && started != 0)
        {
            _levelReported = started;
            if (_firstLevel < 0) _firstLevel = started;
            Write($"census: level {started}: {Figures(runtime)}");
        }
        if (_clock.Elapsed < _next) return;
        _next += _every;
        Write(string.Create(CultureInfo.InvariantCulture, $"soak: minute {_clock.Elapsed.TotalMinutes:0.0}: {Figures(runtime)}"));
        if (_graphics is null) return;
        // Textures made since the last line and still alive: what a stretch of play keeps.
        var kept = _graphics.LiveTexturesSince(_madeAtLastLine).ToList();
        _madeAtLastLine = _graphics.TexturesMade;
        if (kept.Count > 0) Write($"soak: {kept.Count} texture(s) made since the last line still live: {string.Join(", ", kept.Take(12))}{(kept.Count > 12 ? ", …" : "")}");
    }

    private string Figures(Runtime runtime)
    {
        using var self = Process.GetCurrentProcess();
        var heap = NativeHeap.Usage();
        var gc = GC.GetGCMemoryInfo();
        var album = runtime.Get<Album>()?.Pending ?? 0;
        var won = _firstLevel < 0 ? 0 : Math.Max(0, _levelReported - _firstLevel);
        return string.Create(CultureInfo.InvariantCulture,
            $"resident {NativeCensus.Mib(self.WorkingSet64):0.0} MiB, managed {NativeCensus.Mib(GC.GetTotalMemory(false)):0.0} MiB (heap {NativeCensus.Mib(gc.HeapSizeBytes):0.0} MiB, committed {NativeCensus.Mib(gc.TotalCommittedBytes):0.0} MiB), C heap {(heap is { } h ? $"{NativeCensus.Mib(h.InUse):0.0} MiB in use, {NativeCensus.Mib(h.Free):0.0} MiB free" : "unknown")}, levels won {won}, album writes pending {album}, picture caches {NativeCensus.Mib(SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() + SkiaSharp.SKGraphics.GetFontCacheUsed()):0.0} MiB; {_census()}");
    }

    private static void Write(string line)
    {
        Console.WriteLine(line);
        Log.Info(line);
    }

    public void Dispose() => Log.Logged -= OnLogged;
}
