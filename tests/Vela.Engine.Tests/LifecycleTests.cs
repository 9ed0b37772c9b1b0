/*
 * Checks when component hooks, scene loads, posted work and step sequences run relative to the
 * frames of a headless loop. Recorder writes its hook calls to one static list, and HostWithScenes
 * registers two scenes that use it; Stepper logs the progress of an iterator to a list of its own.
 * Frames are stepped by hand, so asserting before and after a step shows what is deferred and what
 * happens at once.
 */
using System.Collections;
using Vela.Engine;

namespace Vela.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so it outlives a test and is shared by all recorders; a test that reads it must
        /// clear it first.
        /// </summary>
        public static List<string> Calls { get; } = [];
        public string Tag { get; set; } = "";
        protected override void Awake() => Calls.Add($"{Tag}.Awake");
        protected override void Start() => Calls.Add($"{Tag}.Start");
        protected internal override void Update() => Calls.Add($"{Tag}.Update");
        protected override void OnDestroy() => Calls.Add($"{Tag}.Destroy");
    }

    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost();
        // The builder runs when the scene is loaded, not here. Tag is set in the initializer,
        // before AddComponent, so that Awake already logs the right name.
        host.Loop.Scenes.Register("A", s =>
        {
            var a = s.CreateObject("a");
            a.AddComponent(new Recorder { Tag = "a1" });
            var b = s.CreateObject("b", a);
            b.AddComponent(new Recorder { Tag = "b1" });
        });
        host.Loop.Scenes.Register("B", s => s.CreateObject("c").AddComponent(new Recorder { Tag = "c1" }));
        return host;
    }

    [Fact]
    public void Scene_load_waits_for_the_frame_boundary_then_wakes_all_before_starting_any()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            var host = HostWithScenes();
            host.Loop.Scenes.Load("A");
            Assert.Empty(Recorder.Calls);
            host.Frame();
            // The hooks run in phases within one frame, parent before child in each phase, so a
            // Start may rely on the Awake of the other objects.
            Assert.Equal(["a1.Awake", "b1.Awake", "a1.Start", "b1.Start", "a1.Update", "b1.Update"], Recorder.Calls);
        }
    }

    [Fact]
    public void Loading_the_current_scene_again_destroys_it_and_runs_its_hooks_afresh()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            var host = HostWithScenes();
            host.Loop.Scenes.Load("A");
            host.Frame();
            Recorder.Calls.Clear();
            host.Loop.Scenes.Load("A");
            host.Frame();
            // Teardown runs child before parent, the reverse of waking, and finishes before the
            // new objects wake.
            Assert.Equal(["b1.Destroy", "a1.Destroy", "a1.Awake", "b1.Awake", "a1.Start", "b1.Start", "a1.Update", "b1.Update"], Recorder.Calls);
            Assert.Equal(2, host.Loop.Scenes.LoadCount);
        }
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_others_do_not()
    {
        var host = HostWithScenes();
        host.Loop.Scenes.Load("A");
        host.Frame();
        var a = host.Find("a")!;
        a.KeepAcrossScenes = true;
        host.Loop.Scenes.Load("B");
        host.Frame();
        Assert.False(a.IsDestroyed);
        Assert.NotNull(host.Find("c"));
        // The two roots are the kept a and c from scene B; b was created as a child of a and is
        // not counted.
        Assert.Equal(2, host.Loop.Scenes.Roots.Count);
    }

    [Fact]
    public void Inactive_parent_hides_children_from_updates_and_awake_waits_for_activation()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            var host = new HeadlessHost();
            var parent = new SceneObject("p");
            // The parent is switched off before the child gets its component, so the component is
            // added to a hierarchy that is already inactive.
            parent.SetActive(false);
            var child = new SceneObject("c", parent);
            child.AddComponent(new Recorder { Tag = "c" });
            host.Frames(2);
            Assert.Empty(Recorder.Calls);
            Assert.False(child.ActiveInHierarchy);
            parent.SetActive(true);
            host.Frame();
            Assert.Equal(["c.Awake", "c.Start", "c.Update"], Recorder.Calls);
        }
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_stepping_thread_at_the_next_frame()
    {
        var host = new HeadlessHost();
        var ranOn = -1;
        var t = new Thread(() => host.Loop.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure the post has happened, so -1 below means the work is waiting rather than
        // not yet queued.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    private sealed class Stepper : Component
    {
        public List<string> Log { get; } = [];
        public IEnumerator Run(TaskCompletionSource tcs)
        {
            Log.Add("begin");
            yield return null;
            Log.Add("frame");
            yield return new WaitSeconds(0.5f);
            Log.Add("seconds");
            yield return new WaitForTask(tcs.Task);
            Log.Add("task");
            yield return Nested();
            Log.Add("end");
        }

        private IEnumerator Nested()
        {
            // Log is not empty by now, so the condition already holds, and the sequence goes from
            // the finished task through this step to the end in one frame.
            yield return new WaitUntil(() => Log.Count > 0);
            Log.Add("nested");
        }
    }

    [Fact]
    public void Step_sequence_waits_frames_seconds_tasks_and_nested_sequences()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var obj = new SceneObject("o");
        var stepper = obj.AddComponent<Stepper>();
        host.Frame();
        var tcs = new TaskCompletionSource();
        stepper.StartSteps(stepper.Run(tcs));
        // StartSteps runs the sequence up to its first yield at once, without waiting for a frame.
        Assert.Equal(["begin"], stepper.Log);
        host.Frame();
        Assert.Equal(["begin", "frame"], stepper.Log);
        // At 0.1 s a frame, four frames make 0.4 s of the 0.5 s wait; the fifth completes it.
        host.Frames(4);
        Assert.Equal(2, stepper.Log.Count);
        host.Frame();
        Assert.Equal("seconds", stepper.Log[^1]);
        host.Frames(3);
        Assert.Equal("seconds", stepper.Log[^1]);
        tcs.SetResult();
        host.Frame();
        Assert.Equal(["begin", "frame", "seconds", "task", "nested", "end"], stepper.Log);
    }

    [Fact]
    public void Stopped_or_owner_destroyed_sequences_do_not_resume()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("o");
        var stepper = obj.AddComponent<Stepper>();
        var handle = stepper.StartSteps(stepper.Run(new TaskCompletionSource()));
        handle.Stop();
        host.Frame();
        Assert.Equal(["begin"], stepper.Log);

        var second = stepper.StartSteps(stepper.Run(new TaskCompletionSource()));
        SceneObject.Destroy(obj);
        host.Frame();
        Assert.False(second.IsRunning);
        // Both entries were logged inside StartSteps; neither sequence got as far as its next
        // step.
        Assert.Equal(["begin", "begin"], stepper.Log);
    }
}
