/*
 * Drives the window through the whole scene: Search sends the page's message, Seconds and Click
 * advance the headless host, and the plug-in and permission doubles count what the app asked of
 * them. The services are registered in the constructor, and a test changes their state before
 * LoggedIn when the first search has to see it. A first search scans only after the Bluetooth
 * check, BluetoothStateTime after it opens, while a later one may scan at once, so tests of later
 * searches go through FirstSearchDone. Time passes only when a test advances the host, which makes
 * the moments before and after the check exact.
 */
using Vela.App.Platform;
using Vela.App.Testing;
using Vela.App.Tests.Core;
using Vela.App.Tests.Main;
using static Vela.App.BeaconSearchWindow;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Services;

/// <summary>
/// The beacon search window in the main scene on the headless host, opened by a page's "beaconSearch", over a
/// scripted scanning plug-in: the first and later searches, the Bluetooth check and its dialog, range reports,
/// cancel and finish, the back key, the icon's angle, and reports that come from other threads or too late.
/// </summary>
public sealed class BeaconSearchWindowTests : CoreTestBase
{
    private static readonly Beacon Lighthouse = new(BeaconType.IBeacon, Guid.Parse("5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60"), 1, 2, -59, -60);

    private readonly IngameHarness _scene;
    private readonly FakeBeaconScanning _plugin = new(BluetoothLowEnergyState.PoweredOn);
    private readonly CountingPermission _permission = new();

    public BeaconSearchWindowTests()
    {
        _scene = new IngameHarness();
        Prefs.SetString(LoginIdKey, Utility.Encryption("member-1"));
        _scene.Host.Loop.SetService(_plugin.AsScanning());
        _scene.Host.Loop.SetService<IBeaconPermission>(_permission);
    }

    /// <summary>
    /// The scene was built after the base constructor had run, so it is taken down first, while
    /// what the base set up still exists.
    /// </summary>
    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Read from the manager on each use, so it is valid only while the scene holds a window.
    /// </summary>
    private BeaconSearchWindow Window => _scene.Manager.BeaconSearchWindow!;
    private bool DialogShown => _scene.Alert.IsDialogShown;

    private void Search() => _scene.Send("shellcall://beaconSearch");

    /// <summary>
    /// Tests add 0.1 or more to BluetoothStateTime to be past the check, since time advances in
    /// whole frames.
    /// </summary>
    private void Seconds(float seconds) => _scene.Host.Advance(seconds);

    /// <summary>
    /// Runs frames after the press, so that work the button leaves for a later frame is done before
    /// the caller asserts.
    /// </summary>
    private void Click(Vela.Engine.Button? button)
    {
        Assert.NotNull(button);
        button.OnClick.Invoke();
        _scene.Frames();
    }

    /// <summary>
    /// Compares all three view objects, so a view left active beside the right one fails as well.
    /// </summary>
    private void AssertView(SceneViewEnum view)
    {
        Assert.Equal(view, Window.SceneView);
        Assert.Equal(view == SceneViewEnum.Searching, Window.SearchingObject!.ActiveSelf);
        Assert.Equal(view == SceneViewEnum.SearchComplete, Window.SearchCompleteObject!.ActiveSelf);
        Assert.Equal(view == SceneViewEnum.SearchError, Window.SearchErrorObject!.ActiveSelf);
    }

    // A first search that found the beacon and was finished: the next one is a later search of the scene.
    private void FirstSearchDone()
    {
        Search();
        Seconds(BluetoothStateTime + 0.1f);
        _plugin.Report(Lighthouse);
        _scene.Frames();
        // Only this button finishes the window. The report before it merely switches the view, and
        // the window stays open until the press.
        Click(Window.SearchCompleteCancelButton);
        Assert.False(Window.Owner.ActiveSelf);
    }

    [Fact]
    public void The_scene_asks_for_the_permissions_once_and_keeps_the_window_hidden_until_a_page_asks()
    {
        _scene.LoggedIn();
        Assert.Equal(1, _permission.Requests);
        Assert.False(Window.Owner.ActiveSelf);
        // Login alone must not initialise the plug-in; that waits for the first search.
        Assert.Equal(0, _plugin.Inits);

        FirstSearchDone();
        Search();
        Assert.Equal(1, _permission.Requests);
    }

