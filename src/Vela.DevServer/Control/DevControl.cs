using Vela.DevServer.Data;

namespace Vela.DevServer.Control;

/// <summary>
/// The switches and views of a running dev server, for tests (in C#) and for the console (the same switches over
/// HTTP under /dev/). Every switch takes effect on the next request.
/// </summary>
public sealed class DevControl
{
    private readonly DevBackend _backend;

    internal DevControl(DevBackend backend) => _backend = backend;

    // ---- global switches ----

    /// <summary>While on, every app endpoint answers 503 SystemMaintenance with result.url = <see cref="MaintenanceUrl"/>.</summary>
    public bool Maintenance { get => _backend.Switches.Maintenance; set => _backend.Switches.Maintenance = value; }

    /// <summary>The maintenance page address; set null to go back to the server's own page.</summary>
    public string MaintenanceUrl { get => _backend.MaintenanceUrl; set => _backend.Switches.MaintenanceUrl = value; }

    /// <summary>While on, every answer (success or refusal) carries app_ver.is_forced_update = 1.</summary>
    public bool ForcedUpdate { get => _backend.Switches.ForcedUpdate; set => _backend.Switches.ForcedUpdate = value; }

    /// <summary>app_ver.latest_appver of every answer.</summary>
    public int LatestAppVersion { get => _backend.Switches.LatestAppVersion; set => _backend.Switches.LatestAppVersion = value; }

    /// <summary>Requests whose x-app-ver is lower are refused with AppNeedsUpdated (0: none).</summary>
    public int MinimumAppVersion { get => _backend.Switches.MinimumAppVersion; set => _backend.Switches.MinimumAppVersion = value; }

    /// <summary>viewer_country of app/version ("jp" turns the global consent on).</summary>
    public string ViewerCountry { get => _backend.Switches.ViewerCountry; set => _backend.Switches.ViewerCountry = value; }

    /// <summary>The host values app/version hands out (default: this server's own).</summary>
    public EndpointHosts EndpointHosts { get => _backend.Switches.EndpointHosts; set => _backend.Switches.EndpointHosts = value; }

    /// <summary>How the site's login start page ends.</summary>
    public SiteLoginOutcome SiteLogin { get => _backend.Switches.SiteLogin; set => _backend.Switches.SiteLogin = value; }

    // ---- faults ----

    /// <summary>Arms a fault for one path, e.g. SetFault("users/ban", FaultPlan.Answer(500, "InternalError")).</summary>
    public void SetFault(string path, FaultPlan fault) => _backend.Faults.Set(path, fault);
    public bool ClearFault(string path) => _backend.Faults.Clear(path);
    public void ClearFaults() => _backend.Faults.ClearAll();
    public IReadOnlyDictionary<string, FaultPlan> Faults => _backend.Faults.Current;

    /// <summary>
    /// Makes the next page load of the site (any language) fail or stall, once; the switch then clears itself.
    /// Set <see cref="PageLoadFault.None"/> to disarm it.
    /// </summary>
    public PageLoadFault NextPageLoad { get => _backend.NextPageLoad.Armed; set => _backend.NextPageLoad.Armed = value; }

    /// <summary>Puts every switch back to its start value, disarms all faults and empties the simulated Bluetooth (stored data stays).</summary>
    public void ResetSwitches()
    {
        Maintenance = false;
        _backend.Switches.MaintenanceUrl = null;
        ForcedUpdate = false;
        LatestAppVersion = _backend.Options.LatestAppVersion;
        MinimumAppVersion = 0;
        ViewerCountry = _backend.Options.ViewerCountry;
        EndpointHosts = new EndpointHosts();
        SiteLogin = SiteLoginOutcome.Normal;
        NextPageLoad = PageLoadFault.None;
        ClearFaults();
        _backend.Bluetooth.Reset();
    }

    // ---- simulated Bluetooth ----

    /// <summary>What the app's simulated receiver sees: adapter state, beacons in range, the answer to a switch-on request.</summary>
    public BluetoothBoard Bluetooth => _backend.Bluetooth;

    // ---- members ----

    /// <summary>Creates a member directly (as users/regist would), optionally with an age class (0 Over18, 1 Under16, 2 Over16).</summary>
    public async Task<Member> CreateMemberAsync(int ageClass = -1)
    {
        var member = await _backend.Members.CreateAsync().ConfigureAwait(false);
        if (ageClass != -1) await _backend.Members.SetAgeClassAsync(member.Id, ageClass).ConfigureAwait(false);
        return _backend.Members.ById(member.Id)!;
    }

