/*
 * Covers the ticket numbers that identify callbacks in KelvoSDKActionDispatcher and the
 * SDKIDGenerator that counts them out. Numbers start at 1, stay unique when threads draw together,
 * and run separately in each dispatcher.
 */
using BriskKelvoSDK.Engine;

namespace Vire.Tests.platform_sdk;

public sealed class SDKTicketTests
{
    [Fact]
    public void A_new_generator_counts_from_one()
    {
        var generator = new SDKIDGenerator();

        Assert.Equal([1L, 2L, 3L], [generator.GetNextTicketNumber(), generator.GetNextTicketNumber(), generator.GetNextTicketNumber()]);
    }

    [Fact]
    public void Threads_drawing_at_once_each_get_tickets_no_one_else_gets()
    {
        const int Threads = 8;
        const int PerThread = 5000;
        var generator = new SDKIDGenerator();
        var drawn = new long[Threads][];
        // The barrier holds each thread until all 8 are ready, so the draws overlap instead of
        // running one thread after another.
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var mine = new long[PerThread];
            start.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                mine[i] = generator.GetNextTicketNumber();
            }

            // Each thread fills a private array and stores it in its own slot, so the test adds no
            // shared writes of its own.
            drawn[t] = mine;
        })).ToArray();

        foreach (var thread in threads)
        {
            thread.Start();
        }

        // The arrays may be read only after the threads have ended; the time limit turns a hang
        // into a failure.
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        // 8 threads times 5000 draws must sort to exactly 1 to 40000, which rules out both
        // duplicates and gaps.
        Assert.Equal(Enumerable.Range(1, Threads * PerThread).Select(i => (long)i), drawn.SelectMany(d => d).Order());
    }

    [Fact]
    public void A_ticket_removes_its_callback_once_and_unknown_tickets_remove_nothing()
    {
        var dispatcher = new KelvoSDKActionDispatcher<Action<string>>();
        var ticket = dispatcher.Add(_ => { });
        var other = dispatcher.Add(_ => { });

        Assert.Equal((1L, 2L), (ticket, other));
        Assert.True(dispatcher.Remove(ticket));
        Assert.False(dispatcher.Remove(ticket));
        // Counting starts at 1, so 0 is never a live ticket.
        Assert.False(dispatcher.Remove(0));
        Assert.False(dispatcher.Remove(99));
        Assert.True(dispatcher.Remove(other));
    }

    [Fact]
    public void Every_dispatcher_numbers_its_own_tickets()
    {
        var first = new KelvoSDKActionDispatcher<Action>();
        var second = new KelvoSDKActionDispatcher<Action>();

        first.Add(() => { });

        Assert.Equal(2, first.Add(() => { }));
        Assert.Equal(1, second.Add(() => { }));
    }
}
