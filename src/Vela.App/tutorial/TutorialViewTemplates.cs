/*
 * Builds the object trees of the tutorial's registration choice, registration, sign-in and notice
 * views, and wires each tree to its window component. Each build takes a frame from View, fills
 * its body with cards or pages, hands the buttons, fields and texts to the window, adds the window
 * to the frame's root and returns that root. Pictures are joined in two halves by an enum value:
 * LocalizeImageList gives the value a picture name, SetLocalizeTarget gives it the object to show
 * it on. The States tables open the built views in chosen conditions through TutorialPreview.Show.
 * Nothing is kept from one build to the next.
 */
using System.Numerics;
using Vela.Engine;
using static Vela.App.DefineManager;
using static Vela.App.TutorialUi;

namespace Vela.App;

/// <summary>
/// The registration choice view: the under-16 page and the over-16 pages (an introduction, then the three
/// choices) in one scrolling body, the copyright line below them.
/// </summary>
public static class RegistSelectWindowTemplate
{
    /// <summary>
    /// Build passes this key to Text itself and does not hand the label to the window. The two
    /// over-16 description texts work the other way: they get no wording in Build, and the window
    /// receives the labels.
    /// </summary>
    public const string Under16TextKey = "TutorialRegistSelectUnder16Text";

    /// <summary>
    /// The age limit picks the page group. The choices page is reached by calling the window's own
    /// OnOver16NextButton once after opening for Over16, so this state shows that page only as long
    /// as one such step leads there.
    /// </summary>
    public static readonly TemplateState[] States =
    [
        new("over 16, introduction", o => TutorialPreview.Show<RegistSelectWindow>(o, AgeLimit.Over18)),
        new("over 16, choices", o => TutorialPreview.Show<RegistSelectWindow>(o, AgeLimit.Over16, w => w.OnOver16NextButton())),
        new("under 16", o => TutorialPreview.Show<RegistSelectWindow>(o, AgeLimit.Under16)),
    ];