    [Fact]
    public void The_first_search_switches_Bluetooth_on_initialises_the_state_service_and_scans_only_after_the_check()
    {
        _scene.LoggedIn();
        Search();

        Assert.True(Window.Owner.ActiveSelf);
        Assert.False(_scene.Footer.Owner.ActiveSelf);
        AssertView(SceneViewEnum.Searching);
        Assert.Equal(1, _plugin.SwitchOnRequests);
        Assert.Equal(1, _plugin.Inits);
        Assert.Equal(1, _plugin.StateListeners);
        Assert.Equal(BluetoothLowEnergyState.PoweredOn, Window.BluetoothLowEnergyState);
        Assert.Equal(0, _plugin.ScanStarts);

        // Stops 0.3 seconds short of the check, which leaves room for the frames Search itself
        // used. The next half second then passes it.
        Seconds(BluetoothStateTime - 0.3f);
        Assert.Equal(0, _plugin.ScanStarts);
        Seconds(0.5f);
        Assert.Equal(1, _plugin.ScanStarts);
        Assert.Equal(1, _plugin.RangeListeners);
        Assert.False(DialogShown);
        Assert.True(Window.IsSearching);
    }

    [Fact]
    public void Bluetooth_switched_on_by_the_system_prompt_within_the_check_starts_the_scan()
    {
        _plugin.SetState(BluetoothLowEnergyState.PoweredOff);
        _scene.LoggedIn();
        Search();
        Assert.Equal(BluetoothLowEnergyState.PoweredOff, Window.BluetoothLowEnergyState);

        // The state turns on while the check is still running. The scan then starts because the
        // window judges the latest state at the end of the check, not the one it found at the
        // start.
        Seconds(1.5f);
        _plugin.SetState(BluetoothLowEnergyState.TurningOn);
        _plugin.SetState(BluetoothLowEnergyState.PoweredOn);
        Seconds(BluetoothStateTime);

        Assert.False(DialogShown);
        Assert.Equal(1, _plugin.ScanStarts);
        AssertView(SceneViewEnum.Searching);
    }

    [Theory]
    [InlineData(BluetoothLowEnergyState.PoweredOff, true)]
    [InlineData(BluetoothLowEnergyState.Unauthorized, true)]
    [InlineData(BluetoothLowEnergyState.Unsupported, true)]
    // Never reported within the check: the dialog, though Bluetooth is on.
    [InlineData(BluetoothLowEnergyState.PoweredOn, false)]
    public void Bluetooth_not_usable_at_the_check_shows_the_dialog_whose_button_ends_in_the_error_view(BluetoothLowEnergyState state, bool reported)
    {
        _plugin.SetState(state);
        // With false the plug-in never tells its state, so the window has nothing to go by at the
        // check and treats Bluetooth as unusable.
        _plugin.ReportsOnInit = reported;
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);

        Assert.True(DialogShown);
        Assert.Equal(Utility.GetLocalizeText("BluetoothNotAllowed"), _scene.Alert.MessageText!.Content);
        Assert.False(Window.IsSearching);
        Assert.Equal(0, _plugin.ScanStarts);
        // An unchanged angle after another second shows that the icon stopped when the dialog came
        // up, although the searching view is still the one behind it.
        var angle = Window.SearchingIcon!.Rect.Rotation;
        Seconds(1f);
        Assert.Equal(angle, Window.SearchingIcon.Rect.Rotation);
        AssertView(SceneViewEnum.Searching);

