/*
 * Pins the starting values of the application state, the copying of endpoint data into it and the
 * numbers behind the enumerations. The state is reached through ApplicationManager.Instance or the
 * base class's App. The enumeration test turns each type into text by reflection and compares it
 * with a literal list, so adding, removing, renaming or renumbering a member fails its case.
 */
using static Vela.App.DefineManager;

namespace Vela.App.Tests.Core;

public sealed class ApplicationStateTests : CoreTestBase
{
    [Fact]
    public void First_use_builds_the_initial_state_once()
    {
        // The first use of the instance has to fall between the two clock reads, because building
        // the state stamps the request time. InRange includes both ends, so the check also holds
        // when the clock does not advance between the reads.
        var before = DateTime.Now;
        var app = ApplicationManager.Instance;
        var after = DateTime.Now;

        Assert.Same(app, ApplicationManager.Instance);
        Assert.Equal("", app.WebviewUserAgent);
        Assert.InRange(app.ServerApiRequestTime, before, after);
        Assert.Equal(LanguageType.other, app.WebLanguageType);
        Assert.Equal(LanguageType.other, app.LanguageType);
        Assert.Equal(RegionType.other, app.RegionType);
        Assert.Equal("", app.AccessRegionType);
        Assert.Equal(ConsentedResultTypeEnum.Disagree, app.ConsentedResultType);
        Assert.Equal("", app.BirthdayStr);
        Assert.Empty(app.LocalizeTextData);
        Assert.Equal(["", "", "", "", "", "", ""],
            [app.Url, app.Domain, app.DomainLanguageJp, app.DomainLanguageEn, app.DomainLanguageFr, app.DomainLanguageDe, app.DomainLanguageEs]);
        Assert.Equal(1, app.ApplicationInfo.AppVersion);
        Assert.Equal("1.0.0", app.ApplicationInfo.BuildVersion);
        Assert.Equal(PlatformType.Android, app.ApplicationInfo.PlatformType);
        Assert.Equal(ServerConnectType.Develop, app.ApplicationInfo.ServerConnectType);
    }

    [Fact]
    public void Set_api_url_domain_copies_all_seven_values()
    {
        // Seven different values, so that two swapped fields would show. German has "g" because
        // "d" is already the domain.
        App.SetApiUrlDomain(new ApiEndpointData
        {
            Url = "u", Domain = "d", DomainLanguageJp = "j", DomainLanguageEn = "e",
            DomainLanguageFr = "f", DomainLanguageDe = "g", DomainLanguageEs = "s",
        });
        Assert.Equal(["u", "d", "j", "e", "f", "g", "s"],
            [App.Url, App.Domain, App.DomainLanguageJp, App.DomainLanguageEn, App.DomainLanguageFr, App.DomainLanguageDe, App.DomainLanguageEs]);
    }

    /// <summary>
    /// GetValues sorts by number, not by declaration, so the lists ascend: LinkedStateTypeEnum
    /// gives "Already=1,Temporary=2,None=9". Some types, such as PlatformType, have no member for
    /// 0, so their default value has no name. To add a member, extend the text here and leave the
    /// existing numbers alone.
    /// </summary>
    [Theory]
    [InlineData(typeof(PlatformType), "Android=1,iOS=2")]
    [InlineData(typeof(ServerConnectType), "Develop=1,Staging=2,Production=3,DevStaging=4,AdhocProduction=5")]
    [InlineData(typeof(LanguageType), "other=0,ja=1,en=2,fr=3,de=4,es=5")]
    [InlineData(typeof(RegionType), "other=0,JP=1,US=2,GB=3,CA=4,DE=5,FR=6,ES=7")]
    [InlineData(typeof(AccessRegionTypeEnum), "other=0,jp=1")]
    [InlineData(typeof(WebPageTypeEnum), "Base=0,Home=1,News=2,NewsDetail=3,Ranking=4,Movie=5,Search=6,Columns=7,Error=8,Maintenance=9,MyPage=10,LoginStart=11,Login=12,InGameBan=13,CopyRight=14,Debug=15,Database=16,About=17")]
    [InlineData(typeof(AccountLinkTypeEnum), "None=0,Mail=1,Facebook=2,Twitter=3,Google=4,Apple=5,MailRegist=6")]
    [InlineData(typeof(RegistMemberWindowSelectModeEnum), "None=0,RegistStart=1,NotRegist=2,AlreadyMember=3")]
    [InlineData(typeof(AgeLimit), "Over18=0,Under16=1,Over16=2")]
    [InlineData(typeof(LinkedStateTypeEnum), "Already=1,Temporary=2,None=9")]
    [InlineData(typeof(ApiUsersStateFirstResult), "NotRegistered=0,Registered=1")]
    [InlineData(typeof(IDFAStateEnum), "Disagree=0,Agree=1")]
    [InlineData(typeof(EmailSendTempRegist), "RegistMember=1,Config=2")]
    [InlineData(typeof(UserBan), "NormalUser=0,BanUser=1")]
    [InlineData(typeof(ConsentedResultTypeEnum), "Disagree=0,Agree=1")]
    public void Enumerations_keep_their_stored_numbers(Type type, string expected) =>
        Assert.Equal(expected, string.Join(",", Enum.GetValues(type).Cast<object>().Select(v => $"{v}={Convert.ToInt32(v)}")));
}
