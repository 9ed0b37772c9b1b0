/*
 * Covers who holds the static slot of a SingletonComponent as scenes come and go, and the simpler
 * SingletonClass that needs no scene. A helper registers two scenes that each create a
 * TestManager, and the tests load them on a headless host and compare Instance, the number of live
 * components and the awake count. Scene changes take effect in host.Frame(), so each Load is
 * followed by a frame before anything is asserted.
 */
using Vela.Engine;

namespace Vela.App.Tests.Engine;

public class SingletonTests
{
    private sealed class TestManager : SingletonComponent<TestManager>
    {
        /// <summary>
        /// Static, so it would carry over from one test to the next. HostWithManagerScenes sets it
        /// back to zero.
        /// </summary>
        public static int Awakened { get; set; }
        public string Tag { get; set; } = "";
        /// <summary>
        /// Runs only for a component that wins the slot: four scene loads with a kept instance
        /// raise the count to just 1.
        /// </summary>
        protected override void OnSingletonAwake() => Awakened++;
    }

    private sealed class Plain : SingletonClass<Plain>;

    private static HeadlessHost HostWithManagerScenes(bool keep)
    {
        TestManager.Awakened = 0;
        var host = new HeadlessHost();
        foreach (var name in new[] { "A", "B" })
        {
            // The callback runs again on every load of the scene, so loading "A" twice creates two
            // separate managers.
            host.Loop.Scenes.Register(name, s =>
            {
                var obj = s.CreateObject($"Manager{name}");
                obj.AddComponent(new TestManager { Tag = name, keepAcrossScenes = keep });
            });
        }
        return host;
    }

    /// <summary>
    /// Searches inactive objects too, so a copy that was merely switched off instead of removed
    /// would still be counted.
    /// </summary>
    private static int LiveManagers(HeadlessHost host) =>
        host.Loop.Scenes.Roots.Sum(r => r.GetComponentsInChildren<TestManager>(includeInactive: true).Count());

    [Fact]
    public void A_kept_instance_keeps_the_slot_and_each_later_scene_copy_removes_itself()
    {
        using var log = new LogCapture();
        var host = HostWithManagerScenes(keep: true);
        host.Loop.Scenes.Load("A");
        host.Frame();
        var first = TestManager.Instance;
        Assert.Equal("A", first?.Tag);

        // Covers a different scene, a return to the scene that made the kept instance, and a
        // reload of the current scene.
        foreach (var next in new[] { "B", "A", "A" })
        {
            host.Loop.Scenes.Load(next);
            host.Frame();
            Assert.Same(first, TestManager.Instance);
            Assert.Equal(1, LiveManagers(host));
            // The copy's scene object stays; only its component goes.
            Assert.Contains(host.Loop.Scenes.Roots, r => r.Name == $"Manager{next}" && r.GetComponent<TestManager>() == null);
        }

        Assert.False(first!.Owner.IsDestroyed);
        Assert.Equal(1, TestManager.Awakened);
        Assert.Contains(log.Lines, l => l.Line.Contains("TestManager") && l.Line.Contains("'ManagerA' holds the slot"));
    }

    [Fact]
    public void Without_keeping_each_scene_brings_its_own_instance()
    {
        var host = HostWithManagerScenes(keep: false);
        host.Loop.Scenes.Load("A");
        host.Frame();
        var first = TestManager.Instance;
        host.Loop.Scenes.Load("B");
        host.Frame();
        // Leaving the scene destroys its manager and frees the slot, so the one from "B" awakes as
        // a holder in its own right and the count reaches 2.
        Assert.True(first!.IsDestroyed);
        Assert.Equal("B", TestManager.Instance?.Tag);
        Assert.Equal(2, TestManager.Awakened);
    }

    [Fact]
    public void Two_copies_in_one_scene_leave_the_first_created()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent(new TestManager { Tag = "a" });
        var b = new SceneObject("b").AddComponent(new TestManager { Tag = "b" });
        host.Frame();
        // Creation order decides: "a" took the slot first, and within one frame "b" is destroyed
        // and detached from its object.
        Assert.Same(a, TestManager.Instance);
        Assert.True(b.IsDestroyed);
        Assert.Null(b.Owner.GetComponent<TestManager>());
    }

    [Fact]
    public void Instance_without_any_object_is_null_and_logged_with_the_type_name()
    {
        using var log = new LogCapture();
        // A fresh host gives an empty loop, so an instance left by an earlier test cannot answer
        // here.
        _ = new HeadlessHost();
        Assert.Null(TestManager.Instance);
        Assert.False(TestManager.HasInstance);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("TestManager"));
    }

    [Fact]
    public void An_instance_of_an_earlier_engine_loop_does_not_fill_the_slot()
    {
        _ = new HeadlessHost();
        var old = new SceneObject("old").AddComponent<TestManager>();
        Assert.Same(old, TestManager.Instance);
        // Building the second host is enough to empty the slot, although the old component was
        // never destroyed.
        _ = new HeadlessHost();
        Assert.Null(TestManager.Instance);
    }

    [Fact]
    public void A_plain_singleton_is_created_once_on_first_use()
    {
        // The instance is static and outlives a test, so it is cleared first to make the next
        // access really the first use.
        Plain.ResetForTests();
        var first = Plain.Instance;
        Assert.Same(first, Plain.Instance);
    }
}
