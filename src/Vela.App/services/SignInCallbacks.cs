using Vela.Engine;

namespace Vela.App;

/// <summary>
/// Hands an SDK's result to the main thread: through the owning component when the caller gave one (nothing
/// runs once it is gone), else through the current loop; with no loop at all (a tool, a test) at once.
/// </summary>
internal static class SignInCallbacks
{
    public static void Deliver(Component? owner, Action work)
    {
        if (owner != null)
        {
            owner.Schedule(work);
            return;
        }
        if (EngineLoop.Current is { } loop) loop.MainThread.Post(work);
        else work();
    }
}