    /// <summary>
    /// Puts the pages of both age groups into each instance and leaves the choice between them to
    /// the window, which receives the page objects. The parent may be null and goes to View as it
    /// is.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        // Without a header this view has no title, no back button and no HeaderInset to hand over.
        // TutorialViewBase.SetScreenArea checks the inset for null before it sizes the strip.
        var f = View(AppTemplates.RegistSelectWindow, parent, header: false);
        var content = f.Body.Content;
        // The window is only created here. Its buttons and pages do not exist yet, so they are
        // assigned further down, and the window joins the tree after that.
        var window = new RegistSelectWindow
        {
            WrapTransform = f.Wrap.Rect,
            ScrollRect = f.Body.Scroll,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(RegistSelectWindow.LocalizeUITypeEnum.DescriptionImage, "RegistSelectDescription"),
                new(RegistSelectWindow.LocalizeUITypeEnum.RegistStartButton, "RegistSelectRegist"),
                new(RegistSelectWindow.LocalizeUITypeEnum.NotRegistButton, "RegistSelectGuest"),
                new(RegistSelectWindow.LocalizeUITypeEnum.AlreadyMemberButton, "RegistSelectLogin"),
                new(RegistSelectWindow.LocalizeUITypeEnum.CopyrightImage, "RegistSelectCopyright"),
                new(RegistSelectWindow.LocalizeUITypeEnum.NextButton, "RegistSelectNext"),
            ],
        };

        // Under 16: the introduction, and Next goes on without an account.
        var under16 = Page(content, "Under16Page", out var under16Wrap);
        // SlotPicture gives back a picture and the caption text belonging to it; both are kept so
        // that they can be registered together below. A heading directly on a page takes
        // BodyInnerWidth, while the parts inside a card take CardButtonWidth.
        var (under16Description, under16Caption) = SlotPicture(under16Wrap, "DescriptionImage", new Vector2(BodyInnerWidth, 90f), HeadingCentered);
        var under16Card = Card(under16Wrap, "Card", Gap);
        Ui.StackedText(under16Card, "Under16Text", BodyCentered, Text(Under16TextKey));
        var under16Next = SlotButton(under16Card, "NextButton", Primary(CardButtonWidth), "");

        // Over 16, page 1: what membership gives.
        var intro = Page(content, "Over16Page0", out var introWrap);
        var (introDescription, introCaption) = SlotPicture(introWrap, "DescriptionImage", new Vector2(BodyInnerWidth, 90f), HeadingCentered);
        var introCard = Card(introWrap, "Card", Gap);
        // The caption is dropped here, so this picture is registered below without one.
        var (memberDescription, _) = SlotPicture(introCard, "MemberDescriptionImage", new Vector2(CardButtonWidth, 90f), HeadingCentered);
        var text0 = Ui.StackedText(introCard, "DescriptionText0", BodyCentered);
        var introNext = SlotButton(introCard, "NextButton", Primary(CardButtonWidth), "");

        // Over 16, page 2: register, go on as a guest, or sign in.
        var choices = Page(content, "Over16Page1", out var choicesWrap);
        var (choicesDescription, choicesCaption) = SlotPicture(choicesWrap, "DescriptionImage", new Vector2(BodyInnerWidth, 90f), HeadingCentered);
        // The two cards of this page space their parts at three quarters of the Gap used by the
        // cards of the other pages.
        var registCard = Card(choicesWrap, "RegistCard", Gap * 0.75f);
        var regist = SlotButton(registCard, "RegistStartButton", Primary(CardButtonWidth), "");
        var guest = SlotButton(registCard, "NotRegistButton", Secondary(CardButtonWidth), "");
        var memberCard = Card(choicesWrap, "MemberCard", Gap * 0.75f);
        var text1 = Ui.StackedText(memberCard, "DescriptionText1", BodyCentered);
        var member = SlotButton(memberCard, "AlreadyMemberButton", Outline(CardButtonWidth), "");

        var (copyright, _) = SlotPicture(content, "CopyrightImage", new Vector2(600f, 58f), Caption);

        window.Under16ParentObject = under16;
        // The list follows the page order: the introduction first, the choices second.
        // Over16NextButtons below holds a single button because the second page has no next button
        // and ends in its three choices instead.
        window.Over16ParentObjectList = [intro, choices];
        window.DescriptionText0 = text0;
        window.DescriptionText1 = text1;
        window.MemberDescriptionImage = memberDescription;
        window.RegistStartButton = regist.Button;
        window.NotRegistButton = guest.Button;
        window.AlreadyMemberButton = member.Button;
        window.Under16NextButton = under16Next.Button;
        window.Over16NextButtons = [introNext.Button];
        // Added only after the parts above are assigned, so anything the window does on being
        // added already finds them. The localize targets are registered afterwards.
        f.Root.AddComponent(window);

        // One enum value takes three targets: the heading of the under-16 page and those of both
        // over-16 pages. They share the single picture name RegistSelectDescription, so changing
        // that entry changes all three headings.
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.DescriptionImage, under16Description, caption: under16Caption);
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.DescriptionImage, introDescription, caption: introCaption);
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.DescriptionImage, choicesDescription, caption: choicesCaption);
        // MemberDescriptionImage has a target but no entry in the LocalizeImageList above, so this
        // template gives it no picture name.
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.MemberDescriptionImage, memberDescription);
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.RegistStartButton, regist.Image, caption: regist.Label);
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.NotRegistButton, guest.Image, caption: guest.Label);
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.AlreadyMemberButton, member.Image, caption: member.Label);
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.CopyrightImage, copyright);
        // The under-16 page and the introduction each have their own button object, and both are
        // registered under NextButton, so they share one picture name. Their button references
        // stay separate in the window.
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.NextButton, under16Next.Image, caption: under16Next.Label);
        window.SetLocalizeTarget(RegistSelectWindow.LocalizeUITypeEnum.NextButton, introNext.Image, caption: introNext.Label);
        return f.Root;
    }

    // A page holds its parts in a child named Wrap, and takes the height of what is shown there.
    private static SceneObject Page(SceneObject content, string name, out SceneObject wrap)
    {
        // The outer stack has a spacing of 0 because Wrap is its only child; the Gap between the
        // parts belongs to Wrap. Callers add their parts to wrap and give the returned page to the
        // window for showing and hiding.
        var page = Stack(content, name, 0);
        wrap = Stack(page, "Wrap", Gap);
        return page;
    }
}

