/*
 * Writes a file with AtomicFile.WriteAsync inside HeadlessHost.Run, once over an old file and once
 * where the rename must fail. The managed thread id is taken before the run and again after the
 * await, so a continuation left on a worker thread shows as a different number. Both tests end by
 * looking for the ".partial" draft beside the target, which must be gone on success and on failure
 * alike.
 */
namespace Tickroom.Engine.Tests;

/// <summary>The streamed write, whose flush and rename go to a worker thread while the frame loop goes on.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private string FilePath => Path.Combine(_host.Engine.App.DataFolder, "module.bin");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Streamed_write_resumes_its_caller_on_the_main_thread_with_the_file_in_place()
    {
        File.WriteAllBytes(FilePath, [1]);
        int mainThread = Environment.CurrentManagedThreadId;

        (bool written, int resumedOn, byte[] content, bool draftLeft) = _host.Run(async () =>
        {
            bool written = await AtomicFile.WriteAsync(FilePath, async draft =>
            {
                // The yield makes the callback finish later, so WriteAsync has to await it before
                // the draft can take the file's place.
                await Task.Yield();
                draft.Write(new byte[1 << 20]);
                return true;
            });
            return (written, Environment.CurrentManagedThreadId, File.ReadAllBytes(FilePath),
                File.Exists(FilePath + ".partial"));
        });

        Assert.True(written);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(new byte[1 << 20], content);
        Assert.False(draftLeft);
    }

    [Fact]
    public void Rename_that_fails_reaches_the_caller_on_the_main_thread_and_leaves_no_draft()
    {
        // A folder with something in it cannot be replaced by a file.
        Directory.CreateDirectory(FilePath);
        File.WriteAllBytes(Path.Combine(FilePath, "kept"), [1]);
        int mainThread = Environment.CurrentManagedThreadId;

        (Exception? thrown, int resumedOn) = _host.Run(async () =>
        {
            try
            {
                // The writer reports success with an empty draft, so the write goes on to the
                // rename, and the failure comes from there.
                await AtomicFile.WriteAsync(FilePath, _ => Task.FromResult(true));
                return (null, Environment.CurrentManagedThreadId);
            }
            catch (IOException e)
            {
                return ((Exception?)e, Environment.CurrentManagedThreadId);
            }
        });

        Assert.NotNull(thrown);
        Assert.Equal(mainThread, resumedOn);
        Assert.False(File.Exists(FilePath + ".partial"));
        Assert.True(File.Exists(Path.Combine(FilePath, "kept")));
    }
}
