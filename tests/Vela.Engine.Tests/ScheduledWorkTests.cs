/*
 * Checks what becomes of actions handed to a component's Schedule: they wait for the next frame,
 * run there in the order they were queued, and are dropped if the component is destroyed first.
 * Start builds a host whose scene holds one component on a child object under a parent, and Do
 * applies the one change that may come between queuing and the frame. Schedule returns true once
 * it has queued an action, and the work itself waits for host.Frame, so the order of these calls
 * is what the tests turn on.
 */
namespace Vela.Engine.Tests;

/// <summary>Work a component schedules onto the main thread: it lives and dies with the component.</summary>
public class ScheduledWorkTests
{
    private sealed class Plain : Component;

    public enum Between { Nothing, DestroyComponent, DestroyObject, DestroyParent, SceneChange, Deactivate, Disable }

    private static (HeadlessHost Host, Plain Component, SceneObject Parent) Start()
    {
        var host = new HeadlessHost();
        host.Loop.Scenes.Register("A", s =>
        {
            var parent = s.CreateObject("parent");
            s.CreateObject("child", parent).AddComponent(new Plain());
        });
        host.Loop.Scenes.Register("B", _ => { });
        host.Loop.Scenes.Load("A");
        host.Frame();
        // Looked up only after a frame has run; Single throws unless scene A has built exactly one
        // such component.
        var component = host.Loop.Components.OfType<Plain>().Single();
        return (host, component, component.Owner.Parent!);
    }

    private static void Do(Between what, HeadlessHost host, Plain component, SceneObject parent)
    {
        switch (what)
        {
            case Between.DestroyComponent: component.Owner.RemoveComponent(component); break;
            case Between.DestroyObject: SceneObject.Destroy(component.Owner); break;
            case Between.DestroyParent: SceneObject.Destroy(parent); break;
            case Between.SceneChange: host.Loop.Scenes.Load("B"); break;
            case Between.Deactivate: parent.SetActive(false); break;
            case Between.Disable: component.Enabled = false; break;
        }
    }

    [Theory]
    [InlineData(Between.Nothing, true)]
    [InlineData(Between.Deactivate, true)]
    [InlineData(Between.Disable, true)]
    [InlineData(Between.DestroyComponent, false)]
    [InlineData(Between.DestroyObject, false)]
    [InlineData(Between.DestroyParent, false)]
    [InlineData(Between.SceneChange, false)]
    public void Work_scheduled_from_other_threads_runs_in_order_on_the_main_thread_unless_its_component_is_destroyed_first(
        Between between, bool runs)
    {
        var (host, component, parent) = Start();
        var ran = new List<(int Item, int Thread)>();
        var queued = 0;
        var workers = Enumerable.Range(0, 3).Select(i => new Thread(() =>
        {
            for (var j = 0; j < 5; j++)
            {
                // Numbers run on from worker to worker: i = 2 and j = 4 give 2 * 5 + 4 = 14, so 0
                // to 14 in sequence is the order of scheduling.
                var item = i * 5 + j;
                // The thread id is read inside the action, so it tells where the action ran, not
                // where it was scheduled. The list has no lock and relies on the actions running
                // on one thread.
                if (component.Schedule(() => ran.Add((item, Environment.CurrentManagedThreadId)))) Interlocked.Increment(ref queued);
            }
        })).ToList();
        // One after the other, so the order they scheduled in is known.
        foreach (var w in workers)
        {
            w.Start();
            w.Join();
        }

        // The change comes only after this point, so all 15 are accepted in every case and an
        // empty list later means dropped, not refused.
        Assert.Equal(15, queued);
        Do(between, host, component, parent);
        host.Frame();
        // Gives an action that runs late or twice the chance to show before the list is compared.
        host.Frames(2);

        if (runs)
        {
            Assert.Equal(Enumerable.Range(0, 15), ran.Select(r => r.Item));
            Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        }
        else Assert.Empty(ran);
    }

    [Fact]
    public void Work_is_held_until_the_next_frame_and_a_failure_does_not_stop_the_work_after_it()
    {
        var (host, component, _) = Start();
        var ran = new List<string>();
        component.Schedule(() => ran.Add("first"));
        // The exception must be caught per action: it may neither reach the caller of Frame nor
        // keep the third action from running.
        component.Schedule(() => throw new InvalidOperationException("broken work"));
        component.Schedule(() => ran.Add("third"));
        Assert.Empty(ran);

        host.Frame();

        Assert.Equal(["first", "third"], ran);
    }

    /// <summary>
    /// Both actions are queued before the frame starts, so checking for destruction once per frame
    /// would let the second one through; it has to be checked again before each action.
    /// </summary>
    [Fact]
    public void Work_that_destroys_its_component_drops_the_rest_of_that_components_work()
    {
        var (host, component, _) = Start();
        var ran = new List<string>();
        component.Schedule(() =>
        {
            ran.Add("first");
            SceneObject.Destroy(component.Owner);
        });
        component.Schedule(() => ran.Add("second"));

        host.Frame();

        Assert.Equal(["first"], ran);
    }

    [Fact]
    public void A_destroyed_or_detached_component_queues_nothing()
    {
        var (host, component, _) = Start();
        SceneObject.Destroy(component.Owner);
        var detached = new Plain();

        // No frame has run since Destroy, so the refusal has to take effect at once.
        Assert.False(component.Schedule(() => { }));
        Assert.False(detached.Schedule(() => { }));
        Assert.True(host.Loop.MainThread.IsEmpty);
    }
}