/// <summary>The registration view: header, the SNS card, the mail card.</summary>
public static class RegistMemberWindowTemplate
{
    /// <summary>
    /// The second state writes the same text into both password fields, so they match. The
    /// null-forgiving marks rely on Build having assigned the three fields; they check nothing, and
    /// a field left unset would throw here.
    /// </summary>
    public static readonly TemplateState[] States =
    [
        new("empty", o => TutorialPreview.Show<RegistMemberWindow>(o, AgeLimit.Over18)),
        new("filled in", o => TutorialPreview.Show<RegistMemberWindow>(o, AgeLimit.Over18, w =>
        {
            w.MailInputField!.Text = "member@example.com";
            w.PasswordInputField!.Text = "password1";
            w.PasswordConfirmInputField!.Text = "password1";
        })),
    ];

    /// <summary>
    /// Lays out the SNS card first and the mail card second, then creates the window with its parts
    /// in one initializer. A new part usually needs three places: its object, its entry in
    /// LocalizeImageList and its SetLocalizeTarget call.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var f = View(AppTemplates.RegistMemberWindow, parent, header: true);
        var content = f.Body.Content;
        // The header was asked for in the View call above, which is what the null-forgiving marks
        // here and on the back button rely on.
        var (title, titleCaption) = HeaderTitle(f.Header!, "");
        var back = HeaderBack(f.Header!, "‹");

        var sns = Card(content, "SnsCard");
        // In the object names and enum values the number 1 stands for the SNS card and 2 for the
        // mail card. The sign-in view keeps the same numbering although it shows the cards in the
        // other order.
        var (snsHeading, snsHeadingCaption) = SlotPicture(sns, "TitleImage1", new Vector2(CardButtonWidth, 76f), TextStyle.Header, align: HorizontalAlign.Left);
        // The names are close: snsCaption is the picture slot of the explanation, and
        // snsCaptionText is the text paired with it. The mail card below follows the same pattern
        // with mailCaption and mailCaptionText.
        var (snsCaption, snsCaptionText) = SlotPicture(sns, "ExplanationTextImage1", new Vector2(CardButtonWidth, 58f), Caption, align: HorizontalAlign.Left);
        // The four SNS buttons take their labels from the same text keys as those of the sign-in
        // view, so a change of wording reaches both views.
        var twitter = SlotButton(sns, "TwitterButton", Sns(CardButtonWidth), Text("ConfigAccountTwitter"));
        var facebook = SlotButton(sns, "FacebookButton", Sns(CardButtonWidth), Text("ConfigAccountFacebook"));
        var google = SlotButton(sns, "GoogleButton", Sns(CardButtonWidth), Text("ConfigAccountGoogle"));
        var apple = SlotButton(sns, "AppleButton", Sns(CardButtonWidth), Text("ConfigAccountApple"));

        var mail = Card(content, "MailCard");
        var (mailHeading, mailHeadingCaption) = SlotPicture(mail, "TitleImage2", new Vector2(CardButtonWidth, 76f), TextStyle.Header, align: HorizontalAlign.Left);
        // Each input yields several parts that go different ways: Field and Placeholder are handed
        // to the window, while Hint and FallbackHint are registered as a localize target and its
        // caption.
        var address = Input(mail, "MailInputField", password: false, "");
        var password = Input(mail, "PasswordInputField", password: true, "");
        var confirm = Input(mail, "PasswordConfirmInputField", password: true, "");
        var (mailCaption, mailCaptionText) = SlotPicture(mail, "ExplanationTextImage2", new Vector2(CardButtonWidth, 58f), Caption, align: HorizontalAlign.Left);
        var regist = SlotButton(mail, "MailRegistButton", Primary(CardButtonWidth), "");

