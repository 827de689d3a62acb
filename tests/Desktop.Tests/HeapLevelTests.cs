using System.Runtime.InteropServices;
using System.Text.Json;
using Brakkon.Engine.Desktop;

namespace Brakkon.Desktop.Tests;

/// <summary>
/// What the window takes at the end of a load so its working set holds its level in play: the
/// youngest generation's budget, spent at once, and the native heap's room for busy frames.
/// </summary>
public sealed class HeapLevelTests
{
    public static TheoryData<object?, long> BudgetValues => new()
    {
        { "2097152", 2097152 },
        { " 2097152 ", 2097152 },
        { "0x200000", 2097152 },
        { "0X200000", 2097152 },
        { 2097152, 2097152 },
        { 2097152L, 2097152 },
        { 2097152UL, 2097152 },
        { -1, 0 },
        { "-1", 0 },
        { "2 MB", 0 },
        { "", 0 },
        { "0x", 0 },
        { true, 0 },
        { null, 0 },
    };

    [Theory]
    [MemberData(nameof(BudgetValues))]
    public void The_budget_is_read_from_the_runtime_setting_or_left_at_nothing(object? value, long bytes)
        => Assert.Equal(bytes, YoungGeneration.BudgetFrom(value));

    /// <summary>
    /// The shipped game caps the budget; without a cap the budget spent after a load would be the
    /// runtime's own, sized by the processor's cache (several times as much), or nothing at all.
    /// </summary>
    [Fact]
    public void The_game_caps_the_budget_it_spends_after_a_load()
    {
        string config = Path.Combine(AppContext.BaseDirectory, "TinyBrakkonDash.runtimeconfig.json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(config));
        JsonElement value = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").GetProperty(YoungGeneration.BudgetSetting);
        long budget = YoungGeneration.BudgetFrom(value.ValueKind == JsonValueKind.Number ? value.GetInt64() : value.GetString());
        Assert.InRange(budget, 256 * 1024, 4 * 1024 * 1024);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    private static void Frames(HeapLevel level, bool settled, int count)
    {
        for (int i = 0; i < count; i++) level.AfterFrame(settled);
    }

    /// <summary>
    /// A settled scene takes the budget and the room a few seconds in, spread over its frames,
    /// holding the native blocks until the last one and then giving them to the heap, which keeps
    /// them; the budget's collection comes with the last frame. Nothing is taken again in that scene.
    /// </summary>
    [Theory]
    [InlineData(2L << 20, 12L << 20)]
    [InlineData(1L << 20, (3L << 20) + 1)]
    [InlineData(0L, 4L << 20)]
    [InlineData(2L << 20, 0L)]
    [InlineData(0L, 0L)]
    public void A_settled_scene_takes_the_budget_and_the_room_over_a_few_frames_once(long budget, long room)
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.KeepMemory();
        var level = new HeapLevel(budget, room);
        Frames(level, settled: false, 50);
        Frames(level, settled: true, HeapLevel.AfterFrames);
        Assert.Equal(0, level.StepsDone);
        Assert.Equal(0, level.PiecesAllocated);

        level.AfterFrame(true);
        Assert.Equal(1, level.StepsDone);
        long blocks = (room + NativeHeap.ReserveBlock - 1) / NativeHeap.ReserveBlock;
        if (blocks > HeapLevel.Frames) Assert.True(level.BlocksHeld > 0, "the blocks are held until the last frame, so the heap grows by them");

        int collections = GC.CollectionCount(0);
        Frames(level, settled: true, HeapLevel.Frames - 1);
        Assert.Equal(HeapLevel.Frames, level.StepsDone);
        Assert.Equal(0, level.BlocksHeld);
        Assert.InRange(level.PiecesAllocated, budget, budget + HeapLevel.Frames * 16 * 1024);
        Assert.InRange(level.RoomReserved, room, room + HeapLevel.Frames * NativeHeap.ReserveBlock);
        if (budget > 0) Assert.True(GC.CollectionCount(0) > collections, "the budget's collection came with the last frame");
        // the heaps keep what was given back (other threads allocate meanwhile: a margin)
        if (room > 0) Assert.True((long)MallInfo().FordBlks >= room - (256 << 10), $"free in the heaps after {level.RoomReserved} B given back: {MallInfo().FordBlks} B");

        long allocated = level.PiecesAllocated, reserved = level.RoomReserved;
        Frames(level, settled: true, 600);
        Assert.Equal(allocated, level.PiecesAllocated);
        Assert.Equal(reserved, level.RoomReserved);
    }

    /// <summary>
    /// The start-up's short scenes are left before their taking starts; a scene left half-way
    /// gives its blocks back at once and the next settled scene takes everything again from the start.
    /// </summary>
    [Fact]
    public void A_scene_left_early_takes_nothing_or_gives_back_what_it_held()
    {
        if (!OperatingSystem.IsLinux()) return;
        var level = new HeapLevel(1L << 20, 8L << 20);
        Frames(level, settled: true, HeapLevel.AfterFrames - 1);
        Frames(level, settled: false, 1);
        Assert.Equal(0, level.StepsDone);
        Assert.Equal(0, level.PiecesAllocated);

        Frames(level, settled: true, HeapLevel.AfterFrames + 3);
        Assert.Equal(3, level.StepsDone);
        Assert.True(level.BlocksHeld > 0);
        level.AfterFrame(false);
        Assert.Equal(0, level.BlocksHeld);
        Assert.Equal(0, level.StepsDone);

        long before = level.RoomReserved;
        Frames(level, settled: true, HeapLevel.AfterFrames + HeapLevel.Frames);
        Assert.Equal(HeapLevel.Frames, level.StepsDone);
        Assert.Equal(0, level.BlocksHeld);
        Assert.InRange(level.RoomReserved - before, 8L << 20, (8L << 20) + HeapLevel.Frames * NativeHeap.ReserveBlock);
    }
}