    /// <summary>Creates a member in a ready-made state (profile done, consents given; banned or under 16 as asked).</summary>
    public async Task<Member> CreateMemberAsync(MemberPreset preset)
    {
        var member = await CreateMemberAsync(MemberPresets.AgeClass(preset)).ConfigureAwait(false);
        await _backend.Members.SetProfileAsync(member.Id, MemberPresets.Name(preset) + " " + member.DispId, "{}").ConfigureAwait(false);
        await _backend.Members.SetConsentAsync(member.Id, 1).ConfigureAwait(false);
        await _backend.Members.SetNeedConsentAsync(member.Id, 1).ConfigureAwait(false);
        await _backend.Members.SetGlobalConsentAsync(member.Id, true).ConfigureAwait(false);
        if (preset == MemberPreset.Banned) await _backend.Members.SetBannedAsync(member.Id, true).ConfigureAwait(false);
        return _backend.Members.ById(member.Id)!;
    }

    /// <summary>A member by login id or display id.</summary>
    public Member? FindMember(string loginOrDispId) => _backend.Members.Find(loginOrDispId);

    public IReadOnlyList<Member> Members() => _backend.Members.All();

    public Task BanAsync(string loginOrDispId) => WithMember(loginOrDispId, m => _backend.Members.SetBannedAsync(m.Id, true));
    public Task UnbanAsync(string loginOrDispId) => WithMember(loginOrDispId, m => _backend.Members.SetBannedAsync(m.Id, false));

    /// <summary>Marks a member withdrawn: its ids are then unknown to the app endpoints, its SNS sign-ins answer 909.</summary>
    public Task WithdrawAsync(string loginOrDispId) => WithMember(loginOrDispId, m => _backend.Members.SetWithdrawnAsync(m.Id, true));

    public IReadOnlyList<Member> Bans() => _backend.Members.All().Where(m => m.Banned).ToList();

    /// <summary>The consent module state: consented 0 never asked, 1 agreed, 2 disagreed; need 0 derived, 1 unnecessary, 2 needed.</summary>
    public Task SetConsentModuleAsync(string loginOrDispId, int consented, int need = 0) => WithMember(loginOrDispId, async m =>
    {
        if (consented is < 0 or > 2 || need is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(consented));
        await _backend.Members.SetConsentAsync(m.Id, consented).ConfigureAwait(false);
        await _backend.Members.SetNeedConsentAsync(m.Id, need).ConfigureAwait(false);
    });

    public Task SetGlobalConsentAsync(string loginOrDispId, bool given) =>
        WithMember(loginOrDispId, m => _backend.Members.SetGlobalConsentAsync(m.Id, given));

    public Task SetAgeClassAsync(string loginOrDispId, int ageClass) =>
        WithMember(loginOrDispId, m => _backend.Members.SetAgeClassAsync(m.Id, ageClass));

    public Task SetProfileAsync(string loginOrDispId, string nickName) =>
        WithMember(loginOrDispId, m => _backend.Members.SetProfileAsync(m.Id, nickName, "{}"));

    /// <summary>Link states of a member (twitter, facebook, google, apple, email: 1 linked, 2 temporary, 9 none).</summary>
    public IReadOnlyDictionary<string, int> LinkStates(string loginOrDispId) =>
        _backend.LinkStates((_backend.Members.Find(loginOrDispId) ?? throw new KeyNotFoundException("no such member")).Id);

    /// <summary>Links a mail address with its password to a member directly (as a finished mail link would).</summary>
    public async Task LinkMailAsync(string loginOrDispId, string email, string password)
    {
        var member = _backend.Members.Find(loginOrDispId) ?? throw new KeyNotFoundException("no such member");
        await _backend.Mail.LinkAsync(member.Id, email, _backend.Mail.Hash(password)).ConfigureAwait(false);
    }

    /// <summary>Marks an SNS link of the member as started and not finished (users/sns/self answers 2 for it), or clears it.</summary>
    public void SetSnsPending(string loginOrDispId, string provider, bool pending)
    {
        var member = _backend.Members.Find(loginOrDispId) ?? throw new KeyNotFoundException("no such member");
        if (!SnsIdentityStore.Providers.Contains(provider)) throw new ArgumentException($"unknown provider {provider}", nameof(provider));
        if (pending) _backend.PendingSns[(member.Id, provider)] = true;
        else _backend.PendingSns.TryRemove((member.Id, provider), out _);
    }

    private async Task WithMember(string id, Func<Member, Task> work) =>
        await work(_backend.Members.Find(id) ?? throw new KeyNotFoundException("no such member")).ConfigureAwait(false);

    // ---- sign-in helpers ----

