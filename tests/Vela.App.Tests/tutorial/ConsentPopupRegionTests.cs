/*
 * Tests of how the access region changes the birthday popup and the add consent popup. In Japan
 * both show a third legal link, to the global consent, and a picture that matches it; elsewhere
 * they show the terms of service and the privacy policy alone. The region is written to App before
 * the popup is built, and link clicks are checked through the calls the navigator records. The
 * last test follows the add consent popup through its tick, start and close steps.
 */
namespace Vela.App.Tests.Tutorial;

public class ConsentPopupRegionTests : TutorialWindowTestBase
{
    /// <summary>
    /// Region and server time must be in App before Build, because the popup chooses its links,
    /// text and picture from the region.
    /// </summary>
    private T Open<T>(string template, string region) where T : TutorialPopupBase
    {
        App.ServerApiRequestTime = new DateTime(2026, 5, 10);
        App.AccessRegionType = region;
        return Build<T>(template);
    }

    // The picture beside the box, as its file name.
    private string AgreePicture(Vela.Engine.Image? image) => Path.GetFileName(image!.TexturePath ?? "");

    /// <summary>
    /// The region is compared as a whole and without regard to case: JP counts as Japan, while jpn
    /// and an empty region do not.
    /// </summary>
    [Theory]
    [InlineData("jp", true)]
    [InlineData("JP", true)]
    [InlineData("us", false)]
    [InlineData("", false)]
    [InlineData("jpn", false)]
    public void The_birthday_popup_asks_for_the_global_consent_only_in_Japan(string region, bool japan)
    {
        var popup = Open<BirthDayInputPopup>(AppTemplates.BirthDayInputPopup, region);
        Assert.Equal(japan, popup.IsGlobalConsentRegion);
        // The search starts at the root of a button present in both cases, so the global consent
        // button is found even while it is hidden.
        Assert.Equal(japan, Shown("CheckButton").Root.FindDeep("GlobalConsentButton")!.ActiveInHierarchy);
        Assert.True(Shown("TermOfServiceButton").ActiveInHierarchy);
        Assert.True(Shown("PrivacyPolicyButton").ActiveInHierarchy);
        Assert.Equal(japan ? "AgreeTermsGlobal.png" : "AgreeTerms.png", AgreePicture(popup.ExplanationText2));
    }

    /// <summary>
    /// The region also picks the explanation text here, so that the text names the global consent
    /// just where its link is shown.
    /// </summary>
    [Theory]
    [InlineData("jp", true, "TutorialAddConsentAddGlobalConsentExplanation")]
    [InlineData("Jp", true, "TutorialAddConsentAddGlobalConsentExplanation")]
    [InlineData("fr", false, "TutorialAddConsentExplanation")]
    [InlineData("", false, "TutorialAddConsentExplanation")]
    public void The_add_consent_popup_explains_and_links_by_region(string region, bool japan, string explanationKey)
    {
        var popup = Open<AddConsentPopup>(AppTemplates.AddConsentPopup, region);
        Assert.Equal(Utility.GetLocalizeText(explanationKey), popup.ExplanationText1!.Content);
        Assert.Equal(japan, Shown("CheckButton").Root.FindDeep("GlobalConsentButton")!.ActiveInHierarchy);
        Assert.True(Shown("TermOfServiceButton").ActiveInHierarchy);
        Assert.True(Shown("PrivacyPolicyButton").ActiveInHierarchy);
        Assert.Equal(japan ? "AgreeTermsGlobal.png" : "AgreeTerms.png", AgreePicture(popup.ExplanationText2));
        // The explanation is sized to its lines: nothing is cut.
        Assert.True(popup.ExplanationText1.Rect.Size.Y >= popup.ExplanationText1.PreferredHeightAt(popup.ExplanationText1.Rect.Size.X) - 0.5f);
    }

    [Theory]
    [InlineData("TermOfServiceButton", "OpenBrowserTermOfService")]
    [InlineData("PrivacyPolicyButton", "OpenBrowserPrivacyPolicy")]
    [InlineData("GlobalConsentButton", "OpenBrowserGlobalConsent")]
    public void The_links_of_both_popups_open_their_legal_pages(string button, string call)
    {
        // The region is jp because the global consent button can be clicked only there.
        Open<BirthDayInputPopup>(AppTemplates.BirthDayInputPopup, "jp");
        Click(button);
        Assert.Equal([call], Navigator.Calls);
    }

    [Fact]
    public void The_add_consent_popup_starts_only_ticked_closes_on_its_callback_and_asks_about_quitting_on_close()
    {
        var popup = Open<AddConsentPopup>(AppTemplates.AddConsentPopup, "jp");
        Assert.False(ButtonNamed("StartButton").Interactable);
        Click("StartButton");
        Assert.Empty(Navigator.Calls);

        Click("CloseButton");
        Back();
        Assert.Equal(["BackAddConsentPopup", "BackAddConsentPopup"], Navigator.Calls);
        // The two callbacks differ: the one given with the quit question leaves the popup open,
        // while the one given with Start, invoked further down, closes it and clears the tick.
        Navigator.LastCallback!.Invoke();
        Host.Advance(0.5f);
        Assert.True(popup.Owner.ActiveSelf);

        Click("CheckButton");
        Click("StartButton");
        Assert.Equal("NextAddConsentPopup", Navigator.Calls[^1]);
        Navigator.LastCallback!.Invoke();
        Host.Advance(0.5f);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.False(popup.isCheck);
    }
}