        // The initializer runs before AddComponent receives the window, so the window is added
        // with its parts already set. TutorialViewBase.SetScreenArea needs both WrapTransform and
        // HeaderInset to size the header strip; for example, a wrap whose OffsetMax.Y is -60 gives
        // a strip of HeaderHeight + 60, and a positive value gives just HeaderHeight.
        var window = f.Root.AddComponent(new RegistMemberWindow
        {
            WrapTransform = f.Wrap.Rect,
            ScrollRect = f.Body.Scroll,
            HeaderInset = f.HeaderInset,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(RegistMemberWindow.LocalizeUITypeEnum.TwitterButton, "SnsTwitter"),
                new(RegistMemberWindow.LocalizeUITypeEnum.FacebookButton, "SnsFacebook"),
                new(RegistMemberWindow.LocalizeUITypeEnum.GoogleButton, "SnsGoogle"),
                new(RegistMemberWindow.LocalizeUITypeEnum.AppleButton, "SnsApple"),
                new(RegistMemberWindow.LocalizeUITypeEnum.MailRegistButton, "RegistMailButton"),
                new(RegistMemberWindow.LocalizeUITypeEnum.BackButton, "HeaderBack"),
                new(RegistMemberWindow.LocalizeUITypeEnum.ComicTitleImage, "RegistTitle"),
                new(RegistMemberWindow.LocalizeUITypeEnum.TitleImage1, "RegistSnsHeading"),
                new(RegistMemberWindow.LocalizeUITypeEnum.TitleImage2, "RegistMailHeading"),
                new(RegistMemberWindow.LocalizeUITypeEnum.ExplanationTextImage1, "RegistSnsCaption"),
                new(RegistMemberWindow.LocalizeUITypeEnum.ExplanationTextImage2, "RegistMailCaption"),
                new(RegistMemberWindow.LocalizeUITypeEnum.PlaceholderMail, "PlaceholderMail"),
                new(RegistMemberWindow.LocalizeUITypeEnum.PlaceholderPassword, "PlaceholderPassword"),
                new(RegistMemberWindow.LocalizeUITypeEnum.PlaceholderPasswordConfirm, "PlaceholderPasswordConfirm"),
            ],
            MailInputField = address.Field,
            PasswordInputField = password.Field,
            PasswordConfirmInputField = confirm.Field,
            MailPlaceholder = address.Placeholder,
            PasswordPlaceholder = password.Placeholder,
            PasswordConfirmPlaceholder = confirm.Placeholder,
            MailRegistButton = regist.Button,
            TwitterButton = twitter.Button,
            FacebookButton = facebook.Button,
            GoogleButton = google.Button,
            AppleButton = apple.Button,
            BackButton = back.Button,
        });
        // These calls use objects and not names, so a swapped argument still compiles and puts one
        // part's picture on another. The enum value must match the one used in LocalizeImageList
        // above.
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.ComicTitleImage, title, caption: titleCaption);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.BackButton, back.Image, caption: back.Label);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.TitleImage1, snsHeading, caption: snsHeadingCaption);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.ExplanationTextImage1, snsCaption, caption: snsCaptionText);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.TwitterButton, twitter.Image, caption: twitter.Label);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.FacebookButton, facebook.Image, caption: facebook.Label);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.GoogleButton, google.Image, caption: google.Label);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.AppleButton, apple.Image, caption: apple.Label);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.TitleImage2, mailHeading, caption: mailHeadingCaption);
        // The target is the Hint picture and not the Placeholder given to the window above. The
        // three placeholders need separate enum values because each has its own picture name.
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.PlaceholderMail, address.Hint, caption: address.FallbackHint);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.PlaceholderPassword, password.Hint, caption: password.FallbackHint);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.PlaceholderPasswordConfirm, confirm.Hint, caption: confirm.FallbackHint);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.ExplanationTextImage2, mailCaption, caption: mailCaptionText);
        window.SetLocalizeTarget(RegistMemberWindow.LocalizeUITypeEnum.MailRegistButton, regist.Image, caption: regist.Label);
        return f.Root;
    }
}

