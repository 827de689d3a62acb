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

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(-5, 0L)]
    [InlineData(1 << 20, 1L << 20)]
    [InlineData(2 << 20, 2L << 20)]
    public void Spending_the_budget_allocates_it_and_collects_the_youngest_generation_once(long bytes, long atLeast)
    {
        int before = GC.CollectionCount(0);
        long allocated = YoungGeneration.TakeBudget(bytes);
        int collections = GC.CollectionCount(0) - before;
        Assert.InRange(allocated, atLeast, atLeast + (atLeast / 8) + 64 * 1024);
        if (bytes <= 0) Assert.Equal(0, collections);
        else Assert.True(collections >= 1, "the youngest generation was collected after the pieces");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>
    /// The room is taken in the software renderer's block size and given back to the heap, which
    /// keeps it: afterwards the heap holds at least that much free, so the next frames' blocks come
    /// from pages the process has instead of growing it.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(-1, 0L)]
    [InlineData(1, 64L * 1024)]
    [InlineData(64 * 1024 + 1, 128L * 1024)]
    [InlineData(4 << 20, 4L << 20)]
    public void The_native_heap_keeps_the_room_it_is_asked_for(long bytes, long reserved)
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.KeepMemory();
        Assert.Equal(reserved, NativeHeap.Reserve(bytes));
        if (reserved == 0) return;
        // the heaps' free space covers the room (other threads allocate meanwhile: a margin)
        Assert.True((long)MallInfo().FordBlks >= reserved - 256 * 1024, $"free in the heaps after reserving {reserved} B: {MallInfo().FordBlks} B");
    }
}
