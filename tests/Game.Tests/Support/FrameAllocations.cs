namespace Brakkon.Tests;

/// <summary>
/// What frames allocate on the main thread, read from the thread's allocated-bytes count. A
/// collection that begins during a frame (another thread's, a background one included) can move
/// that count by up to the unused rest of the thread's allocation block with nothing allocated by
/// the frame: seen in a steady run while other threads of the test process collected, a few
/// kilobytes in a frame that allocates nothing otherwise. Such a frame's count is set aside unless it
/// exceeds that block; the frames around it still count, and so many frames set aside that the
/// stretch says nothing fail the test (<see cref="AssertMostCounted"/>).
/// </summary>
internal sealed class FrameAllocations
{
    /// <summary>The most a collection begun in a frame moves the count by: the thread's allocation block.</summary>
    public const long BlockBytes = 8 * 1024;

    private readonly List<string> _allocating = new();

    /// <summary>Bytes the counted frames allocated.</summary>
    public long Bytes { get; private set; }

    public int Counted { get; private set; }

    /// <summary>Frames a collection began in, whose count stayed within a block.</summary>
    public int SetAside { get; private set; }

    /// <summary>The first frames that allocated, for a failure to say where.</summary>
    public IReadOnlyList<string> Allocating => _allocating;

    /// <summary>Runs one frame and counts what it allocated; <paramref name="label"/> names it when it did.</summary>
    public long Frame(Action frame, Func<string>? label = null)
    {
        int collections = GC.CollectionCount(0);
        TimeSpan paused = GC.GetTotalPauseDuration();
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        bool collected = GC.CollectionCount(0) != collections || GC.GetTotalPauseDuration() != paused;
        if (collected && made <= BlockBytes)
        {
            SetAside++;
            return 0;
        }
        Counted++;
        Bytes += made;
        if (made != 0 && _allocating.Count < 20)
            _allocating.Add($"{label?.Invoke() ?? "a frame"}: {made} B{(collected ? " (a collection began in it)" : "")}");
        return made;
    }

    /// <summary>Takes in another reading's frames (a frame read on its own, kept with the stretch it turned out to belong to).</summary>
    public void Add(FrameAllocations other)
    {
        Bytes += other.Bytes;
        Counted += other.Counted;
        SetAside += other.SetAside;
        foreach (string a in other._allocating) if (_allocating.Count < 20) _allocating.Add(a);
    }

    /// <summary>Fails unless nine frames in ten were counted: a stretch mostly set aside shows nothing.</summary>
    public void AssertMostCounted()
    {
        int all = Counted + SetAside;
        Assert.True(SetAside * 10 <= all, $"{SetAside} of {all} frames had a collection begin in them: too few were counted");
    }

    public override string ToString() =>
        $"{Bytes} B in {Counted} frames ({SetAside} set aside for a collection){(_allocating.Count > 0 ? "; the frames that allocated: " + string.Join("; ", _allocating) : "")}";
}
