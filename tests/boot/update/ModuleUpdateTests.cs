/*
 * Checks that an update of the module folder ends with exactly the set that the server publishes,
 * or else loads nothing and asks to retry. An update reads the key, tries the zip, reads the file
 * list, fetches single files where the zip did not serve, and reads the key again before the set
 * is recorded under it. Most tests install set One, publish set Two or a damaged form of it, and
 * boot again; others hold an answer back with a TaskCompletionSource to change the server in
 * mid-update. The key file on the disk marks a complete set, so many tests check when it is there
 * and what it says.
 */
using System.Net;
using System.Text;
using static Tickroom.Boot.Tests.ModuleSet;

namespace Tickroom.Boot.Tests;

public sealed class ModuleUpdateTests : IDisposable
{
    private const string KeyFile = "md5formd5s.md5";
    private const string ListFile = "dllMd5s.md5";
    private const string ZipFile = "dlls.data";

    private readonly BootRig _rig = new();

    private ScriptedHttpServer Server => _rig.Server;

    /// <summary>
    /// The requests below the module folder in the order they came, without the folder but with
    /// their query, since the query shows which key or MD5 was asked for.
    /// </summary>
    private string[] ModuleRequests =>
        [.. Server.Requests.Where(r => r.StartsWith(Folder)).Select(r => r[Folder.Length..])];

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void First_start_installs_the_zip_and_the_second_fetches_only_the_check_files()
    {
        _rig.Boot();

        _rig.AssertRuns(One);
        Assert.Same(_rig.Loader.SDK, Assert.Single(FakeGame.Started).SDK);
        Assert.Matches(@"^md5formd5s\.md5\?t=\d{18}$", ModuleRequests[0]);
        Assert.Equal([$"{ZipFile}?m={One.Key}", $"{ListFile}?m={One.Key}"], ModuleRequests[1..^1]);
        // The key is asked for a second time at the end, to notice a set that was published while
        // this one was being fetched.
        Assert.Matches(@"^md5formd5s\.md5\?t=\d{18}$", ModuleRequests[^1]);
        // After an install from the zip, the zip and the key lie beside the modules, but no list:
        // that is stored when files come one by one.
        Assert.Equal([ZipFile, KeyFile], _rig.ModuleFiles().Except(One.Files.Keys));
        // Step 4 is the download of single files, which a good zip makes needless.
        Assert.DoesNotContain(4, _rig.StepsShown);

        Server.Reset();
        _rig.Boot();

        _rig.AssertRuns(One);
        // The stored key equals the server's, so neither the zip nor the list is asked for.
        Assert.Equal(["init.txt", Folder + KeyFile, "Assets/catalog.sha256"], Server.RequestedPaths);
    }

    [Fact]
    public void Zip_of_a_changed_set_replaces_the_old_set_and_brings_in_nothing_unlisted()
    {
        _rig.Install();
        Two.PublishOn(Server);
        // The additions are a file that no list names, a file and a folder that would land outside
        // the module folder, and an empty folder. None may reach the disk, though the zip itself
        // is used.
        Server.Put(
            Folder + ZipFile,
            Two.With("Stowaway.dll.bytes", [1]).With("../escaped", [1]).With("../out/", []).With("empty/", []).Zip());

        _rig.Boot();

        _rig.AssertRuns(Two);
        // The four are the key, the zip, the list and the key again. A fifth would be a file
        // fetched singly, and so a zip that was turned down.
        Assert.Equal(4, ModuleRequests.Length);
        Assert.False(Directory.Exists(_rig.ModuleFolder + "empty"));
        // The module folder must be alone in its parent: ../escaped or ../out would show up here.
        Assert.Single(Directory.GetFileSystemEntries(_rig.ModuleFolder + ".."));
    }