/// <summary>The sign-in view: header, the mail card with the password-forget link, the SNS card.</summary>
public static class LoginMemberWindowTemplate
{
    /// <summary>
    /// The filled-in state sets only the address and one password, since this view has no
    /// confirmation field. It relies on Build having assigned both fields.
    /// </summary>
    public static readonly TemplateState[] States =
    [
        new("empty", o => TutorialPreview.Show<LoginMemberWindow>(o, AgeLimit.Over18)),
        new("filled in", o => TutorialPreview.Show<LoginMemberWindow>(o, AgeLimit.Over18, w =>
        {
            w.MailInputField!.Text = "member@example.com";
            w.PasswordInputField!.Text = "password1";
        })),
    ];

    /// <summary>
    /// Follows the registration build with the mail card on top, no explanation pictures and a
    /// password-forget link. LoginMemberWindow has its own LocalizeUITypeEnum, so values must not
    /// be copied across from the registration window, even where their names agree.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var f = View(AppTemplates.LoginMemberWindow, parent, header: true);
        var content = f.Body.Content;
        var (title, titleCaption) = HeaderTitle(f.Header!, "");
        var back = HeaderBack(f.Header!, "‹");

        var mail = Card(content, "MailCard");
        var (mailHeading, mailHeadingCaption) = SlotPicture(mail, "TitleImage2", new Vector2(CardButtonWidth, 76f), TextStyle.Header, align: HorizontalAlign.Left);
        var address = Input(mail, "MailInputField", password: false, "");
        var password = Input(mail, "PasswordInputField", password: true, "");
        var login = SlotButton(mail, "MailLoginButton", Primary(CardButtonWidth), "");
        // The link gives back a button, a picture and a label just as SlotButton does, so it is
        // wired and localized like the other buttons.
        var forget = Link(mail, "PasswordForgetButton", "", CardButtonWidth);

        var sns = Card(content, "SnsCard");
        // TitleImage1 is the second heading on screen here: the number marks the SNS card, not the
        // position.
        var (snsHeading, snsHeadingCaption) = SlotPicture(sns, "TitleImage1", new Vector2(CardButtonWidth, 76f), TextStyle.Header, align: HorizontalAlign.Left);
        var twitter = SlotButton(sns, "TwitterButton", Sns(CardButtonWidth), Text("ConfigAccountTwitter"));
        var facebook = SlotButton(sns, "FacebookButton", Sns(CardButtonWidth), Text("ConfigAccountFacebook"));
        var google = SlotButton(sns, "GoogleButton", Sns(CardButtonWidth), Text("ConfigAccountGoogle"));
        var apple = SlotButton(sns, "AppleButton", Sns(CardButtonWidth), Text("ConfigAccountApple"));

