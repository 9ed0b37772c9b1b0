/*
 * Tests of the birthday popup, which is built from its template on a test host and driven as a
 * player would: by buttons, the back key, a drag and the mouse wheel. The server time, region and
 * stored birthday live in shared App state, so they are set before the popup is built. SetBirthDay
 * cuts a picked date to one that exists and is not after the server's today. Start then stores the
 * age class in Prefs and the birthday in App, and reports to a recording navigator. That navigator
 * only keeps the callback it is given, so a test invokes it to see what the popup does next.
 */
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Tutorial;

public class BirthDayInputPopupTests : TutorialWindowTestBase
{
    /// <summary>
    /// The App values come first because the popup takes its date limits and its starting date from
    /// them. An empty birthday means that none was entered in this run.
    /// </summary>
    private BirthDayInputPopup Open(DateTime server, string region = "us", string birthday = "")
    {
        App.ServerApiRequestTime = server;
        App.AccessRegionType = region;
        App.BirthdayStr = birthday;
        return Build<BirthDayInputPopup>(AppTemplates.BirthDayInputPopup);
    }

    /// <summary>
    /// The February rows cover each branch of the leap year rule: 2024 divides by 4, 1900 and 2100
    /// divide by 100 but not by 400, and 2000 divides by 400.
    /// </summary>
    [Theory]
    [InlineData(2023, 1, 31)]
    [InlineData(2023, 2, 28)]
    [InlineData(2024, 2, 29)]
    [InlineData(2000, 2, 29)]
    [InlineData(1900, 2, 28)]
    [InlineData(2100, 2, 28)]
    [InlineData(2023, 4, 30)]
    [InlineData(2023, 6, 30)]
    [InlineData(2023, 9, 30)]
    [InlineData(2023, 11, 30)]
    [InlineData(2023, 12, 31)]
    public void Days_of_a_month_follow_the_Gregorian_calendar(int year, int month, int days)
    {
        Assert.Equal(days, BirthDayInputPopup.GetDayOfMonth(year, month));
        Assert.Equal(DateTime.DaysInMonth(year, month), BirthDayInputPopup.GetDayOfMonth(year, month));
    }

    /// <summary>
    /// Three rules are covered. A day past the end of its month drops to the last day, so 31 April
    /// becomes 30 April. Text that is not a number falls back to the lowest value, which gives 1
    /// January 1900. A date past the server's today becomes that day as a whole, so 31 December
    /// 2026 turns into 15 June and does not keep its month or day.
    /// </summary>
    [Theory]
    // picked month, day, year -> shown month, day, year (the server's today is 15 June 2026)
    [InlineData("4", "31", "1990", 4, 30, 1990)]
    [InlineData("2", "31", "2000", 2, 29, 2000)]
    [InlineData("2", "29", "1900", 2, 28, 1900)]
    [InlineData("2", "29", "2024", 2, 29, 2024)]
    [InlineData("2", "29", "2023", 2, 28, 2023)]
    [InlineData("7", "4", "1990", 7, 4, 1990)]
    [InlineData("", "x", "nineteen", 1, 1, 1900)]
    // A date after the server's today is replaced by today.
    [InlineData("6", "15", "2026", 6, 15, 2026)]
    [InlineData("6", "16", "2026", 6, 15, 2026)]
    [InlineData("12", "31", "2026", 6, 15, 2026)]
    public void A_picked_date_is_cut_to_its_month_and_to_the_servers_today(string month, string day, string year,
        int shownMonth, int shownDay, int shownYear)
    {
        var popup = Open(new DateTime(2026, 6, 15, 9, 30, 0));
        popup.SetBirthDay(month, day, year);
        // SelectedDate is right as soon as SetBirthDay returns, as the month switching test relies
        // on; the frames let the drums catch up before their values are read.
        Host.Frames(3);

        Assert.Equal((shownMonth, shownDay, shownYear), popup.SelectedDate);
        Assert.Equal(shownMonth.ToString(), popup.MonthDropdown!.currentValue);
        Assert.Equal(shownDay.ToString(), popup.DayDropdown!.currentValue);
        Assert.Equal(shownYear.ToString(), popup.YearDropdown!.currentValue);
        // The day list offers the days of the month shown, no more.
        Assert.Equal(DateTime.DaysInMonth(shownYear, shownMonth) + 2, popup.DayDropdown.Entries.Count(e => e.ActiveSelf));
    }

    [Fact]
    public void Switching_the_month_after_picking_the_31st_lowers_the_day()
    {
        var popup = Open(new DateTime(2026, 6, 15));
        popup.SetBirthDay("1", "31", "2000");
        // The day handed on is the one the popup has already cut, as a drum would report it. The
        // losses therefore add up: 31 becomes 30 in April, 29 in February 2000 and 28 in February
        // 1900.
        popup.SetBirthDay("4", popup.SelectedDate.Day.ToString(), "2000");
        Assert.Equal((4, 30, 2000), popup.SelectedDate);
        popup.SetBirthDay("2", popup.SelectedDate.Day.ToString(), "2000");
        Assert.Equal((2, 29, 2000), popup.SelectedDate);
        popup.SetBirthDay("2", popup.SelectedDate.Day.ToString(), "1900");
        Assert.Equal((2, 28, 1900), popup.SelectedDate);
    }