    /// <summary>A million empty entries, 88 MB of zip, held 319 MB in the archive once it had read them.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Zip_that_may_hold_more_entries_than_the_cap_is_not_opened(int unlisted, bool opened)
    {
        // The cap is the exact number of files in One. With 0 unlisted entries the zip is just at
        // the cap and is opened; with 1 it is one over and is not.
        DllDownloader.MaxZipEntries = One.Files.Count;
        ModuleSet zipped = Enumerable.Range(0, unlisted).Aggregate(One, (set, i) => set.With($"stowaway{i}", []));
        One.PublishOn(Server);
        Server.Put(Folder + ZipFile, zipped.Zip());

        _rig.Boot();

        _rig.AssertRuns(One);
        // A request for the main module by its own MD5 shows that the files came one by one, hence
        // that the zip was not used.
        Assert.Equal(!opened, ModuleRequests.Contains($"{Main}?m={Md5(One.Files[Main])}"));
        Assert.Equal(!opened, _rig.Log.Contains(
            $"[Error]: Failed to unzip dlls.data: it may hold more than the {One.Files.Count} entries of MaxZipEntries"));
    }

    [Fact]
    public void Name_may_be_a_folder_in_one_set_and_a_file_in_the_next()
    {
        _rig.Install();
        // The first round turns the folder data into a file, the second turns it back into a
        // folder.
        foreach (ModuleSet set in new[] { Two.Without("data/same.bin").With("data", [1]), One })
        {
            // The server's tree has the same clash on its own disk, so it is emptied before the
            // next set is written.
            Directory.Delete(Server.Root[Folder], recursive: true);
            set.PublishOn(Server);
            _rig.Boot();
            _rig.AssertRuns(set);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("cut")]
    [InlineData("corrupt")]
    [InlineData("lacks a file")]
    [InlineData("holds other code")]
    [InlineData("unpacks to more")]
    public void Bad_zip_leads_to_the_changed_files_one_by_one(string fault)
    {
        _rig.Install();
        Two.PublishOn(Server);
        // The first three faults spoil the zip as a whole: no answer, a broken connection, and a
        // complete answer that lacks the end of the archive. The last three are readable zips
        // whose content does not fit the list, by a missing file, another MD5, or one byte too
        // many.
        Server.Script(Folder + ZipFile, fault switch
        {
            "missing" => new() { Status = HttpStatusCode.NotFound },
            "cut" => new() { StopAfter = 100 },
            "corrupt" => new() { Body = Two.Zip()[..^30] },
            "lacks a file" => new() { Body = Two.Without(Main).Zip() },
            "holds other code" => new() { Body = Two.With(Main, MainModule("evil 2")).Zip() },
            _ => new() { Body = Two.With(Main, [.. Two.Files[Main], 0]).Zip() },
        });

        _rig.Boot();

        _rig.AssertRuns(Two);
        // Each fault leads to the same three requests. Files that did not change, such as
        // data/same.bin, are not fetched again, and a zip that lacks one file does not serve for
        // the others either.
        Assert.Equal(
            new[] { Main, Dependency, "Added.dll.bytes" }.Select(name => $"{name}?m={Md5(Two.Files[name])}"),
            ModuleRequests.Where(request => !request.Contains(".md5?") && !request.StartsWith(ZipFile)));
        Assert.Equal(Two.List, File.ReadAllText(_rig.ModuleFolder + ListFile));
        Assert.Equal($"{Two.Key}\n1.19\n", File.ReadAllText(_rig.ModuleFolder + KeyFile));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a list\n\0")]
    public void Stored_list_that_a_zip_has_made_stale_is_not_trusted(string? storedList)
    {
        One.PublishOn(Server, zip: false);
        _rig.Install();
        Two.PublishOn(Server);
        _rig.Install();
        // The zip install of Two has left the list of One in place, which the null case writes
        // back as it is. That list describes files that are no longer on the disk.
        File.WriteAllText(_rig.ModuleFolder + ListFile, storedList ?? File.ReadAllText(_rig.ModuleFolder + ListFile));

        // The server returns to One, so the stored list matches the new one line for line. If it
        // alone were compared, no file would seem changed and the modules of Two would stay.
        One.PublishOn(Server, zip: false);
        _rig.Boot();

        _rig.AssertRuns(One);
    }

    [Fact]
    public void List_that_changes_no_file_loads_at_once_and_is_not_stored()
    {
        _rig.Install();
        One.PublishOn(Server, zip: false);
        Server.Put(Folder + KeyFile, "another key");
        // The same files in another spelling: MD5s in upper case and lines that end in CRLF.
        // Neither may count as a change.
        Server.Put(Folder + ListFile, string.Concat(
            One.Files.Select(file => $"{file.Key} {Md5(file.Value).ToUpperInvariant()} {file.Value.Length}\r\n")));

        _rig.Boot();

        _rig.AssertRuns(One);
        Assert.Contains("Dll updateList size: 0", _rig.Log);
        // The set on the disk stays recorded under its old key, as nothing was installed.
        Assert.StartsWith(One.Key, File.ReadAllText(_rig.ModuleFolder + KeyFile));
        Assert.DoesNotContain(ListFile, _rig.ModuleFiles());
    }

    [Theory]
    [InlineData(KeyFile, null, "Failed to fetch app update info, please try again")]
    [InlineData(ListFile, null, "Failed to fetch update infos, please try again")]
    [InlineData(Dependency, null, "Failed to download update dlls, please try again")]
    [InlineData(Dependency, "content with another MD5", "Failed to download update dlls, please try again")]
    public void Failed_request_loads_nothing_and_the_retry_completes(string file, string? body, string status)
    {
        One.PublishOn(Server, zip: false);
        // A null body stands for an answer with an error status. Otherwise the request succeeds,
        // and it is the MD5 of the content that must give it away.
        Server.Script(Folder + file, body is null
            ? new() { Status = HttpStatusCode.BadGateway }
            : new() { Body = Encoding.UTF8.GetBytes(body) });

        _rig.Boot();

        Assert.Equal(status, _rig.Status);
        Assert.Empty(FakeGame.Started);
        // None of the three may be on the disk after the failure: a key would mark the set as
        // complete, and the dependency did not arrive as listed.
        Assert.Empty(_rig.ModuleFiles().Intersect([Dependency, KeyFile, ListFile]));

        Server.Reset();
        _rig.Retry();
        _rig.AssertRuns(One);
    }

    [Theory]
    [InlineData("../escaped MD5 1")]
    [InlineData("../Android2/sibling MD5 1")]
    [InlineData("data/../../escaped MD5 1")]
    [InlineData("/tmp/absolute MD5 1")]
    [InlineData("nul\0name MD5 1")]
    [InlineData(". MD5 1")]
    [InlineData("md5formd5s.md5 MD5 1")]
    [InlineData("a  MD5 1")]
    [InlineData("a MD5")]
    [InlineData("a MD5 -1")]
    [InlineData("a MD5 big")]
    [InlineData("")]
    public void Unsound_list_is_refused_before_any_file_is_touched(string line)
    {
        _rig.Install();
        Two.PublishOn(Server);
        // The bad line follows the sound list of Two and gets a real MD5 in place of the word, so
        // that nothing but its name, size or form is wrong. The empty case publishes a list
        // without any file.
        PublishList(Server, line == "" ? "\n" : Two.List + line.Replace("MD5", Md5([1])));

        _rig.Boot();

        Assert.True(_rig.AsksToRetry);
        Assert.Equal("Update info Error, please try again", _rig.Status);
        Assert.Single(Directory.GetFileSystemEntries(_rig.ModuleFolder + ".."));
        // The check covers the whole list before the first change, so the installed set is still
        // there byte for byte.
        Assert.All(One.Files, file => Assert.Equal(file.Value, File.ReadAllBytes(_rig.ModuleFolder + file.Key)));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("\r\n 1.19 \r\nignored", true)]
    [InlineData("\n1.20", false)]
    public void Set_for_another_app_version_sends_the_player_to_the_store(string afterKey, bool accepted)
    {
        // The version is the second line of the key file. It may be missing, blanks around it do
        // not count, and a third line is ignored.
        Server.Put(Folder + KeyFile, One.Key + afterKey);

        _rig.Boot();

        Assert.Equal(accepted, _rig.InMainScene);
        if (!accepted)
        {
            // The time passed is longer than the countdown of the retry dialog. The single module
            // request checked below shows that the store dialog does not retry by itself.
            _rig.Host.Advance(11);
            _rig.Loader.verUpdateNotify.confirmBtn.Click();
            Assert.Equal("""{"type":"appstore","payload":{"lang":"en"}}""", _rig.Java.Messages[^1]);
            Assert.Single(ModuleRequests);
        }
    }

    [Fact]
    public void Status_counts_the_megabytes_of_the_zip_and_then_the_files()
    {
        var resume = new TaskCompletionSource();
        // 3 << 19 bytes are the 1.5 MB of the status text, and the answer pauses at 1 << 18, which
        // is 0.25 MB. The bytes are all zero and so no archive, which leads on to the single
        // files.
        Server.Put(Folder + ZipFile, new byte[3 << 19]);
        Server.Script(Folder + ZipFile, new() { StopAfter = 1 << 18, ResumeWhen = resume.Task });
        // This task is never completed, so the download stands still at the dependency and its
        // status can be read.
        Server.Script(Folder + Dependency, new() { StopAfter = 1, ResumeWhen = new TaskCompletionSource().Task });
        _rig.Start();

        _rig.RunUntil(() => _rig.Status == "Downloading App Data file 0.25 MB / 1.5 MB");
        resume.SetResult();
        _rig.RunUntil(() => _rig.Status == $"Downloading App 2 / 4 ({One.Files[Dependency].Length / 1024}KB)");

        Assert.Equal("(4 / 11)", _rig.Loader.loadStepTxt.Text);
    }

    /// <summary>
    /// A write that fails stops the update dead there. Its draft then becomes the half-written file that a kill would
    /// have left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Update_killed_at_any_write_ends_in_exactly_the_servers_set(bool zip, string write, bool rolledBack)
    {
        _rig.Install();
        Two.PublishOn(Server, zip);
        string draft = _rig.ModuleFolder + write + ".partial";

        // The key fails too: a failed write, unlike a kill, lets the per-file update finish the job.
        string[] failing = [.. new[] { write, KeyFile }.Select(name => Path.GetFullPath(_rig.ModuleFolder + name))];
        // The hook is called with the full path before a file is written, hence the full paths
        // above. Throwing here leaves that file unwritten.
        ModuleFolder.BeforeWrite = path =>
        {
            if (failing.Contains(path))
            {
                throw new IOException("No space left on device");
            }
        };
        _rig.Boot();
        ModuleFolder.BeforeWrite = null;
        // The boot may have ended without a game. If one did start, it must be from the complete
        // new set.
        Assert.All(FakeGame.Started, game => Assert.Equal(Two.Versions, game.Versions));
        File.WriteAllText(draft, "half");

        // The server either still has Two or has gone back to One. In both cases the leftovers of
        // the stopped update must not pass for a finished set.
        ModuleSet served = rolledBack ? One : Two;
        served.PublishOn(Server, zip);
        _rig.Boot();

        _rig.AssertRuns(served);
        Assert.StartsWith(served.Key, File.ReadAllText(_rig.ModuleFolder + KeyFile));
    }

    /// <summary>A kill now would leave the draft, which only a following update clears away.</summary>
    [Fact]
    public void Key_goes_before_a_module_file_begins_to_arrive()
    {
        // No file goes from the set, so that only the new main module can take the key away.
        ModuleSet next = One.With(Main, MainModule("game 3"));
        _rig.Install();
        next.PublishOn(Server, zip: false);
        var never = new TaskCompletionSource();
        // The answer stops after 100 bytes for good, which holds the update in the middle of
        // writing the main module.
        Server.Script(Folder + Main, new() { Body = next.Files[Main], StopAfter = 100, ResumeWhen = never.Task });
        _rig.Start();
        _rig.RunUntil(() => Server.SentBytes(Folder + Main) > 0);

        Assert.True(File.Exists(_rig.ModuleFolder + Main + ".partial"));
        // A key still present now would let the next start take the folder for a complete set,
        // with the main module already being replaced.
        Assert.False(File.Exists(_rig.ModuleFolder + KeyFile));
    }

    [Theory]
    [InlineData("dlls.data.partial")]
    [InlineData("../../Assets/catalog.json.partial")]
    public void Draft_of_a_killed_update_goes_even_if_no_update_follows(string draft)
    {
        _rig.Install();
        File.WriteAllText(_rig.ModuleFolder + draft, "half");

        // The key still matches, so this start has no update to make. The draft must go all the
        // same, including one in the Assets folder two levels up.
        _rig.Boot();

        Assert.False(File.Exists(_rig.ModuleFolder + draft));
    }

    /// <summary>The first answer for that file is the old set's, and by its end the server holds the next.</summary>
    [Theory]
    [InlineData(KeyFile, false)]
    [InlineData(ZipFile, true)]
    public void Set_published_during_an_update_is_recorded_under_its_own_key(string answeredFirst, bool zip)
    {
        One.PublishOn(Server, zip);
        var resume = new TaskCompletionSource();
        // The old answer is read before the next set overwrites the file on the server.
        byte[] old = File.ReadAllBytes(Server.Root[Folder + answeredFirst]);
        Server.Script(Folder + answeredFirst, new() { Body = old, StopAfter = 0, ResumeWhen = resume.Task });
        _rig.Start();
        _rig.RunUntil(() => Server.RequestedPaths.Contains(Folder + answeredFirst));
        Two.PublishOn(Server, zip);
        // Later requests for the file are no longer held back and get the new set's, while the
        // answer already under way still ends with the old content.
        Server.Script(Folder + answeredFirst, new());
        resume.SetResult();
        _rig.RunToTheEnd();

        _rig.AssertRuns(Two);
        Assert.StartsWith(Two.Key, File.ReadAllText(_rig.ModuleFolder + KeyFile));

        // Under the old set's key, the next set used to stay on after the server went back.
        Server.Reset();
        One.PublishOn(Server, zip);
        _rig.Boot();

        _rig.AssertRuns(One);
    }

    /// <summary>
    /// The server has the next set's files and list, and not yet its key, as a packer or an upload leaves it for a
    /// while. A player who started then got the next set under the old key, and kept it after a rollback; or got a
    /// set for the next app version.
    /// </summary>
    [Theory]
    [InlineData(true, "rollback")]
    [InlineData(false, "rollback")]
    [InlineData(true, "set for 1.20")]
    [InlineData(false, "set for 1.20")]
    public void List_that_is_out_before_its_key_is_not_installed_under_the_old_key(bool zip, string then)
    {
        // The installed set lacks one file of One, so its key differs from the one that the server
        // shows and the boot does begin an update.
        ModuleSet older = One.Without("Retired.dll.bytes");
        older.PublishOn(Server, zip);
        _rig.Install();
        One.PublishOn(Server, zip);
        Two.PublishOn(Server, zip);
        // Two was published last, so the files and the list are its own. Putting back the key of
        // One makes the mismatch that the test is about.
        Server.Put(Folder + KeyFile, $"{One.Key}\n1.19\n");

        _rig.Boot();

        Assert.Empty(FakeGame.Started);
        Assert.Equal("Failed to fetch app update info, please try again", _rig.Status);
        // The key of One is the MD5 of its list, so the list of Two is found out before anything
        // is recorded.
        Assert.Contains($"[Hotupdate] dll file list is not that of the set {One.Key}", _rig.Log);
        // When the key does arrive and names another app version, the player is sent to the store,
        // and no module of that set may have run.
        if (then == "set for 1.20")
        {
            Server.Put(Folder + KeyFile, $"{Two.Key}\n1.20\n");
            _rig.Boot();
            Assert.True(_rig.AsksForTheStore);
            Assert.Empty(FakeGame.Started);
        }

        One.PublishOn(Server, zip);
        _rig.Boot();

        _rig.AssertRuns(One);
        Assert.Equal($"{One.Key}\n1.19\n", File.ReadAllText(_rig.ModuleFolder + KeyFile));
    }

    /// <summary>A key names its list by the MD5's digits, which may be written in either case.</summary>
    [Theory]
    [InlineData("upper case")]
    [InlineData("another form")]
    public void Key_that_names_its_list_in_any_form_installs_the_set(string form)
    {
        One.PublishOn(Server, zip: false);
        // In upper case the key still equals the MD5 of the list. The other text is no MD5 at all,
        // so the list cannot be held against it, and the set must install nevertheless.
        Server.Put(Folder + KeyFile, form == "upper case" ? One.Key.ToUpperInvariant() : "release 7 of the game");

        _rig.Boot();

        _rig.AssertRuns(One);
    }

    [Fact]
    public void Set_for_another_app_version_published_during_an_update_sends_the_player_to_the_store()
    {
        One.PublishOn(Server, zip: false);
        var resume = new TaskCompletionSource();
        // The key that arrives first allows this app version, so the update begins. The version
        // that forbids it is seen only when the key is read again at the end.
        byte[] first = Encoding.UTF8.GetBytes("old key\n1.19\n");
        Server.Script(Folder + KeyFile, new() { Body = first, StopAfter = 0, ResumeWhen = resume.Task });
        _rig.Start();
        _rig.RunUntil(() => Server.RequestedPaths.Contains(Folder + KeyFile));
        Server.Put(Folder + KeyFile, $"{One.Key}\n1.20\n");
        Server.Script(Folder + KeyFile, new());
        resume.SetResult();
        _rig.RunUntil(() => _rig.AsksForTheStore || _rig.InMainScene);

        // The update was checked against the key that came first, and its files used to run under that key.
        Assert.True(_rig.AsksForTheStore);
        Assert.Empty(FakeGame.Started);
        // Without a key the files that were fetched do not count as an installed set.
        Assert.False(File.Exists(_rig.ModuleFolder + KeyFile));
    }

    [Fact]
    public void Server_that_publishes_at_every_request_is_given_up_after_a_few_rounds()
    {
        One.PublishOn(Server, zip: false);
        int round = 0;
        _rig.Start();
        // The condition is evaluated once a frame, which makes it the place to publish a new key
        // over and over while the boot runs.
        _rig.RunUntil(() =>
        {
            // Each frame, the key names a set of its own.
            Server.Put(Folder + KeyFile, $"key {round++}\n1.19\n");
            return _rig.AsksToRetry || _rig.InMainScene;
        });

        Assert.True(_rig.AsksToRetry);
        Assert.Equal("Failed to fetch app update info, please try again", _rig.Status);
        // A round reads the key at its start and at its end, and the first round comes on top of
        // the allowed changes. With a bound of 2, that would be 2 * (2 + 1) = 6 requests.
        Assert.Equal(2 * (DllDownloader.MaxPublicationChanges + 1), ModuleRequests.Count(r => r.StartsWith(KeyFile)));
        Assert.Empty(FakeGame.Started);
    }

    /// <summary>
    /// Reading the file whole cost the main thread 67.5 MB from the zip, and 68.0 MB on its own; in a stream the whole
    /// process takes 3.1 MB and 3.0 MB, the file server's part included.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Zip_entry_is_inflated_to_the_disk_in_a_stream(bool zip)
    {
        ModuleSet large = One.With("data/large.bin", new byte[64 << 20]);
        large.PublishOn(Server, zip);

        long allocated = Allocations.InProcessOf(_rig.Boot);

        _rig.AssertRuns(large);
        // From the zip, the large file must not be requested singly. Otherwise the memory measured
        // would be that of the other path.
        Assert.Equal(!zip, ModuleRequests.Contains($"data/large.bin?m={Md5(large.Files["data/large.bin"])}"));
        // The file has 64 MiB, so holding it in memory even once would go far past these 16 MiB.
        Assert.InRange(allocated, 0, 16 << 20);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Module_file_past_the_cap_is_refused_by_either_path(bool zip)
    {
        DllDownloader.MaxModuleFileBytes = 1 << 20;
        // The file is one byte larger than the cap set above.
        ModuleSet large = One.With("data/large.bin", new byte[(1 << 20) + 1]);
        large.PublishOn(Server, zip);

        _rig.Boot();

        Assert.Equal("Update info Error, please try again", _rig.Status);
        Assert.DoesNotContain("data/large.bin", _rig.ModuleFiles());
        // The size in the list is enough to refuse the set, so not one byte of the file is asked
        // for.
        Assert.Equal(0, Server.SentBytes(Folder + "data/large.bin"));
    }

    /// <summary>The server sends 64 MiB with no length, far more than the list or the cap allow.</summary>
    [Theory]
    [InlineData(Dependency, "Failed to download update dlls, please try again")]
    [InlineData(ZipFile, null)]
    [InlineData(KeyFile, "Failed to fetch app update info, please try again")]
    [InlineData(ListFile, "Failed to fetch update infos, please try again")]
    public void Download_stops_once_past_the_size_that_the_list_gives_or_its_cap(string file, string? status)
    {
        DllDownloader.MaxZipBytes = DllDownloader.MaxListBytes = 1 << 20;
        // The dependency is requested singly only if there is no zip to bring it.
        One.PublishOn(Server, zip: file != Dependency);
        Server.Script(Folder + file, new() { Body = new byte[64 << 20], OmitLength = true });

        _rig.Boot();

        // A zip that is too large does not end the update: the files come one by one and the set
        // still runs.
        if (status is null)
        {
            _rig.AssertRuns(One);
        }
        else
        {
            Assert.Equal(status, _rig.Status);
        }

        // Each request took all 64 MiB before. Now what is sent is what the sockets held when the app hung up, 10.3 MB
        // at most over three runs, for the list that is asked twice.
        Assert.InRange(Server.SentBytes(Folder + file), 1, 24 << 20);
    }

    [Theory]
    [InlineData(Main)]
    [InlineData(Dependency)]
    [InlineData("Added.dll.bytes")]
    public void Update_killed_during_any_download_survives_a_rollback(string file)
    {
        _rig.Install();
        Two.PublishOn(Server, zip: false);
        // The answer never begins, so the update hangs at this file. The changed files come in the
        // order of the three cases, so at Added.dll.bytes the two modules of Two are already on
        // the disk.
        Server.Script(Folder + file, new() { StopAfter = 0, ResumeWhen = new TaskCompletionSource().Task });
        _rig.Start();
        _rig.RunUntil(() => Server.RequestedPaths.Contains(Folder + file));

        Server.Reset();
        One.PublishOn(Server, zip: false);
        // This boot replaces the one that hangs. It must bring back the files of One, though the
        // update to Two was never recorded as finished.
        _rig.Boot();

        _rig.AssertRuns(One);
    }

    /// <summary>
    /// Pairs each file that an update from One to Two writes with both outcomes on the server. The
    /// key is written either way, the list only without a zip. data/same.bin is equal in both sets,
    /// so without a zip it is never written and a failure there could not happen.
    /// </summary>
    public static IEnumerable<object[]> Interruptions() =>
        from zip in new[] { true, false }
        from write in Two.Files.Keys.Append(KeyFile).Concat(zip ? [] : [ListFile])
        where zip || write != "data/same.bin"
        from rolledBack in new[] { true, false }
        select new object[] { zip, write, rolledBack };
}
