/*
 * Tests the gate that decides whether refusal lines reach the log. Refusal.Through installs a
 * predicate for the current thread, and disposing the scope it returns brings back the one before.
 * Report writes errors and Note plain lines, both after asking the gate.
 */
namespace Tickroom.Core.Tests;

public sealed class RefusalTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_gate_holds_back_the_lines_of_its_thread_until_its_scope_ends_and_an_inner_one_puts_the_outer_back()
    {
        int asked = 0;
        // Turns down odd calls and passes even ones, so "two" and "four" get through. The inner
        // gate replaces this one without asking it, which leaves the count at 4.
        using (Refusal.Through(() => ++asked % 2 == 0))
        {
            Refusal.Report("one");
            Refusal.Report("two");
            using (Refusal.Through(() => false))
            {
                Assert.False(Refusal.Refuse("inner"));
            }

            Refusal.Report("three");
            Refusal.Report("four");

            // Another thread has no gate.
            var other = new Thread(() => Refusal.Report("elsewhere"));
            other.Start();
            // Joined inside the scope, so the line is written while this thread's gate is still in
            // force.
            other.Join();
        }

        Refusal.Report("after");
        Assert.Equal(4, asked);
        Assert.Equal(["two", "four", "elsewhere", "after"], _log.Errors);
    }

    [Fact]
    public void A_plain_line_passes_the_same_gate_and_goes_to_the_log()
    {
        using (Refusal.Through(() => false))
        {
            Refusal.Note("held");
        }

        Refusal.Note("noted");
        Assert.Equal(["noted"], _log.Logs);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_scope_that_an_exception_leaves_puts_the_gate_back()
    {
        // The using declaration disposes the scope as the exception unwinds.
        static void FailInside()
        {
            using Refusal.GateScope gate = Refusal.Through(() => false);
            throw new InvalidOperationException();
        }

        Assert.Throws<InvalidOperationException>(FailInside);

        Refusal.Report("after");
        Assert.Equal(["after"], _log.Errors);
    }
}
