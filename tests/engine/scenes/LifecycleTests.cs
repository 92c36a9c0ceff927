/*
 * Pins down the order in which nodes and components hear their callbacks, through frames,
 * switches, scene changes and errors. Probes and counting routines write into one shared list, the
 * host is stepped by hand, and AssertCalls compares the list with one line of text and empties it.
 * The rest covers what the engine logs when callbacks throw, how routines and awaits are resumed,
 * how time is scaled and how the tree is searched. Since the order of the list is the result, the
 * order in which nodes are added matters too.
 */
using System.Collections;

namespace Tickroom.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    // Replaced by the test that needs a second engine.
    private HeadlessHost _host = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Looked up through the field on each use, so it follows when a test replaces the host.
    /// </summary>
    private GameEngine Engine => _host.Engine;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_scene_is_built_between_the_hooks_and_wakes_whole_before_it_is_enabled()
    {
        Engine.BeforeFirstScene += () => _calls.Add("before");
        Engine.AfterFirstScene += () => _calls.Add("after");

        Engine.OpenScene("One", scene =>
        {
            scene.Add("A").Add(Probe("a")).Node.AddChild("B").Add(Probe("b"));
            scene.Add("Off").Add(Probe("disabled")).Enabled = false;
            scene.Add("Hidden").Add(Probe("hidden")).Node.Hidden();
            _calls.Add("built");
        });
        // The disabled component wakes but is not enabled. The one on the hidden node does not
        // even wake, so it is also absent from the closing calls below.
        AssertCalls("before built a.wake b.wake disabled.wake a.enable b.enable after");

        Engine.OpenScene("Two", _ => { });
        // A component that was not enabled gets its destroy without a disable.
        AssertCalls("a.disable a.destroy b.disable b.destroy disabled.destroy");
    }

    [Fact]
    public void A_frame_runs_each_kind_of_callback_for_all_before_the_next_kind()
    {
        // Resizing in the frame callback makes a layout change in the midst of the frame. As b is
        // stretched over a, both must hear of it before any late callback.
        Probe a = Add(Probe("a").On("frame", probe => probe.Node.Sized(5, 5)));
        Probe b = Add(Probe("b"));
        b.Node.Stretch().MoveTo(a.Node);
        // A routine takes its first step at once, inside this call, which is why routine1 comes
        // before the first frame.
        a.StartRoutine(Count("routine", 2));
        Engine.Post(() => _calls.Add("posted"));
        AssertCalls("a.wake a.enable b.wake b.enable routine1");

        _host.Step();
        AssertCalls("posted a.start b.start a.frame b.frame routine2 a.resize b.resize a.late b.late");

        _host.Step();
        // The size is set to 5 x 5 again, which is no change, so no resize follows.
        AssertCalls("a.frame b.frame routine.end a.late b.late");
    }

    /// <summary>
    /// Woken during the start phase, b is started and updated in the same frame. Woken during the
    /// frame phase it is too late for that: it gets no late callback either, as its start waits for
    /// the next frame.
    /// </summary>
    [Theory]
    [InlineData("start", "a.start b.wake b.enable b.start b.frame a.frame b.late a.late")]
    [InlineData("frame", "a.start a.frame b.wake b.enable a.late")]
    public void A_node_activated_within_a_frame_starts_before_its_first_update(string during, string expected)
    {
        Node hidden = _host.Scene.Add("B").Hidden();
        hidden.Add(Probe("b"));
        Add(Probe("a").On(during, _ => hidden.Active = true));
        _calls.Clear();

        _host.Step();

        AssertCalls(expected);
    }

    [Fact]
    public void Switches_disable_and_enable_without_waking_or_starting_again()
    {
        Node parent = _host.Scene.Add("Parent");
        Probe probe = parent.AddChild("Child").Add(Probe("p"));
        _host.Step();
        _calls.Clear();

        parent.Active = false;
        _host.Step();
        // Moving from an inactive parent to an active one enables the probe. The move to null
        // changes nothing about that, so no call is heard for it.
        probe.Node.MoveTo(_host.Scene.Add("Other"));
        probe.Node.MoveTo(null);
        _host.Step();
        probe.Enabled = false;
        probe.Destroy();
        // Destroying twice is allowed and the second time is silent.
        probe.Destroy();

        AssertCalls("p.disable p.enable p.frame p.late p.disable p.destroy");
        Assert.Null(probe.Node.Get<Probe>());
    }

    /// <summary>
    /// Keeping the node takes it out of its parent in the middle of the wake callback. The enable
    /// must still wait until that callback has returned, so "woken" comes in between.
    /// </summary>
    [Fact]
    public void A_component_that_moves_its_node_while_it_wakes_is_enabled_only_afterwards()
    {
        _host.Scene.Add("Parent").AddChild("Child").Add(Probe("p").On("wake", self =>
        {
            self.Node.KeepAcrossScenes();
            _calls.Add("woken");
        }));

        AssertCalls("p.wake woken p.enable");
    }

    /// <summary>
    /// The old scene's destroy callback runs while Next is being opened. The scene it asks for is
    /// refused with an error, and its probe does not wake.
    /// </summary>
    [Fact]
    public void A_closing_scene_cannot_open_another_that_nothing_would_close()
    {
        Add(Probe("old").On("destroy", _ => Engine.OpenScene("Lost", scene => scene.Add("A").Add(Probe("lost")))));

        Engine.OpenScene("Next", _ => { });

        AssertCalls("old.wake old.enable old.disable old.destroy");
        Assert.Contains("Lost cannot be opened", Assert.Single(_host.Errors));
    }

    /// <summary>
    /// a destroys b before b's turn in the frame phase, so b gets neither frame nor late. c
    /// destroys itself while waking and therefore skips enable and disable.
    /// </summary>
    [Fact]
    public void What_is_destroyed_within_a_frame_hears_no_more_of_it()
    {
        Probe b = Probe("b");
        Add(Probe("a").On("frame", _ => b.Node.Destroy()));
        Add(b);
        Add(Probe("c").On("wake", self => self.Node.Destroy()));
        AssertCalls("a.wake a.enable b.wake b.enable c.wake c.destroy");

        _host.Step();

        AssertCalls("a.start b.start a.frame b.disable b.destroy a.late");
    }

    /// <summary>
    /// Probes note a call before they act, so the full list of calls is the same whichever callback
    /// throws. Opening the next scene is needed to bring about disable and destroy.
    /// </summary>
    [Theory]
    [InlineData("wake")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("late")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void A_callback_that_throws_is_logged_and_everything_else_still_runs(string callback)
    {
        Probe faulty = Add(Probe("a").On(callback, _ => throw new InvalidOperationException("boom")));
        Add(Probe("b"));

        _host.Step();
        Engine.OpenScene("Next", _ => { });

        AssertCalls("a.wake a.enable b.wake b.enable a.start b.start a.frame b.frame a.late b.late "
            + "a.disable a.destroy b.disable b.destroy");
        LogLine line = Assert.Single(_host.Log);
        Assert.Contains("boom", line.Message);
        Assert.Same(faulty.Node, line.Context);
    }

    /// <summary>
    /// A repeated error is written only at its 1st, 10th, 100th and 1000th time, and the two probes
    /// are counted apart although their messages are equal. A thousand frames thus give 2 * 4 = 8
    /// lines, of which this test expects the stack trace in the first two.
    /// </summary>
    [Fact]
    public void A_callback_that_fails_every_frame_is_logged_at_its_first_tenth_hundredth_and_thousandth_time()
    {
        Probe a = Add(Probe("a").On("frame", _ => throw new InvalidOperationException("boom")));
        Probe b = Add(Probe("b").On("frame", _ => throw new InvalidOperationException("boom")));

        _host.Step(1000);

        const string First = "System.InvalidOperationException: boom";
        LogLine[] lines = [.. _host.Log];
        Assert.All(lines[..2], line => Assert.StartsWith($"{First}\n   at ", line.Message));
        Assert.Equal(
            [
                (a.Node, ""), (b.Node, ""),
                (a.Node, " (the same error, 10 times now)"), (b.Node, " (the same error, 10 times now)"),
                (a.Node, " (the same error, 100 times now)"), (b.Node, " (the same error, 100 times now)"),
                (a.Node, " (the same error, 1000 times now)"), (b.Node, " (the same error, 1000 times now)"),
            ],
            lines.Select(line => (line.Context, line.Message.Split('\n')[0][First.Length..])));
    }

    /// <summary>
    /// The same local function throws in both engines, so message and place are alike. A count
    /// shared between engines would take the second error for a repeat and shorten it.
    /// </summary>
    [Fact]
    public void An_error_that_an_earlier_engine_kept_failing_with_is_logged_whole_by_the_next()
    {
        Engine.Post(Fail);
        _host.Step();
        _host.Dispose();

        _host = new HeadlessHost();
        Engine.Post(Fail);
        _host.Step();

        Assert.StartsWith("System.InvalidOperationException: boom\n   at ", Assert.Single(_host.Log).Message);

        static void Fail() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The message carries a running number, so no error equals the one before and none may be held
    /// back: 300 frames, 300 lines.
    /// </summary>
    [Fact]
    public void A_callback_that_fails_anew_each_frame_is_logged_each_time()
    {
        int frame = 0;
        Add(Probe("a").On("frame", _ => throw new InvalidOperationException($"boom at {++frame}")));

        _host.Step(300);

        Assert.Equal(
            Enumerable.Range(1, 300).Select(n => $"System.InvalidOperationException: boom at {n}"),
            _host.Log.Select(line => line.Message.Split('\n')[0]));
    }

    [Fact]
    public void Kept_nodes_and_what_is_rescued_into_them_cross_a_scene_load_undisturbed()
    {
        Probe parent = Probe("parent");
        Node child = Add(parent).Node.AddChild("Child");
        child.Add(Probe("child"));
        // A parent is disabled and destroyed before its children are touched, which leaves this
        // callback time to move the child away. The child then hears neither disable nor destroy.
        // The node added to the dying parent is woken and goes down with it.
        parent.On("destroy", _ =>
        {
            child.MoveTo(Engine.Scene.Add("Rescue").KeepAcrossScenes());
            parent.Node.AddChild("Late").Add(Probe("late"));
        });
        _host.Step();
        _calls.Clear();

        _host.Run(() => Engine.LoadSceneAsync("Next", scene => scene.Add("New")));

        AssertCalls("parent.disable parent.destroy late.wake late.enable late.disable late.destroy "
            + "child.frame child.late");
        // The kept node was made in the old scene and stands before the root that the new scene
        // built.
        Assert.Equal(["Rescue", "New"], _host.Scene.Roots.Select(root => root.Name));
        Assert.Same(_host.Scene, child.Scene);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_old_one_running()
    {
        Add(Probe("old"));
        _calls.Clear();

        Assert.Throws<FormatException>(() => _host.Run(() => Engine.LoadSceneAsync("Bad", scene =>
        {
            // Even a node marked as kept is dropped when its scene's building throws: "new" does
            // not wake, and the exception reaches the caller.
            scene.Add("New").KeepAcrossScenes().Add(Probe("new"));
            throw new FormatException();
        })));

        AssertCalls("old.start old.frame old.late");
    }

    [Fact]
    public void A_routine_takes_one_step_a_frame_until_it_is_stopped_or_its_owner_is()
    {
        // The owner has a list of its own, so that the routines' steps alone are compared.
        var owner = Add(new Probe("owner", []));
        Routine? stopped = null;
        owner.On("start", _ => stopped = owner.StartRoutine(Count("a", 9)));
        owner.StartRoutine(Count("b", 9));

        _host.Step(2);
        stopped!.Stop();
        _host.Step();
        owner.Node.Active = false;
        Assert.False(owner.StartRoutine(Count("never", 9)).IsRunning);
        owner.Node.Active = true;
        _host.Step();

        // Starting a routine runs its first step: b1, then a1 from within the start callback. The
        // first frame adds b2 but no second step of a, the next b3 and a2. Stopping a ends it at
        // once. Switching the owner off ends b for good, so the last step adds nothing, and a
        // routine begun meanwhile does not run.
        AssertCalls("b1 a1 b2 b3 a2 a.end b4 b.end");
    }

    [Fact]
    public void Awaits_resume_on_the_stepping_thread_and_their_errors_are_logged()
    {
        var elsewhere = new TaskCompletionSource();
        List<(int Thread, long Frame)> resumed = [];
        // An async lambda given as an Action is async void: nobody holds its task, so its
        // exception can reach the log only through the engine.
        Add(Probe("a").On("start", async _ =>
        {
            await Engine.NextFrame();
            resumed.Add((Environment.CurrentManagedThreadId, Engine.Time.Frame));
            await elsewhere.Task;
            resumed.Add((Environment.CurrentManagedThreadId, Engine.Time.Frame));
            throw new InvalidOperationException("boom");
        }));

        _host.Step(3);
        var worker = new Thread(elsewhere.SetResult);
        worker.Start();
        // Once the worker has ended, the continuation must be waiting for the stepping thread. The
        // start ran in frame 1, so the two awaits resume in frames 2 and 4.
        worker.Join();
        _host.Step(2);

        Assert.Equal([(Environment.CurrentManagedThreadId, 2), (Environment.CurrentManagedThreadId, 4)], resumed);
        Assert.Contains("boom", Assert.Single(_host.Errors));
    }

    [Fact]
    public void The_time_scale_leaves_unscaled_time_alone()
    {
        _host.Step(delta: 1);
        Engine.Time.Scale = 0.25f;
        _host.Step(delta: 2);

        FrameTime time = Engine.Time;
        // The second step counts 2 * 0.25 = 0.5 scaled seconds: 1 + 0.5 = 1.5 against 1 + 2 = 3
        // unscaled.
        Assert.Equal((0.5f, 1.5, 2f, 3.0), (time.Delta, time.Elapsed, time.UnscaledDelta, time.UnscaledElapsed));
    }

    [Fact]
    public void The_tree_can_be_searched_and_reordered_but_not_tied_in_a_knot()
    {
        Node root = _host.Scene.Add("Root");
        Node hidden = root.AddChild("Hidden").Hidden();
        Probe deep = hidden.AddChild("Deep").Add(Probe("deep"));
        // An index below zero is taken as the first place.
        root.AddChild("Last").SiblingIndex = -3;

        Assert.Equal(["Last", "Hidden"], root.Children.Select(child => child.Name));
        Assert.Same(deep.Node, root.Find("Hidden/Deep"));
        Assert.Null(root.Find("Missing/Deep"));
        Assert.Null(_host.Scene.Find("Deep"));
        // Searching the scene by type passes over the probe beneath the hidden node unless
        // inactive ones are asked for, while the path search from the root above goes through it.
        Assert.Null(_host.Scene.Find<Probe>());
        Assert.Equal([deep], _host.Scene.FindAll<Probe>(includeInactive: true));
        // The target lies beneath the root itself, so the move would close a circle.
        Assert.Throws<ArgumentException>(() => root.MoveTo(deep.Node));
    }

    private Probe Probe(string name) => new(name, _calls);

    private Probe Add(Probe probe) => _host.Scene.Add("Node").Add(probe);

    /// <summary>
    /// Writes one entry for each step. The end is written by the finally block, both when the steps
    /// run out and when the routine is stopped early, as disposing an iterator runs it. With two
    /// steps the end comes on the third resumption.
    /// </summary>
    private IEnumerable Count(string name, int steps)
    {
        try
        {
            for (int step = 1; step <= steps; step++)
            {
                _calls.Add($"{name}{step}");
                yield return null;
            }
        }
        finally
        {
            _calls.Add($"{name}.end");
        }
    }

    private void AssertCalls(string expected)
    {
        Assert.Equal(expected, string.Join(' ', _calls));
        // Emptied so that the next check sees just what was called since this one.
        _calls.Clear();
    }
}
