/*
 * Turns waiting for a task with a time limit into a yes or no answer.
 */
namespace Tickroom.SelfCheck;

internal static class TaskDeadline
{
    /// <summary>
    /// A task that fails in time also gives true, because WhenAny does not rethrow; after a timeout
    /// the task runs on.
    /// </summary>
    public static async Task<bool> CompletesWithin(this Task task, int timeoutMs) =>
        await Task.WhenAny(task, Task.Delay(timeoutMs)) == task;
}
