/*
 * Tests three collections. The ring buffer runs random steps beside a plain Queue that serves as
 * its model, and the two must agree after every step. The concurrent set is tested by racing
 * threads and by changes made during a walk, the stack by the order in which it is searched.
 */
using System.Collections.Concurrent;
using CsCheck;

namespace Tickroom.Core.Tests;

public class CollectionTests
{
    /// <summary>
    /// The repeated letters are weights: of 13 picks, 6 write, 4 read, 2 reset the head and 1
    /// clears.
    /// </summary>
    [Fact]
    public void A_ring_buffer_is_a_queue_through_wrapping_growth_and_head_resets() =>
        Gen.Select(Gen.Int[1, 5], Gen.Char["wwwwwwrrrrhhc"].Array[0, 80]).ForAll((capacity, steps) =>
        {
            var ring = new RingBuffer<int>(capacity);
            var queue = new Queue<int>();
            foreach ((int item, char step) in steps.Index())
            {
                switch (step)
                {
                    case 'w':
                        // Must run before the Enqueue: only a write that finds the buffer full
                        // doubles it, so with capacity 3 the fourth item makes it 6.
                        capacity *= queue.Count == capacity ? 2 : 1;
                        queue.Enqueue(item);
                        Assert.True(ring.TryWrite(item));
                        break;
                    case 'r':
                        Assert.Equal((queue.TryDequeue(out int oldest), oldest), (ring.TryRead(out int read), read));
                        break;
                    // The model does nothing here, because a head reset must leave contents and
                    // capacity as they were.
                    case 'h':
                        ring.ResetHead();
                        break;
                    default:
                        queue.Clear();
                        ring.Clear();
                        break;
                }

                Assert.Equal((queue.Count, capacity), (ring.Count, ring.Capacity));
            }

            // Walking the queue does not empty it, but the ring loses an item with each Read and
            // so ends up empty.
            Assert.All(queue, item => Assert.Equal(item, ring.Read()));
            Assert.Equal("Buffer is empty", Assert.Throws<InvalidOperationException>(() => ring.Read()).Message);
        });

    [Fact]
    public void A_ring_buffer_needs_a_slot() =>
        Assert.Throws<ArgumentException>("capacity", () => new RingBuffer<int>(0));

    [Fact]
    public void A_set_gives_each_addition_and_removal_to_one_thread()
    {
        var set = new ConcurrentHashSet<int>();
        // Each of the 5000 values turns up eight times. The query is lazy, so it runs anew for
        // each Count.
        var contested = Enumerable.Range(0, 40_000).AsParallel().Select(i => i % 5000);

        Assert.Equal(5000, contested.Count(set.TryAdd));
        Assert.Equal(5000, contested.Count(set.TryRemove));
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void A_set_may_change_while_it_is_walked()
    {
        var set = new ConcurrentHashSet<int>([5, 5, 7]);

        foreach (int item in set)
        {
            set.TryAdd(item * 10);
        }

        // The walk must not reach what it adds: visiting 50 would have added 500.
        Assert.Equal([5, 7, 50, 70], set.Order());
        // The filter keeps 50 and 70, whose tenths 5 and 7 are in the set; 5 and 7 themselves
        // divide to 0.
        Assert.Equal([50, 70], set.ToArray(item => set.Contains(item / 10)).Order());
    }

    /// <summary>
    /// The last item of the source is on top, so 4 is met before 2. A miss leaves the default, 0.
    /// </summary>
    [Fact]
    public void A_stack_is_searched_from_the_top()
    {
        var stack = new ConcurrentStack<int>([2, 4, 5]);

        Assert.Equal((true, 4), (stack.TryFind(item => item % 2 == 0, out int even), even));
        Assert.Equal((false, 0), (stack.TryFind(item => item < 0, out int negative), negative));
    }
}
