/*
 * Opens the dev console page in a real browser at phone size and checks its layout and its
 * create-member form. OpenConsoleAsync returns a page whose script has already filled in content,
 * and the tests then read the DOM or compare it with the server's Control. Browser and server come
 * from the shared fixture and nothing is reset here, so rows made by one test may still be there
 * in the other.
 */
using PuppeteerSharp;
using Vela.DevServer.Control;
using Vela.DevServer.Tests.Support;

namespace Vela.DevServer.Tests;

/// <summary>The console page in Chromium at a phone's width (390 px), filled with rows whose cells are long.</summary>
public sealed class ConsoleLayoutTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _fixture;

    public ConsoleLayoutTests(BrowserFixture fixture) => _fixture = fixture;

    private async Task<IPage> OpenConsoleAsync()
    {
        var page = await _fixture.Browser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 390, Height = 844 });
        await page.GoToAsync(_fixture.Host.ApiBaseUrl + "/dev/", WaitUntilNavigation.Networkidle0);
        // An idle network does not prove that the script has rendered its data, so this waits
        // until the hosts element has text.
        await page.WaitForFunctionAsync("() => document.getElementById('hosts').textContent.length > 0",
            new WaitForFunctionOptions { Timeout = 15_000 });
        return page;
    }

    [Fact]
    public async Task At_390_px_no_table_widens_the_page()
    {
        for (var i = 0; i < 3; i++) await _fixture.Host.Control.CreateMemberAsync(MemberPreset.Banned);
        using (var client = _fixture.Client()) await client.RegisterAndLoginAsync();
        // No request goes to this path; the fault is there for its long table cell. All rows are
        // made before the page opens.
        _fixture.Host.Control.SetFault("users/some/long/path/for/the/table", FaultPlan.Delay(5));

        await using var page = await OpenConsoleAsync();
        var scrollWidth = await page.EvaluateExpressionAsync<int>("document.scrollingElement.scrollWidth");
        Assert.True(scrollWidth <= 390, $"the page is {scrollWidth} px wide");
        // The members table still shows all of its columns, inside a box that scrolls sideways.
        var (tableWidth, boxWidth) = (await page.EvaluateExpressionAsync<int>("document.getElementById('members').scrollWidth"),
            await page.EvaluateExpressionAsync<int>("document.getElementById('members').parentElement.clientWidth"));
        // Guards against passing the width check by squeezing the columns: the table must stay
        // wider than the box around it.
        Assert.True(tableWidth > boxWidth, $"table {tableWidth} px in a box of {boxWidth} px: the columns were squeezed instead");
    }

    [Fact]
    public async Task The_create_member_form_shows_the_new_members_ids()
    {
        await using var page = await OpenConsoleAsync();
        await page.SelectAsync("#m-state", "under16");
        await page.ClickAsync("button[onclick='createMember()']");
        // The id element appears only once the member has been created, so reading it straight
        // after the click could fail.
        await page.WaitForSelectorAsync("#created-login-id", new WaitForSelectorOptions { Timeout = 15_000 });
        var loginId = await page.EvaluateExpressionAsync<string>("document.getElementById('created-login-id').textContent");
        var member = _fixture.Host.Control.FindMember(loginId);
        Assert.NotNull(member);
        // The form's under16 choice arrives as age class 1.
        Assert.Equal(1, member.AgeClass);
        Assert.Equal(member.DispId, await page.EvaluateExpressionAsync<string>("document.getElementById('created-disp-id').textContent"));
    }
}