        var window = f.Root.AddComponent(new LoginMemberWindow
        {
            WrapTransform = f.Wrap.Rect,
            ScrollRect = f.Body.Scroll,
            HeaderInset = f.HeaderInset,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(LoginMemberWindow.LocalizeUITypeEnum.TwitterButton, "SnsTwitter"),
                new(LoginMemberWindow.LocalizeUITypeEnum.FacebookButton, "SnsFacebook"),
                new(LoginMemberWindow.LocalizeUITypeEnum.GoogleButton, "SnsGoogle"),
                new(LoginMemberWindow.LocalizeUITypeEnum.AppleButton, "SnsApple"),
                new(LoginMemberWindow.LocalizeUITypeEnum.MailLoginButton, "LoginMailButton"),
                new(LoginMemberWindow.LocalizeUITypeEnum.ComicTitleImage, "LoginTitle"),
                new(LoginMemberWindow.LocalizeUITypeEnum.TitleImage1, "LoginSnsHeading"),
                new(LoginMemberWindow.LocalizeUITypeEnum.TitleImage2, "LoginMailHeading"),
                new(LoginMemberWindow.LocalizeUITypeEnum.PlaceholderMail, "PlaceholderMail"),
                new(LoginMemberWindow.LocalizeUITypeEnum.PlaceholderPassword, "PlaceholderPassword"),
                new(LoginMemberWindow.LocalizeUITypeEnum.PasswordForgetButton, "LinkPasswordForget"),
                new(LoginMemberWindow.LocalizeUITypeEnum.BackButton, "HeaderBack"),
            ],
            MailInputField = address.Field,
            PasswordInputField = password.Field,
            MailPlaceholder = address.Placeholder,
            PasswordPlaceholder = password.Placeholder,
            MailLoginButton = login.Button,
            TwitterButton = twitter.Button,
            FacebookButton = facebook.Button,
            GoogleButton = google.Button,
            AppleButton = apple.Button,
            PasswordForgetButton = forget.Button,
            BackButton = back.Button,
        });
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.ComicTitleImage, title, caption: titleCaption);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.BackButton, back.Image, caption: back.Label);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.TitleImage2, mailHeading, caption: mailHeadingCaption);
        // The mail and password placeholders use the same picture names as the registration view,
        // so replacing one of those pictures changes both views.
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.PlaceholderMail, address.Hint, caption: address.FallbackHint);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.PlaceholderPassword, password.Hint, caption: password.FallbackHint);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.MailLoginButton, login.Image, caption: login.Label);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.PasswordForgetButton, forget.Image, caption: forget.Label);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.TitleImage1, snsHeading, caption: snsHeadingCaption);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.TwitterButton, twitter.Image, caption: twitter.Label);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.FacebookButton, facebook.Image, caption: facebook.Label);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.GoogleButton, google.Image, caption: google.Label);
        window.SetLocalizeTarget(LoginMemberWindow.LocalizeUITypeEnum.AppleButton, apple.Image, caption: apple.Label);
        return f.Root;
    }
}

/// <summary>The three notices: header with the notice's title, a card with the mark, the explanation and OK.</summary>
public static class TutorialNoticeWindowTemplate
{
    /// <summary>
    /// One state serves the three notices because Show asks for their common base type, which each
    /// of the built windows has.
    /// </summary>
    public static readonly TemplateState[] States = [new("shown", o => TutorialPreview.Show<TutorialNoticeWindow>(o, AgeLimit.Over18))];

    /// <summary>
    /// The type argument decides which window runs the notice, and the remaining arguments decide
    /// its look. The mark and its colour go with the badge picture: "i" on Sea here, "!" on Danger
    /// for the two error notices.
    /// </summary>
    public static SceneObject BuildInduction(SceneObject? parent) =>
        Build<InductionLoginMemberWindow>(AppTemplates.InductionLoginMemberWindow, parent, "NoticeInductionTitle", "NoticeBadgeInfo", "i", UiPalette.Sea);

    public static SceneObject BuildLoginError(SceneObject? parent) =>
        Build<LoginErrorWindow>(AppTemplates.LoginErrorWindow, parent, "NoticeLoginErrorTitle", "NoticeBadgeAlert", "!", UiPalette.Danger);

    public static SceneObject BuildPasswordMissmatch(SceneObject? parent) =>
        Build<LoginErrorPasswordMissmatchWindow>(AppTemplates.LoginErrorPasswordMissmatchWindow, parent, "NoticePasswordTitle", "NoticeBadgeAlert", "!", UiPalette.Danger);