    [Theory]
    [InlineData(2031)]
    [InlineData(2026)]
    [InlineData(2019)]
    public void The_year_list_runs_from_1900_to_the_year_of_the_servers_clock(int serverYear)
    {
        var popup = Open(new DateTime(serverYear, 3, 1));
        Assert.Equal(serverYear, popup.BirthDayYearMax);
        Assert.Equal("1900", popup.YearDropdown!.scrollValueList[0]);
        Assert.Equal(serverYear.ToString(), popup.YearDropdown.scrollValueList[^1]);
        // Both ends count, so a server year of 2026 gives 2026 - 1900 + 1 = 127 entries.
        Assert.Equal(serverYear - 1900 + 1, popup.YearDropdown.scrollValueList.Count);
        Assert.Equal(["1", "12"], new[] { popup.MonthDropdown!.scrollValueList[0], popup.MonthDropdown.scrollValueList[^1] });
        Assert.Equal(31, popup.DayDropdown!.scrollValueList.Count);
    }

    [Fact]
    public void A_server_clock_in_a_later_year_extends_the_year_list_when_the_popup_is_shown_again()
    {
        var popup = Open(new DateTime(2026, 12, 31, 23, 0, 0));
        // The clock passes New Year while the popup exists. Reset has to read it again, otherwise
        // the list would still end at 2026.
        App.ServerApiRequestTime = new DateTime(2027, 1, 1, 0, 5, 0);
        popup.Reset();
        Assert.Equal("2027", popup.YearDropdown!.scrollValueList[^1]);
    }

    /// <summary>
    /// A birthday counts from the day itself: born on 10 May 2008, a player is 18 on 10 May 2026,
    /// while one born a day later is still 17 and falls into Over16. That class covers 16 and 17;
    /// anyone younger, even born today, is Under16.
    /// </summary>
    [Theory]
    // birthday (month, day, year), the server's today -> stored age class
    [InlineData(5, 10, 2008, "2026-05-10", AgeLimit.Over18)]
    [InlineData(5, 11, 2008, "2026-05-10", AgeLimit.Over16)]
    [InlineData(5, 10, 2010, "2026-05-10", AgeLimit.Over16)]
    [InlineData(5, 11, 2010, "2026-05-10", AgeLimit.Under16)]
    [InlineData(1, 1, 1984, "2026-05-10", AgeLimit.Over18)]
    [InlineData(5, 10, 2026, "2026-05-10", AgeLimit.Under16)]
    // Born on a leap day: a year older on 1 March in other years, on 29 February in leap years.
    [InlineData(2, 29, 2008, "2026-02-28", AgeLimit.Over16)]
    [InlineData(2, 29, 2008, "2026-03-01", AgeLimit.Over18)]
    [InlineData(2, 29, 2008, "2024-02-28", AgeLimit.Under16)]
    [InlineData(2, 29, 2008, "2024-02-29", AgeLimit.Over16)]
    public void Start_stores_the_age_class_against_the_servers_clock(int month, int day, int year, string server, AgeLimit expected)
    {
        // The device clock is a year or more off: only the server's date counts.
        var popup = Open(DateTime.Parse(server, System.Globalization.CultureInfo.InvariantCulture).AddHours(10));
        popup.SetBirthDay(month.ToString(), day.ToString(), year.ToString());
        // Start is disabled until the box is ticked, so without this click nothing would be
        // stored.
        Click("CheckButton");
        Click("StartButton");

        // The default of -1 shows up here if Start stored nothing.
        Assert.Equal((int)expected, Prefs.GetInt(AgeLimitKey, -1));
        // Month, day and year are padded to eight digits, so 10 May 2008 is stored as 05102008.
        Assert.Equal($"{month:D2}{day:D2}{year:D4}", App.BirthdayStr);
        Assert.Equal(["NextBirthDayInputPopup"], Navigator.Calls);
    }

    [Fact]
    public void The_birthday_of_this_run_fills_the_pickers_again_and_a_new_run_starts_at_1984()
    {
        var first = Open(new DateTime(2026, 5, 10), birthday: "");
        Assert.Equal((1, 1, 1984), first.SelectedDate);
        first.SetBirthDay("7", "4", "1990");
        Click("CheckButton");
        Click("StartButton");
        Assert.Equal("07041990", App.BirthdayStr);

        // Reset must bring back the date confirmed in this run and not the default of 1 January
        // 1984.
        first.Reset();
        Assert.Equal((7, 4, 1990), first.SelectedDate);
    }

