/*
 * Kills an app in the middle of an update and checks that its next start still ends with exactly
 * the files of the release served. The test installs release 1, counts the file changes that an
 * undisturbed update to release 2 makes, and spreads its kills over that count. Each kill and each
 * restart works on its own copy of a data folder, so parallel runs do not disturb one another.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Tickroom.Engine;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

public sealed class KilledUpdateTests(ITestOutputHelper output)
{
    private static readonly int Kills = TestSetting.Number("TICKROOM_KILLS", 2);

    [Theory]
    [InlineData(Release.Modules, true)]
    [InlineData(Release.Modules, false)]
    [InlineData(Release.Assets, true)]
    public async Task The_start_after_a_kill_ends_with_exactly_the_servers_files(string folder, bool withZip)
    {
        await using Release older = await Release.PublishAsync(1, withZip);
        await using Release newer = await Release.PublishAsync(2, withZip);
        using var installed = new TempFolder();
        Boot(installed, older);
        int changes = CountChanges(installed, newer, folder);
        ConcurrentDictionary<string, bool> statesLeft = new();

        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = 3 }, kill =>
        {
            using TempFolder killed = CopyOf(installed);
            // Counts from 1 and stays within the changes: 2 kills over 10 changes fall on change 1
            // and change 6.
            KillAt(1 + (kill * changes / Kills), killed, newer, folder);
            statesLeft[StateOf(killed)] = true;

            // By the next start the server may have gone back to the release before.
            foreach (Release served in (Release[])[newer, older])
            {
                using TempFolder restarted = CopyOf(killed);
                Boot(restarted, served);
            }
        });

        output.WriteLine($"{Kills} kills over {changes} changes left {statesLeft.Count} different states on the disk");
    }

    /// <summary>Drafts count alike, whatever their random name and however far they were written.</summary>
    private static string StateOf(TempFolder data) =>
        string.Concat(Release.Describe(data.Path).Select(file => Regex.Replace(file, @"\w*\.partial .*", "?")).Order());

    private static void Boot(TempFolder data, Release release)
    {
        using ChildProcess app = Start(data, release);
        Assert.True(app.WaitForExit() == 0, app.ToString());
        release.AssertInstalledIn(data.Path);
    }

    /// <summary>
    /// Runs the whole update on a copy, so that the installed folder stays on the older release for
    /// the kills.
    /// </summary>
    private static int CountChanges(TempFolder installed, Release release, string folder)
    {
        using TempFolder data = CopyOf(installed);
        int changes = 0;
        using FileSystemWatcher watcher = Watch(data[folder], () => changes++);
        Boot(data, release);
        return changes;
    }

    /// <summary>The signal lands a moment after that change, wherever the app is by then.</summary>
    private static void KillAt(int change, TempFolder data, Release release, string folder)
    {
        var started = new TaskCompletionSource<ChildProcess>();
        int changes = 0;
        using FileSystemWatcher watcher = Watch(data[folder], () =>
        {
            if (++changes == change)
            {
                // Result blocks the watcher's thread until the app is handed over, as a change can
                // be seen before Start has returned.
                started.Task.Result.Kill();
            }
        });
        using ChildProcess app = Start(data, release);
        started.SetResult(app);
        // Also returns if the app ends by itself before reaching that change; then no kill takes
        // place.
        app.WaitForExit();
    }

    /// <summary>
    /// The folder must exist, or the constructor throws. Only file names are watched: a draft
    /// created and then renamed counts as two changes, writing to it as none.
    /// </summary>
    private static FileSystemWatcher Watch(string folder, Action changed)
    {
        var watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName,
        };
        watcher.Created += (_, _) => changed();
        watcher.Renamed += (_, _) => changed();
        watcher.Deleted += (_, _) => changed();
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    private static ChildProcess Start(TempFolder data, Release release) => ChildProcess.StartProject(
        "Tickroom.HeadlessApp", ["-hotupdateAddr", release.Url], [(AppInfo.DataFolderVariable, data.Path)]);

    private static TempFolder CopyOf(TempFolder data)
    {
        var copy = new TempFolder();
        FileTree.Copy(data.Path, copy.Path);
        return copy;
    }
}