    /// <summary>
    /// Shared build of the notices. The constraint lets it create T and set the parts declared on
    /// TutorialNoticeWindow; what only one notice has is added at the end, after a type test.
    /// </summary>
    private static SceneObject Build<T>(string name, SceneObject? parent, string titleSprite, string badgeSprite, string mark, Color markColor)
        where T : TutorialNoticeWindow, new()
    {
        var f = View(name, parent, header: true);
        var (title, titleCaption) = HeaderTitle(f.Header!, "");
        var card = Card(f.Body.Content, "Card", Gap);

        // The comic panel: the notice's mark on its round badge.
        var comicSlot = Slot(card, "ComicSlot");
        var comic = Ui.Image(comicSlot, "ComicFront", markColor);
        // Gives the badge equal sides of 176, so that its shape is not stretched.
        comic.Rect.SizeDelta = new Vector2(176f, 176f);
        // The mark is a child of the badge and stretched over it, so it stays centred if the badge
        // changes size. It is registered below as the caption of the ComicFront picture.
        var markText = Ui.Text(comic.Owner, "Mark", new TextStyle(110f, UiPalette.White).Centered(), mark);
        markText.Rect.Stretch();

        // No wording is set here; the label is handed to the window as ExplanationText, which is
        // how one layout can carry three different messages.
        var explanation = Ui.StackedText(card, "ExplanationText", BodyCentered);
        var ok = SlotButton(card, "OkButton", Primary(CardButtonWidth), Text("ButtonOK"));

        var window = f.Root.AddComponent(new T
        {
            WrapTransform = f.Wrap.Rect,
            ScrollRect = f.Body.Scroll,
            HeaderInset = f.HeaderInset,
            LocalizeTexturePath = LocalizeTutorialTexturePath,
            LocalizeImageList =
            [
                new(TutorialNoticeWindow.LocalizeUITypeEnum.OkButton, "NoticeOk"),
                new(TutorialNoticeWindow.LocalizeUITypeEnum.ComicTitleImage, titleSprite),
                new(TutorialNoticeWindow.LocalizeUITypeEnum.ComicFront, badgeSprite),
            ],
            ExplanationText = explanation,
            OkButton = ok.Button,
        });
        window.SetLocalizeTarget(TutorialNoticeWindow.LocalizeUITypeEnum.ComicTitleImage, title, caption: titleCaption);
        window.SetLocalizeTarget(TutorialNoticeWindow.LocalizeUITypeEnum.ComicFront, comic, caption: markText);
        window.SetLocalizeTarget(TutorialNoticeWindow.LocalizeUITypeEnum.OkButton, ok.Image, caption: ok.Label);

        // True only for the notice built by BuildPasswordMissmatch. The link goes into the same
        // card after OK, so it stands below that button.
        if (window is LoginErrorPasswordMissmatchWindow missmatch)
        {
            // The link text with its underline below, both centred.
            var linkSlot = Slot(card, "PasswordForgetSlot");
            // The clear background leaves just the text and its underline to be seen, while the
            // pressable area keeps the full CardButtonWidth. Unlike the link of the sign-in view,
            // this one is not registered as a localize target.
            var link = Ui.Button(linkSlot, "PasswordForgetButton", new ButtonStyle(Color.Clear, LinkStyle, CardButtonWidth, 122f), "");
            // Lifts the bottom edge of the label by 12 and leaves its top edge alone, which makes
            // room for the underline. Starting from an offset of 0, vertically centred text moves
            // up by half of that, 6.
            link.Label.Rect.OffsetMin = new Vector2(0, 12f);
            // The underline's box is sized per language; the line drawn is a thin one along its top.
            var underline = Ui.Image(link.Owner, "Underline", Color.Clear);
            // The box hangs from the middle of the button's bottom edge, so a new width grows
            // evenly to both sides and stays centred under the text. The 400 is just the width it
            // starts with.
            underline.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14f), new Vector2(400f, 12f));
            var line = Ui.Image(underline.Owner, "Line", UiPalette.Sea);
            // Anchors from 0 to 1 across, with a SizeDelta.X of 0, make the line as wide as its
            // box, so resizing the box is enough to resize the line. With anchors and pivot at the
            // top, the line fills the upper 4 of the box's 12 units and leaves 8 clear below.
            line.Rect.AnchorMin = new Vector2(0, 1);
            line.Rect.AnchorMax = new Vector2(1, 1);
            line.Rect.Pivot = new Vector2(0.5f, 1);
            line.Rect.AnchoredPosition = Vector2.Zero;
            line.Rect.SizeDelta = new Vector2(0, 4f);
            // These three are set after the window was added, unlike the parts in the initializer,
            // so code that runs while the window is being added cannot count on them. The window
            // gets the clear box as its underline, not the coloured line inside it.
            missmatch.PasswordForgetButton = link.Button;
            missmatch.PasswordForgetText = link.Label;
            missmatch.PasswordForgetUnderline = underline;
        }
        return f.Root;
    }
}
