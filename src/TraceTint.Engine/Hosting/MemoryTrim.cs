using System.Runtime;

namespace TraceTint.Engine;

/// <summary>
/// When a windowed host gives memory back. Start-up and every scene load leave garbage behind
/// and grow the heaps; the collector would keep that memory committed for the next burst. Once
/// the screen has rested <see cref="RestSeconds"/> after a load (the start counts as one), the
/// host compacts the heap and returns the free memory to the system, once per load: the pause
/// falls where no frame is drawn.
/// </summary>
public sealed class MemoryTrim
{
    /// <summary>Seconds without a presented frame before the trim, so it never lands in an animation.</summary>
    public const double RestSeconds = 1.0;

    private int _loadsSeen = -1;
    private bool _due;
    private double _rested;

    /// <summary>
    /// Call after each frame loop step with whether it presented and the real seconds it took;
    /// true when the host should trim now.
    /// </summary>
    public bool AfterFrame(Runtime runtime, bool presented, double seconds)
    {
        if (runtime.Scenes.LoadCount != _loadsSeen)
        {
            _loadsSeen = runtime.Scenes.LoadCount;
            _due = true;
            _rested = 0;
        }
        if (!_due) return false;
        if (presented)
        {
            _rested = 0;
            return false;
        }
        _rested += seconds;
        if (_rested < RestSeconds) return false;
        _due = false;
        return true;
    }

    private volatile bool _nativeDue;

    /// <summary>
    /// A piece of play has ended and the next begun (a level loaded): the freed blocks of the
    /// last one can go back to the system. Only the C heap is trimmed then, which takes no
    /// collection; without it the allocator keeps every block it ever freed while the game plays.
    /// </summary>
    public void PlayMoved() => _nativeDue = true;

    /// <summary>True once after <see cref="PlayMoved"/>: the host trims the C heap now.</summary>
    public bool TakeNativeTrim()
    {
        if (!_nativeDue) return false;
        _nativeDue = false;
        return true;
    }

    /// <summary>A full, compacting collection (the large-object heap too) that decommits what it frees.</summary>
    public static void CompactManagedHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
