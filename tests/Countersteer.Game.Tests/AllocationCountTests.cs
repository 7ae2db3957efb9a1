namespace Countersteer.Game.Tests;

/// <summary>
/// The zero-allocation tests read <see cref="GC.GetAllocatedBytesForCurrentThread"/>. That count is exact
/// only without background collections: with them, a collection started by other threads' allocations can
/// retire this thread's allocation buffer and count its unused part as allocated, so the test projects
/// turn them off (ConcurrentGarbageCollection in their project files).
/// </summary>
public class AllocationCountTests
{
    [Fact]
    public void A_thread_that_allocates_nothing_counts_nothing_while_other_threads_allocate_and_collect()
    {
        int stop = 0;
        var noise = new Thread[4];
        for (int t = 0; t < noise.Length; t++)
        {
            noise[t] = new Thread(() =>
            {
                var keep = new List<object>();
                for (int k = 0; Volatile.Read(ref stop) == 0; k++)
                {
                    keep.Add(new byte[k % 3000]);
                    if (keep.Count > 20000) keep.Clear();
                }
            }) { IsBackground = true };
            noise[t].Start();
        }

        long counted = 0;
        try
        {
            object? held = null;
            double sum = 0;
            for (int round = 0; round < 300; round++)
            {
                held = new byte[100]; // leaves this thread's allocation buffer partly used
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100_000; i++) sum += Math.Sqrt(i);
                counted += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            GC.KeepAlive(held);
            Assert.True(sum > 0);
        }
        finally
        {
            Volatile.Write(ref stop, 1);
            foreach (Thread t in noise) t.Join();
        }
        Assert.Equal(0L, counted);
    }
}
