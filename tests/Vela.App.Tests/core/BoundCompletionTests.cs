/*
 * Tests each pairing of an asynchronous source with a fate of the component that waits for it.
 * ProbeFor wraps a source as an owner, a way to begin and a way to make the answer arrive, so one
 * test body serves all pairings. That body schedules a note, begins the work, waits until
 * something is posted to the main-thread queue, schedules a second note, applies the fate and only
 * then runs frames. The fate therefore strikes while the answer is queued but not yet delivered.
 */
using Vela.App.Platform;
using Vela.App.Tests.Api;
using Vela.App.Tests.Startup;
using Vela.Engine;

namespace Vela.App.Tests.Engine;

/// <summary>
/// Answers that arrive from other threads (an HTTP answer, a push token, an attestation report) reach their
/// component on the main thread in the order of the component's other scheduled work, whether or not it is
/// active, and never once it is destroyed.
/// </summary>
public sealed class BoundCompletionTests(CannedServerFixture fixture) : CannedServerTestBase(fixture), IClassFixture<CannedServerFixture>
{
    public enum Completion { HttpAnswer, PushToken, AttestationReport }

    public enum Fate { Lives, Deactivated, Destroyed }

    /// <summary>
    /// Has no behaviour; it only gives the attestation wait a component to be bound to.
    /// </summary>
    private sealed class Gate : Component;

    /// <summary>The component that receives the completion, how to start the work, and how its answer arrives.</summary>
    private sealed record Probe(Component Owner, Action<Action> Begin, Action Arrive);

    private Probe ProbeFor(Completion completion)
    {
        // A new source needs a case of its own, since the default arm takes any value not named
        // above it.
        switch (completion)
        {
            case Completion.HttpAnswer:
                Server.Answer("ok", 200, "{}");
                var connect = Harness.Connect;
                // Arrive is empty here because the server's reply comes by itself, at a moment the
                // test does not control; the polling loop in the test covers that.
                return new Probe(connect, done =>
                {
                    connect.ConnectCallBackSuccess = _ => done();
                    connect.HttpRequestGet(Server.BaseUrl + "/ok", null);
                }, () => { });
            case Completion.PushToken:
                var sdk = new RecordingPushSdk();
                var push = new SceneObject("Push").AddComponent<PushServiceManager>();
                push.Sdk = sdk;
                return new Probe(push, done => push.RequestDeviceToken(done), () => OnAnotherThread(() => sdk.Deliver("token")));
            default:
                var attestation = new HeldAttestation();
                // Set before Begin runs, so that the wait uses this held attestation, which
                // answers only when Report is called.
                Harness.Host.Loop.SetService<IIntegrityAttestation>(attestation);
                var gate = new SceneObject("Gate").AddComponent<Gate>();
                return new Probe(gate, done => IntegrityAttestationWait.Run(gate, "member", done), () => attestation.Report(true));
        }
    }

    /// <summary>
    /// Join makes the call return only after the action has finished on the other thread. An
    /// exception in the action is not passed back to the caller.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    public static TheoryData<Completion, Fate> Cases()
    {
        var data = new TheoryData<Completion, Fate>();
        foreach (var c in Enum.GetValues<Completion>())
            foreach (var f in Enum.GetValues<Fate>()) data.Add(c, f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_completion_runs_in_order_on_the_main_thread_unless_its_component_is_destroyed_before(Completion completion, Fate fate)
    {
        var posts = 0;
        // Subscribed before any work starts. Posts can come from other threads, hence the
        // interlocked count and the volatile reads.
        Harness.Host.Loop.MainThread.Posted += () => Interlocked.Increment(ref posts);
        var probe = ProbeFor(completion);
        var seen = new List<(string What, int Thread)>();
        void Note(string what) => seen.Add((what, Environment.CurrentManagedThreadId));

        probe.Owner.Schedule(() => Note("before"));
        // Taken after the first note is scheduled, so a post caused by that note is not mistaken
        // for the answer.
        var postsBefore = Volatile.Read(ref posts);
        probe.Begin(() => Note("completion"));
        probe.Arrive();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref posts) == postsBefore)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"the {completion} never arrived");
            Thread.Sleep(1);
        }
        // Scheduled only once the answer has been posted, which fixes the expected order as
        // before, completion, after.
        probe.Owner.Schedule(() => Note("after"));
        switch (fate)
        {
            case Fate.Deactivated: probe.Owner.Owner.SetActive(false); break;
            case Fate.Destroyed: SceneObject.Destroy(probe.Owner.Owner); break;
        }
        Harness.Host.Frames(3);

        // Destruction drops even the note that was scheduled while the component was alive;
        // deactivation drops nothing. The test's own thread runs the frames, so it counts as the
        // main thread.
        if (fate == Fate.Destroyed) Assert.Empty(seen);
        else
        {
            Assert.Equal(["before", "completion", "after"], seen.Select(s => s.What));
            Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        }
    }
}