        Click(_scene.Alert.OnceButton);
        Assert.False(DialogShown);
        AssertView(SceneViewEnum.SearchError);
        // Answering the dialog also drops the state subscription, so a later change of Bluetooth
        // cannot reach a search that has ended.
        Assert.Equal(0, _plugin.StateListeners);
        Assert.False(_plugin.Scanning);
    }

    [Fact]
    public void Without_a_scanning_plug_in_the_search_ends_in_the_dialog()
    {
        // Removed before login, so the window never meets a plug-in. It reports Unsupported and
        // still waits for the check before showing the dialog.
        _scene.Host.Loop.SetService<BeaconScanning>(null!);
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);

        Assert.True(DialogShown);
        Assert.Equal(BluetoothLowEnergyState.Unsupported, Window.BluetoothLowEnergyState);
    }

    /// <summary>
    /// Location counts only when the state itself is not usable: PoweredOff scans at once with
    /// location on and does not without it. IBeaconOnly is as good as PoweredOn.
    /// </summary>
    public static TheoryData<BluetoothLowEnergyState, bool, bool> LaterSearches() => new()
    {
        // state at the second search, location enabled, scans at once
        { BluetoothLowEnergyState.PoweredOn, false, true },
        { BluetoothLowEnergyState.IBeaconOnly, false, true },
        { BluetoothLowEnergyState.PoweredOff, true, true },
        { BluetoothLowEnergyState.PoweredOff, false, false },
        { BluetoothLowEnergyState.Resetting, false, false },
    };

    [Theory]
    [MemberData(nameof(LaterSearches))]
    public void A_later_search_scans_at_once_when_Bluetooth_is_usable_or_location_is_on(BluetoothLowEnergyState state, bool location, bool atOnce)
    {
        _scene.LoggedIn();
        FirstSearchDone();
        _plugin.SetState(state);
        _plugin.LocationEnabled = location;
        // The first search has already started a scan, so the count is taken here and the
        // assertion compares the difference.
        var scans = _plugin.ScanStarts;

        Search();

        // The state service is initialised once for the scene, while switching Bluetooth on is
        // requested by each search. The range listener exists only once a scan has started.
        Assert.Equal(1, _plugin.Inits);
        Assert.Equal(2, _plugin.SwitchOnRequests);
        Assert.Equal(scans + (atOnce ? 1 : 0), _plugin.ScanStarts);
        Assert.Equal(1, _plugin.StateListeners);
        Assert.Equal(atOnce ? 1 : 0, _plugin.RangeListeners);
    }

    [Fact]
    public void A_later_search_with_Bluetooth_on_scans_again_after_the_check_still_subscribed_once()
    {
        _scene.LoggedIn();
        FirstSearchDone();
        var scans = _plugin.ScanStarts;
        Search();
        Seconds(BluetoothStateTime + 0.1f);

        // One scan starts at once and a second after the check. The single range listener shows
        // that the second start does not subscribe again, which would handle each report twice.
        Assert.Equal(scans + 2, _plugin.ScanStarts);
        Assert.Equal(1, _plugin.StateListeners);
        Assert.Equal(1, _plugin.RangeListeners);
        Assert.False(DialogShown);
    }

    [Fact]
    public void Bluetooth_switched_off_between_searches_gets_the_dialog_in_the_next_one()
    {
        _scene.LoggedIn();
        FirstSearchDone();
        // The finished search has dropped its state listener, so no event announces this change.
        // The next search must still find Bluetooth off and must not rely on the state it last
        // saw.
        _plugin.SetState(BluetoothLowEnergyState.PoweredOff);
        var scans = _plugin.ScanStarts;

        Search();
        Seconds(BluetoothStateTime + 0.1f);

        Assert.True(DialogShown);
        Assert.Equal(scans, _plugin.ScanStarts);
    }

    [Fact]
    public void A_page_asking_again_during_a_search_keeps_one_subscription_one_turn_and_one_check()
    {
        _scene.LoggedIn();
        FirstSearchDone();
        Search();
        // Calls the manager directly while the search is running, as a second request from the
        // page would.
        _scene.Manager.ChangeBeaconSearchView(() => { });
        Assert.Equal(1, _plugin.StateListeners);
        Assert.Equal(1, _plugin.RangeListeners);

        var before = Window.ElapsedTime;
        Seconds(1f);
        // One second must add about one second of turning. A second turn running beside the first
        // would add about two.
        Assert.InRange(Window.ElapsedTime - before, 0.95f, 1.05f);
        var scans = _plugin.ScanStarts;
        Seconds(BluetoothStateTime);
        // By now the check of either request would be over, so a rise of one proves that only one
        // check was left running.
        Assert.Equal(scans + 1, _plugin.ScanStarts);
    }

    [Fact]
    public void An_empty_range_report_keeps_the_search_running_and_a_beacon_completes_it()
    {
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);

        // A report without beacons is normal while nothing is in range, and must end neither the
        // scan nor the view.
        _plugin.Report();
        _scene.Frames();
        AssertView(SceneViewEnum.Searching);
        Assert.True(Window.IsSearching);
        Assert.True(_plugin.Scanning);

        _plugin.Report(Lighthouse);
        _scene.Frames();
        AssertView(SceneViewEnum.SearchComplete);
        Assert.False(Window.IsSearching);
        Assert.False(_plugin.Scanning);
        Assert.Equal(0, _plugin.StateListeners);
        Assert.Equal(0, _plugin.RangeListeners);
        Assert.True(Window.Owner.ActiveSelf);
    }

    [Fact]
    public async Task Range_reports_from_another_thread_are_handled_on_the_main_thread()
    {
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);

        // The report is complete when the await returns, yet the view is unchanged: the handling
        // is queued for the main thread and runs in the next frame. Scene objects are thus not
        // touched from the reporting thread.
        await Task.Run(() => _plugin.Report(Lighthouse));
        AssertView(SceneViewEnum.Searching);
        _scene.Host.Frame();
        AssertView(SceneViewEnum.SearchComplete);
    }

    [Fact]
    public void Cancel_shows_the_error_view_and_a_report_already_on_its_way_changes_nothing()
    {
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);

        _plugin.Report(Lighthouse);
        // No frame runs between the report and this press, so the report is still queued when the
        // search is cancelled. Handling it afterwards must not turn the error view into the
        // complete view.
        Window.SearchingCancelButton!.OnClick.Invoke();
        _scene.Frames();

        AssertView(SceneViewEnum.SearchError);
        Assert.False(_plugin.Scanning);
        Assert.Equal(0, _plugin.RangeListeners);
        Assert.True(Window.Owner.ActiveSelf);
    }

    [Fact]
    public void Cancel_before_the_check_leaves_no_dialog_and_no_scan_behind()
    {
        _scene.LoggedIn();
        Search();
        Click(Window.SearchingCancelButton);
        // Goes well past the moment of the check, so a check that outlived the cancel would show
        // up as a dialog or a scan.
        Seconds(BluetoothStateTime + 1f);

        AssertView(SceneViewEnum.SearchError);
        Assert.False(DialogShown);
        Assert.Equal(0, _plugin.ScanStarts);
        Assert.Equal(0, _plugin.RangeListeners);
    }

    [Fact]
    public void A_scan_that_cannot_start_is_logged_and_the_search_view_stays_until_cancelled()
    {
        // The plug-in throws this when a scan is started. The window logs it and goes on
        // searching, so cancel remains the way out.
        _plugin.ScanStartFailure = new InvalidOperationException("adapter busy");
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);

        AssertView(SceneViewEnum.Searching);
        Assert.True(Window.IsSearching);
        Assert.Contains(LogLines, l => l.Message.Contains("adapter busy"));
        Click(Window.SearchingCancelButton);
        AssertView(SceneViewEnum.SearchError);
    }

    [Fact]
    public void The_icon_turns_clockwise_once_per_three_seconds_and_goes_on_from_its_angle_in_the_next_search()
    {
        _scene.LoggedIn();
        Search();
        var start = Window.ElapsedTime;
        Seconds(0.75f);
        var turned = Window.ElapsedTime - start;
        Assert.InRange(turned, 0.7f, 0.8f);
        // The angle follows from the total elapsed time and is negative for clockwise. With a turn
        // of three seconds, 0.75 seconds give -360 × 0.75 / 3 = -90 degrees.
        Assert.Equal(-360f * Window.ElapsedTime / OnceRotationTime, Window.SearchingIcon!.Rect.Rotation, 0.01f);

        Click(Window.SearchingCancelButton);
        var stopped = Window.ElapsedTime;
        Seconds(1f);
        // Elapsed time stands still while the error view is shown. The next search can therefore
        // continue from the same angle instead of jumping.
        Assert.Equal(stopped, Window.ElapsedTime);
        Click(Window.SearchErrorCancelButton);

        // The page's message takes a few frames: the icon has turned them on from where it stopped.
        Search();
        Assert.InRange(Window.ElapsedTime, stopped + 0.01f, stopped + 0.15f);
        Seconds(0.75f);
        Assert.InRange(Window.ElapsedTime, stopped + 0.7f, stopped + 0.85f);
        Assert.Equal(-360f * Window.ElapsedTime / OnceRotationTime, Window.SearchingIcon.Rect.Rotation, 0.01f);
    }

    /// <summary>
    /// Back during a search only cancels it, so the window stays with the error view. In the
    /// complete and error views it finishes the window, and the footer and the page return.
    /// </summary>
    [Theory]
    [InlineData(SceneViewEnum.Searching, SceneViewEnum.SearchError, true)]
    [InlineData(SceneViewEnum.SearchComplete, SceneViewEnum.None, false)]
    [InlineData(SceneViewEnum.SearchError, SceneViewEnum.None, false)]
    public void The_back_key_presses_the_button_of_the_view_shown(SceneViewEnum shown, SceneViewEnum after, bool stillShown)
    {
        var finished = 0;
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);
        if (shown == SceneViewEnum.SearchComplete) _plugin.Report(Lighthouse);
        if (shown == SceneViewEnum.SearchError) Window.OnSearchingCancelButton();
        _scene.Frames();
        AssertView(shown);
        var pageCallback = Window.FinishCallback;
        // Wraps the page's own callback instead of replacing it, so the call is counted and the
        // footer and page are still restored.
        Window.FinishCallback = () => { finished++; pageCallback?.Invoke(); };

        _scene.Host.Back();
        _scene.Frames();

        Assert.Equal(stillShown, Window.Owner.ActiveSelf);
        if (stillShown) AssertView(after);
        Assert.Equal(stillShown ? 0 : 1, finished);
        Assert.Equal(!stillShown, _scene.Footer.Owner.ActiveSelf);
        Assert.Equal(!stillShown, _scene.View.Visible);
    }

    [Fact]
    public void The_back_key_over_the_Bluetooth_dialog_answers_the_dialog_only()
    {
        _plugin.SetState(BluetoothLowEnergyState.PoweredOff);
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);
        Assert.True(DialogShown);

        _scene.Host.Back();
        _scene.Frames();

        // One key press must have one effect. If the window reacted to it as well, the error view
        // would be closed along with the dialog and the window would be hidden.
        Assert.False(DialogShown);
        Assert.True(Window.Owner.ActiveSelf);
        AssertView(SceneViewEnum.SearchError);
    }

    [Fact]
    public void Finishing_gives_the_page_and_the_footer_back_once()
    {
        _scene.LoggedIn();
        // Login may already have changed the visibility, so only the changes from here on are
        // compared: hidden when the search opens, shown again when it finishes.
        var changes = _scene.View.VisibilityChanges.Count;
        Search();
        Assert.Equal([false], _scene.View.VisibilityChanges.Skip(changes).ToList());

        Seconds(BluetoothStateTime + 0.1f);
        _plugin.Report(Lighthouse);
        _scene.Frames();
        Click(Window.SearchCompleteCancelButton);

        Assert.False(Window.Owner.ActiveSelf);
        // The callback is cleared once used, so a second finish cannot restore the page and footer
        // again.
        Assert.Null(Window.FinishCallback);
        Assert.True(_scene.Footer.Owner.ActiveSelf);
        Assert.Equal([false, true], _scene.View.VisibilityChanges.Skip(changes).ToList());
        // Nothing is sent to the page.
        Assert.DoesNotContain(_scene.View.ScriptTexts, s => s.Contains("beacon", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Leaving_the_scene_during_a_search_stops_the_scan_and_drops_the_subscriptions()
    {
        _scene.LoggedIn();
        Search();
        Seconds(BluetoothStateTime + 0.1f);
        Assert.True(_plugin.Scanning);
        // Kept in a local because the scene change destroys the window, and the test still has to
        // ask it afterwards.
        var window = Window;

        _scene.Host.Loop.Scenes.Load("Spawn");
        _scene.Frames();
        Assert.True(window.IsDestroyed);

        Assert.False(_plugin.Scanning);
        Assert.Equal(0, _plugin.StateListeners);
        Assert.Equal(0, _plugin.RangeListeners);
    }

    /// <summary>
    /// Counts the requests and grants nothing, which is enough to show that the scene asks once and
    /// later searches do not ask again.
    /// </summary>
    private sealed class CountingPermission : IBeaconPermission
    {
        public int Requests { get; private set; }
        public void RequestPermission() => Requests++;
    }
}