    /// <summary>An ID token of the fake identity provider; audience, lifetime and issuer may be bent to test the checks.</summary>
    public string IssueIdToken(string provider, string subject, string name = "Test User", string? audience = null,
        TimeSpan? lifetime = null, string? issuer = null) =>
        _backend.Idp.Issue(provider, subject, name, audience, lifetime, issuer ?? Identity.FakeIdentityProvider.Issuer);

    /// <summary>What the backend's SNS endpoints would find wrong with an ID token (None: they accept it).</summary>
    public Identity.IdTokenProblem VerifyIdToken(string token, string provider) => _backend.Idp.Verify(token, provider).Problem;

    /// <summary>Links an SNS identity to a member directly (as a finished link flow would).</summary>
    public async Task LinkSnsAsync(string loginOrDispId, string provider, string subject, string name = "Test User")
    {
        var member = _backend.Members.Find(loginOrDispId) ?? throw new KeyNotFoundException("no such member");
        await _backend.Sns.TouchAsync(provider, subject, name).ConfigureAwait(false);
        await _backend.Sns.LinkAsync(provider, subject, member.Id).ConfigureAwait(false);
    }

    /// <summary>Makes an issued nonce read as expired.</summary>
    public Task ExpireNonceAsync(string nonce) => _backend.Nonces.ExpireAsync(nonce);

    /// <summary>The shared API secret (for tests that sign users/regist themselves).</summary>
    public string ApiSecretKey => _backend.Secrets.ApiSecretKey;

    // ---- pushes ----

    /// <summary>Sends a push to one device by its token; an unknown token is an ArgumentException.</summary>
    public SentPush SendPushToDevice(string deviceToken, PushContent content)
    {
        if (!_backend.Push.IsRegistered(deviceToken)) throw new ArgumentException("no device has this token");
        return _backend.PushHub.Send([deviceToken], Checked(content), "device " + deviceToken);
    }

    /// <summary>Sends a push to every device whose tag has this value (none is no error: the push reaches nobody).</summary>
    public SentPush SendPushToTag(string name, string value, PushContent content)
    {
        if (name.Length == 0) throw new ArgumentException("a tag name is needed");
        return _backend.PushHub.Send(_backend.Push.TokensTagged(name, value), Checked(content), $"tag {name}={value}");
    }

    /// <summary>Cuts every open push stream, as a server restart or a lost network would; the devices connect again.</summary>
    public void DropPushConnections() => _backend.PushHub.DropConnections();

    /// <summary>Open push streams of a device.</summary>
    public int PushConnections(string deviceToken) => _backend.PushHub.Connections(deviceToken);

    public IReadOnlyList<SentPush> SentPushes() => _backend.PushHub.Sent();

    private static PushContent Checked(PushContent content)
    {
        if (content.Title.Length is 0 or > 128) throw new ArgumentException("a push needs a title of at most 128 characters");
        if (content.Body.Length > 1024) throw new ArgumentException("a push text has at most 1024 characters");
        if (content.Url.Length > 2048) throw new ArgumentException("a push page address has at most 2048 characters");
        return content;
    }

    // ---- views ----

    public IReadOnlyList<SessionInfo> Sessions() => _backend.Sessions.Live();
    public IReadOnlyList<OutboxMail> Outbox() => _backend.Mail.Outbox();
    public OutboxMail? LatestMailTo(string address) =>
        _backend.Mail.Outbox().FirstOrDefault(m => m.To == MailStore.Normalize(address));
    public IReadOnlyList<MailAccount> MailAccounts() => _backend.Mail.Accounts();
    public IReadOnlyList<SnsIdentity> SnsIdentities() => _backend.Sns.All();
    public IReadOnlyList<PushDevice> PushDevices() => _backend.Push.Devices();

    /// <summary>The last requests served (parameter names only).</summary>
    public IReadOnlyList<LoggedRequest> Requests() => _backend.Log.Entries;
    public void ClearRequests() => _backend.Log.Clear();

    /// <summary>Waits for the next request to a path (e.g. "users/ban") answered after this call; TimeoutException when none comes.</summary>
    public Task<LoggedRequest> WaitForRequestAsync(string path, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        _backend.Log.NextAsync(path, timeout, cancellationToken);

    /// <summary>Deletes every member, session, nonce, mail, SNS identity and push device (switches stay as they are).</summary>
    public Task ResetDataAsync() => _backend.Db.WriteAsync((c, t) =>
    {
        foreach (var table in new[] { "push_tags", "push_device_secrets", "push_devices", "link_tokens", "sns_identities", "outbox", "temp_registrations",
                     "mail_accounts", "nonces", "sessions", "members" })
            DevDatabase.Exec(c, t, "DELETE FROM " + table);
    });
}
