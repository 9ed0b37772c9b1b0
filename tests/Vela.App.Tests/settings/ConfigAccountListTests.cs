/*
 * Builds the account rows and the unlink popup from registered templates in a headless host, then
 * checks them through Reset, their texts and their buttons. Row makes a row ready by instantiating
 * its template, running a frame, finding the component and initializing it. The popup test does
 * its own set-up, because it needs a canvas and time to open. Expected texts are looked up in the
 * app's localization data, mostly through Format, so rewording a text does not break the tests.
 */
using Vela.App.Tests.Core;
using Vela.Engine;
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Settings;

/// <summary>The four account rows and the unlink popup on their own: texts, reported heights and what their buttons report.</summary>
public sealed class ConfigAccountListTests : CoreTestBase
{
    private readonly HeadlessHost _host = new(540, 1170);

    public ConfigAccountListTests()
    {
        // Fixes the language and loads the texts before a row is built, since the expected and the
        // shown texts both depend on them.
        Utility.SetAppLanguageData("en");
        Utility.SetLocalizeTextData();
        AppTemplates.EnsureRegistered();
    }

    private T Row<T>(string template) where T : ConfigAccountListBase
    {
        var root = Templates.Instantiate(template);
        _host.Frame();
        // Searches inactive objects too, so a template part that starts hidden still yields its
        // row.
        var row = root.GetComponentInChildren<T>(includeInactive: true)!;
        row.Initialize(null);
        return row;
    }

    private static string Format(string key, string value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, UtilityFunction.Instance.GetLocalizeText(key), value);

    [Fact]
    public void An_empty_nickname_hides_its_container_and_lowers_the_reported_height_by_it()
    {
        var named = Row<ConfigAccountLinkedList>(AppTemplates.ConfigAccountLinkedList);
        named.Reset("Tsubasa", AccountLinkTypeEnum.Google);
        var withName = named.TemplateHeightLength;
        var unnamed = Row<ConfigAccountLinkedList>(AppTemplates.ConfigAccountLinkedList);

        unnamed.Reset("", AccountLinkTypeEnum.Google);

        Assert.False(unnamed.AccountNameContainer!.ActiveSelf);
        // The difference must be the name container's height and nothing else, within 0.01 for
        // float rounding.
        Assert.Equal(withName - ConfigAccountListTemplates.NameHeight, unnamed.TemplateHeightLength, 0.01f);
        Assert.True(named.AccountNameContainer!.ActiveSelf);
        // An active container does not mean that AccountNameObj is shown: it stays inactive even
        // with a nickname.
        Assert.False(named.AccountNameObj!.ActiveSelf);
        Assert.True(withName > ConfigAccountListBase.AddTemplateHeightLength);
    }

    [Theory]
    [InlineData(AccountLinkTypeEnum.Mail, "ConfigAccountMail")]
    [InlineData(AccountLinkTypeEnum.Apple, "ConfigAccountApple")]
    [InlineData(AccountLinkTypeEnum.None, null)]
    public void The_linked_row_names_the_method_mail_included(AccountLinkTypeEnum type, string? name)
    {
        var row = Row<ConfigAccountLinkedList>(AppTemplates.ConfigAccountLinkedList);
        row.Reset("Tsubasa", type);
        // A null name stands for no method: the description is still shown, with an empty string
        // filled in.
        Assert.Equal(Format("ConfigAccountLinkedListDescription", name == null ? "" : UtilityFunction.Instance.GetLocalizeText(name)),
            row.DescriptionText!.Content);
    }

    /// <summary>
    /// Mail fills the description with an empty string here, where the linked row names it, yet the
    /// button still reports Mail.
    /// </summary>
    [Theory]
    [InlineData(AccountLinkTypeEnum.Mail, "")]
    [InlineData(AccountLinkTypeEnum.Twitter, "Twitter")]
    public void The_pending_sns_row_leaves_the_mail_unnamed_and_its_login_button_reports_its_type(AccountLinkTypeEnum type, string name)
    {
        var row = Row<ConfigAccountLinkTemporarySnsList>(AppTemplates.ConfigAccountLinkTemporarySnsList);
        var reported = new List<AccountLinkTypeEnum>();
        row.LoginButtonCallback = reported.Add;
        row.Reset("Tsubasa", type);

        Assert.Equal(Format("ConfigAccountLinkTemporarySnsListDescription", name), row.DescriptionText!.Content);
        row.LoginButton!.OnClick.Invoke();
        Assert.Equal([type], reported);
    }

    [Fact]
    public void The_not_linked_row_reports_each_button_and_keeps_the_height_it_measured()
    {
        var row = Row<ConfigAccountNotLinkedList>(AppTemplates.ConfigAccountNotLinkedList);
        // Read before Reset, so the last assert compares the height from set-up with the one Reset
        // leaves.
        var height = row.TemplateHeightLength;
        var reported = new List<AccountLinkTypeEnum>();
        row.LinkButtonCallback = reported.Add;

        row.Reset("ignored");
        // Pressed in the order of the expected list, so a button wired to another type shows up as
        // a mismatch at its own place.
        foreach (var b in new[] { row.MailLinkButton, row.FacebookLinkButton, row.TwitterLinkButton, row.GoogleLinkButton, row.AppleLinkButton })
            b!.OnClick.Invoke();

        Assert.Equal([AccountLinkTypeEnum.Mail, AccountLinkTypeEnum.Facebook, AccountLinkTypeEnum.Twitter, AccountLinkTypeEnum.Google, AccountLinkTypeEnum.Apple], reported);
        Assert.False(row.DescriptionImage!.Owner.ActiveSelf);
        Assert.False(row.DescriptionCautionImage!.Owner.ActiveSelf);
        Assert.Equal(height, row.TemplateHeightLength);
    }

    /// <summary>
    /// The name column picks the text: null selects the separate e-mail description with nothing
    /// filled in, a word fills the general description, and an empty string fills it with nothing.
    /// </summary>
    [Theory]
    [InlineData(AccountLinkTypeEnum.Mail, null)]
    [InlineData(AccountLinkTypeEnum.Facebook, "Facebook")]
    [InlineData(AccountLinkTypeEnum.None, "")]
    public void The_popup_names_what_is_removed_and_its_unlink_button_leaves_it_open(AccountLinkTypeEnum type, string? name)
    {
        var root = Templates.Instantiate(AppTemplates.ConfigAccountLinkPopupWindow);
        var popup = root.GetComponent<ConfigAccountLinkPopupWindow>()!;
        popup.Initialize(root.GetComponent<Canvas>());
        var lifted = 0;
        popup.Reset(type, () => lifted++, null, null, null, null);
        popup.Open();
        _host.Advance(0.3f);

        Assert.Equal(name == null ? UtilityFunction.Instance.GetLocalizeText("ConfigAccountLinkedPopupDescriptionEmail")
            : Format("ConfigAccountLinkedPopupDescription", name), popup.DescriptionText!.Content);
        popup.LiftButton!.OnClick.Invoke();
        _host.Advance(0.3f);
        Assert.Equal(1, lifted);
        // A scale still at MaxScale 0.3 seconds after the press shows that the popup has not begun
        // to close; the press ran the callback once and left the window alone.
        Assert.Equal(PopupWindowBase.MaxScale, popup.Content.Scale.X);
    }
}