    [Fact]
    public void Start_stays_disabled_until_the_box_is_ticked_and_the_box_is_unticked_each_time_the_popup_opens()
    {
        var popup = Open(new DateTime(2026, 5, 10));
        Assert.False(popup.isCheck);
        Assert.False(ButtonNamed("StartButton").Interactable);
        // A click on the disabled button must have no effect at all: no call to the controller and
        // no stored age class.
        Click("StartButton");
        Assert.Empty(Navigator.Calls);
        Assert.Null(Prefs.HasKey(AgeLimitKey) ? "stored" : null);

        Click("CheckButton");
        Assert.True(popup.isCheck);
        Assert.True(ButtonNamed("StartButton").Interactable);
        Assert.True(Shown("CheckOn").ActiveSelf);
        Click("CheckButton");
        Assert.False(ButtonNamed("StartButton").Interactable);
        // The third click leaves the box ticked, so that the reopening below has a tick to clear.
        Click("CheckButton");

        // Shown again by the controller: reset, then opened.
        popup.Reset();
        popup.Open();
        Host.Advance(0.5f);
        Assert.False(popup.isCheck);
        Assert.False(ButtonNamed("StartButton").Interactable);
        Assert.True(Shown("CheckOff").ActiveSelf);
    }

    [Fact]
    public void Close_and_the_back_key_ask_the_controller_about_quitting_and_leave_the_popup_as_it_was()
    {
        var popup = Open(new DateTime(2026, 5, 10));
        Click("CheckButton");
        Click("CloseButton");
        Back();
        Assert.Equal(["BackBirthDayInputPopup", "BackBirthDayInputPopup"], Navigator.Calls);
        // Running the callback of the quit question must not close the popup or clear the tick,
        // since the player may decide to stay.
        Navigator.LastCallback!.Invoke();
        Host.Advance(0.5f);
        Assert.True(popup.Owner.ActiveInHierarchy);
        Assert.True(popup.isCheck);
    }

    [Fact]
    public void The_start_callback_closes_the_popup_and_leaves_the_box_unticked()
    {
        var popup = Open(new DateTime(2026, 5, 10));
        Click("CheckButton");
        Click("StartButton");
        // Start itself only reports to the controller; the popup closes when the controller runs
        // this callback.
        Navigator.LastCallback!.Invoke();
        Host.Advance(0.5f);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.False(popup.isCheck);
    }

    [Fact]
    public void Dragging_the_day_drum_picks_the_day_it_stops_on_and_a_short_month_cuts_it()
    {
        var popup = Open(new DateTime(2026, 5, 10));
        popup.SetBirthDay("1", "29", "2001");
        Host.Frames(3);
        var day = popup.DayDropdown!.Owner;
        // The pointer works in world coordinates, so the centre of the drum is transformed out of
        // its local space.
        var at = System.Numerics.Vector2.Transform(day.Rect.LocalRect.Center, day.Rect.WorldMatrix);
        // Up by two entries (150 units each, half a pixel per unit): two days later.
        Host.Pointer(Vela.Engine.PointerPhase.Down, at);
        // One entry is 150 units or 75 pixels, so two entries take 150 pixels, made here in ten
        // moves of 15. Each move gets its own frame, and the release is at the last point, so the
        // drum stops on 29 + 2 = 31.
        for (var i = 1; i <= 10; i++)
        {
            Host.Pointer(Vela.Engine.PointerPhase.Move, at - new System.Numerics.Vector2(0, 15f * i));
            Host.Frame();
        }
        Host.Pointer(Vela.Engine.PointerPhase.Up, at - new System.Numerics.Vector2(0, 150f));
        Host.Frames(3);
        Assert.Equal((1, 31, 2001), popup.SelectedDate);

        // 2001 is not a leap year, so the dragged 31 is cut to 28 in February.
        popup.SetBirthDay("2", popup.SelectedDate.Day.ToString(), "2001");
        Host.Frames(3);
        Assert.Equal((2, 28, 2001), popup.SelectedDate);
        Assert.Equal("28", popup.DayDropdown.currentValue);
    }

    [Fact]
    public void The_mouse_wheel_turns_a_drum_one_value_per_notch()
    {
        var popup = Open(new DateTime(2026, 5, 10));
        Host.Frames(2);
        var month = popup.MonthDropdown!.Owner;
        var at = System.Numerics.Vector2.Transform(month.Rect.LocalRect.Center, month.Rect.WorldMatrix);
        // The event waits in the input queue until the next frame handles it. A notch of -1 moves
        // the month from 1 to 2 and leaves day and year alone.
        Host.Loop.Input.Enqueue(new Vela.Engine.WheelEvent(at, new System.Numerics.Vector2(0, -1)));
        Host.Frame();
        Assert.Equal((2, 1, 1984), popup.SelectedDate);
    }
}
