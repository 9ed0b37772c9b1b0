/*
 * Builds the dev console as one self-contained HTML string that DevConsole serves at /dev/. The
 * markup, styles and script are constants joined once, when the type is first used, and no request
 * data goes in: live values reach the page when its script fetches /dev/api/state and fills in the
 * elements by id. A button posts a form to /dev/api/, and the answer, usually the whole state
 * again, is drawn by the same render function. Element ids, option values, action names and JSON
 * keys are therefore a contract between the markup, the script and DevConsole, which nothing
 * checks at build time.
 */
namespace Vela.DevServer.Pages;

/// <summary>The dev console's page: it reads /dev/api/state and posts the switches.</summary>
internal static class ConsolePage
{
    /// <summary>
    /// Extra, Body and Script can stand below this field only because they are const: the compiler
    /// folds them in. As static readonly fields they would be initialised after this one, still be
    /// null here, and leave empty gaps in the page without an error. Extra follows PageKit.Css so
    /// that its rules win over shared rules of equal specificity. The script comes after the body
    /// because its last statement calls load() at once, and the functions look elements up by id.
    /// The pieces are inserted as they are, so Script must not contain a closing script tag, not
    /// even inside a string.
    /// </summary>
    public static readonly string Html = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        "<title>Vela dev console</title><style>" + PageKit.Css + Extra + "</style></head><body><div class=\"wrap\" style=\"max-width:1100px\">" + Body + "</div><script>" + Script + "</script></body></html>";

    /// <summary>
    /// The inner min() lets a card shrink with a container narrower than 320px instead of
    /// overflowing it. At a content width of 1100px three columns fit (3 × 320 + 2 × 12 = 984),
    /// while four would need 1316. Cards lose their own margin because the grid's gap spaces them.
    /// The zero min-width lets inputs in a row shrink below their natural size. Tables keep their
    /// full content width, so a wide one scrolls inside its table-box rather than stretching the
    /// page. With user-select set to all, one click on a created member's id selects the whole id
    /// for copying.
    /// </summary>
    private const string Extra = """
        .grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(min(320px, 100%), 1fr)); gap: 12px; }
        .grid .card { margin: 0; } table { font-size: 12px; } td button { padding: 3px 7px; font-size: 12px; margin: 1px; }
        input, select { padding: 6px; margin: 2px 0 6px; } .row { display: flex; gap: 6px; } .row > * { flex: 1; min-width: 0; }
        .logo small, #bans, #created { overflow-wrap: anywhere; }
        .table-box { overflow-x: auto; max-width: 100%; } .table-box table { min-width: max-content; }
        #created code { font-size: 13px; user-select: all; }
        """;

    /// <summary>
    /// An option without a value attribute posts its text, so the site login and fault kind texts
    /// must be names that Enum.Parse accepts in DevConsole. The Bluetooth options post numbers
    /// instead, and render selects one by comparing them with the state number as text. The empty
    /// value in the member state list is deliberate: createMember then sends no state field, and
    /// the server creates a member without a preset. This is a raw, not interpolated, string, so
    /// braces are literal, and PORT in the push placeholder is plain text until render replaces it
    /// with the address of the second listed site, English.
    /// </summary>
    private const string Body = """
        <header class="bar"><span class="logo">Vela dev console<small id="hosts"></small></span><button class="secondary" onclick="load()">Refresh</button></header>
        <div class="grid">
          <div class="card"><h3>Switches</h3>
            <label><input type="checkbox" id="maintenance" style="width:auto"> Maintenance</label>
            <input id="maintenance_url" placeholder="maintenance page URL">
            <label><input type="checkbox" id="forced_update" style="width:auto"> Forced update</label>
            <div class="row"><div><label>latest app version</label><input id="latest_app_version"></div><div><label>minimum app version</label><input id="minimum_app_version"></div></div>
            <div class="row"><div><label>viewer country ("-" for empty)</label><input id="viewer_country"></div>
            <div><label>site login</label><select id="site_login"><option>Normal</option><option>ErrorStatus</option><option>Sorry</option><option>Maintenance</option><option>Denied</option></select></div></div>
            <button onclick="saveSwitches()">Apply</button><button class="secondary" onclick="post('reset-switches', {})">Reset all</button></div>
          <div class="card"><h3>Fault injection</h3>
            <div class="row"><div><label>path</label><input id="f-path" placeholder="users/ban"></div>
            <div><label>kind</label><select id="f-kind"><option>Delay</option><option>Status</option><option>Html</option><option>TruncatedJson</option><option>Reset</option><option>NoAnswer</option><option>EmptyResult</option><option>LateAnswer</option></select></div></div>
            <div class="row"><div><label>delay ms</label><input id="f-delay" value="0"></div><div><label>status</label><input id="f-status" value="500"></div></div>
            <div class="row"><div><label>title</label><input id="f-title" value="InternalError"></div><div><label>times (empty = always)</label><input id="f-times"></div></div>
            <button onclick="setFault()">Arm</button><button class="secondary" onclick="post('faults/clear', {})">Clear all</button>
            <div class="table-box"><table id="faults"></table></div></div>
          <div class="card"><h3>Next page load</h3>
            <p class="muted">The next page the site serves (any language) fails or stalls, once; then pages load normally again.</p>
            <div class="row"><button class="danger" onclick="post('next-load', {kind: 'Reset'})">Reset</button>
            <button class="danger" onclick="post('next-load', {kind: 'ServerError'})">Answer 500</button>
            <button class="danger" onclick="post('next-load', {kind: 'Stall'})">Stall</button></div>
            <div class="row"><span class="muted">armed: <b id="next-load">None</b></span><button class="secondary" onclick="post('next-load', {kind: 'None'})">Disarm</button></div></div>
          <div class="card"><h3>Bans</h3><div id="bans" class="muted"></div>
            <div class="row"><input id="ban-id" placeholder="login id or display id"><button onclick="post('ban', {id: val('ban-id')})">Ban</button><button class="secondary" onclick="post('unban', {id: val('ban-id')})">Unban</button></div>
          </div>
          <div class="card"><h3>Pending SNS link</h3><div class="muted">users/sns/self reports the link as temporary (2) until it is linked or reset.</div>
            <div class="row"><input id="sns-pending-id" placeholder="login id or display id"><select id="sns-pending-provider"><option>twitter</option><option>facebook</option><option>google</option><option>apple</option></select>
            <button onclick="post('sns-pending', {id: val('sns-pending-id'), provider: val('sns-pending-provider'), pending: '1'})">Mark pending</button>
            <button class="secondary" onclick="post('sns-pending', {id: val('sns-pending-id'), provider: val('sns-pending-provider'), pending: '0'})">Clear</button></div>
          </div>
          <div class="card"><h3>Create member</h3>
            <div class="row"><div><label>state</label><select id="m-state"><option value="returning">returning</option><option value="banned">banned</option>
            <option value="under16">under16</option><option value="">new (no profile, no consent)</option></select></div></div>
            <button onclick="createMember()">Create member</button>
            <div id="created" class="muted">A returning member goes straight to the main scene, a banned one to the ban page, an under-16 one to the main scene as age class Under16.</div></div>
          <div class="card"><h3>Bluetooth (simulated receiver)</h3>
            <div class="row"><div><label>state</label><select id="bt-state"><option value="5">PoweredOn</option><option value="4">PoweredOff</option>
            <option value="3">Unauthorized</option><option value="2">Unsupported</option><option value="0">Unknown</option><option value="7">TurningOn</option>
            <option value="6">TurningOff</option><option value="1">Resetting</option><option value="255">IBeaconOnly</option></select></div>
            <div><label><input type="checkbox" id="bt-accept" style="width:auto"> switch-on prompt accepted</label></div></div>
            <button onclick="post('bluetooth', { state: val('bt-state'), accept_switch_on: document.getElementById('bt-accept').checked ? '1' : '0' })">Apply</button>
            <div class="row"><div><label>beacon UUID</label><input id="b-uuid" value="5f2c6a1e-93b4-4d27-8a0e-7c1b3d9e4f60"></div></div>
            <div class="row"><div><label>major</label><input id="b-major" value="1"></div><div><label>minor</label><input id="b-minor" value="1"></div><div><label>RSSI</label><input id="b-rssi" value="-60"></div></div>
            <button onclick="post('beacons', { uuid: val('b-uuid'), major: val('b-major'), minor: val('b-minor'), rssi: val('b-rssi') })">Beacon in range</button>
            <button class="secondary" onclick="post('beacons/clear', {})">None in range</button>
            <div id="bt-requests" class="muted"></div>
            <div class="table-box"><table id="beacons"></table></div></div>
          <div class="card"><h3>Send a push</h3>
            <p class="muted">To one device by its token, or to every device whose tag has a value (e.g. language = ja). A click on the notification opens the page.</p>
            <div class="row"><div><label>device token</label><input id="p-token" placeholder="empty: by tag"></div></div>
            <div class="row"><div><label>tag name</label><input id="p-tag-name" value="active"></div><div><label>tag value</label><input id="p-tag-value" value="true"></div></div>
            <div class="row"><div><label>title</label><input id="p-title" value="News"></div></div>
            <div class="row"><div><label>text</label><input id="p-body" value="A new article is out."></div></div>
            <div class="row"><div><label>page (the site's own)</label><input id="p-url" placeholder="https://dev-en.localhost:PORT/news/"></div></div>
            <button onclick="sendPush()">Send</button>
            <div id="push-sent" class="muted"></div></div>
        </div>
        <h2>Members</h2><div class="table-box"><table id="members"></table></div>
        <h2>Sessions</h2><div class="table-box"><table id="sessions"></table></div>
        <h2>Outbox</h2><div class="table-box"><table id="outbox"></table></div>
        <h2>Push registrations</h2><div class="table-box"><table id="push"></table></div>
        <h2>Pushes sent</h2><div class="table-box"><table id="pushes"></table></div>
        <h2>SNS identities and mail accounts</h2><div class="table-box"><table id="sns"></table></div><div class="table-box"><table id="mail"></table></div>
        <h2>Recent requests</h2><div class="table-box"><table id="requests"></table></div>
        """;

    /// <summary>
    /// A column is a heading, a key or function whose result is escaped, and optionally a function
    /// returning HTML that is inserted unescaped, so that one must call esc itself; esc turns
    /// "&lt;" into "&amp;#60;" and null into nothing. Snake-case keys come from objects DevConsole
    /// builds by hand, Pascal-case ones such as DelayMs from serialized .NET types. post sends the
    /// required header, alerts on an error answer, and otherwise renders before running its
    /// callback. render rewrites the switch and Bluetooth inputs, so unsaved edits there are lost
    /// after any successful post. Nothing polls: tables change on load, Refresh or a post.
    /// </summary>
    private const string Script = """
        function val(id) { return document.getElementById(id).value; }
        function esc(v) { return String(v == null ? '' : v).replace(/[&<>"']/g, function (c) { return '&#' + c.charCodeAt(0) + ';'; }); }
        function table(id, rows, cols) {
          var h = '<tr>' + cols.map(function (c) { return '<th>' + esc(c[0]) + '</th>'; }).join('') + '</tr>';
          rows.forEach(function (r) { h += '<tr>' + cols.map(function (c) { return '<td>' + (c[2] ? c[2](r) : esc(typeof c[1] === 'function' ? c[1](r) : r[c[1]])) + '</td>'; }).join('') + '</tr>'; });
          document.getElementById(id).innerHTML = h;
        }
        function post(action, fields, then) {
          return fetch('/dev/api/' + action, { method: 'POST', headers: { 'X-Dev-Console': '1' }, body: new URLSearchParams(fields) })
            .then(function (r) { return r.json(); }).then(function (s) { if (s.error) alert(s.error); else { render(s); if (then) then(s); } });
        }
        function createMember() {
          var state = val('m-state');
          post('members', state ? { state: state } : {}, function (s) {
            document.getElementById('created').innerHTML = esc(state || 'new') + ' member: login id <code id="created-login-id">' + esc(s.login_id)
              + '</code> display id <code id="created-disp-id">' + esc(s.disp_id) + '</code>';
          });
        }
        function sendPush() {
          post('push', { device_token: val('p-token'), tag_name: val('p-tag-name'), tag_value: val('p-tag-value'), title: val('p-title'), body: val('p-body'), url: val('p-url') },
            function (s) { document.getElementById('push-sent').textContent = 'push ' + s.sent.Id + ' to ' + s.sent.Target + ': ' + s.sent.Devices + ' device(s), ' + s.sent.Connected + ' connected'; });
        }
        function saveSwitches() {
          post('switches', { maintenance: document.getElementById('maintenance').checked ? '1' : '0', maintenance_url: val('maintenance_url'),
            forced_update: document.getElementById('forced_update').checked ? '1' : '0', latest_app_version: val('latest_app_version'),
            minimum_app_version: val('minimum_app_version'), viewer_country: val('viewer_country') || '-', site_login: val('site_login') });
        }
        function setFault() { post('faults', { path: val('f-path'), kind: val('f-kind'), delay_ms: val('f-delay'), status: val('f-status'), title: val('f-title'), times: val('f-times') }); }
        function render(s) {
          document.getElementById('hosts').textContent = s.hosts.api + ' · ' + s.hosts.sites.join(' ');
          var w = s.switches;
          document.getElementById('maintenance').checked = w.maintenance; document.getElementById('maintenance_url').value = w.maintenance_url;
          document.getElementById('forced_update').checked = w.forced_update; document.getElementById('latest_app_version').value = w.latest_app_version;
          document.getElementById('minimum_app_version').value = w.minimum_app_version; document.getElementById('viewer_country').value = w.viewer_country;
          document.getElementById('site_login').value = w.site_login;
          document.getElementById('next-load').textContent = s.next_page_load;
          table('faults', Object.keys(s.faults).map(function (k) { var f = s.faults[k]; f.path = k; return f; }),
            [['path', 'path'], ['kind', 'Kind'], ['delay', 'DelayMs'], ['status', 'Status'], ['title', 'Title'], ['times', 'Times'],
             ['', '', function (f) { return '<button class="secondary" onclick="post(\'faults/clear\', {path: \'' + esc(f.path) + '\'})">clear</button>'; }]]);
          var bt = s.bluetooth;
          document.getElementById('bt-state').value = String(bt.state); document.getElementById('bt-accept').checked = bt.accept_switch_on;
          document.getElementById('bt-requests').textContent = bt.state_name + ' · switch-on requests: ' + bt.switch_on_requests;
          table('beacons', bt.beacons, [['uuid', 'uuid'], ['major', 'major'], ['minor', 'minor'], ['rssi', 'rssi']]);
          document.getElementById('bans').textContent = s.bans.length ? 'banned: ' + s.bans.join(', ') : 'nobody is banned';
          table('members', s.members, [['disp id', 'disp_id'], ['login id', 'login_id'], ['age', 'age_class'], ['nick', 'nick_name'],
            ['profile', 'profile_done'], ['consent', 'consent'], ['need', 'need_consent_flg'], ['global', 'global_consent'],
            ['links', function (m) { return Object.keys(m.links).map(function (k) { return k + ':' + m.links[k]; }).join(' '); }],
            ['', '', function (m) { var id = esc(m.disp_id); return (m.banned ? '<button onclick="post(\'unban\', {id: \'' + id + '\'})">unban</button>' : '<button class="danger" onclick="post(\'ban\', {id: \'' + id + '\'})">ban</button>')
              + '<button class="secondary" onclick="post(\'consent\', {id: \'' + id + '\', consented: 1, need: 0})">consent</button>'
              + '<button class="secondary" onclick="post(\'consent\', {id: \'' + id + '\', consented: 0, need: 2})">ask again</button>'
              + '<button class="secondary" onclick="post(\'withdraw\', {id: \'' + id + '\'})">withdraw</button>'; }]]);
          table('sessions', s.sessions, [['member', 'member'], ['created', 'created'], ['expires', 'expires']]);
          table('outbox', s.outbox, [['to', 'To'], ['subject', 'Subject'], ['code', 'Code'], ['link', '', function (m) { return '<a href="' + esc(m.Link) + '">' + esc(m.Link) + '</a>'; }], ['at', 'CreatedAt']]);
          table('push', s.push, [['device', 'DeviceToken'], ['app', 'ApplicationId'], ['credential', 'CredentialId'], ['env', 'Environment'], ['open streams', 'Connections'],
            ['', '', function (d) { return '<button class="secondary" onclick="document.getElementById(\'p-token\').value = \'' + esc(d.DeviceToken) + '\'">push to it</button>'; }],
            ['tags', function (d) { return Object.keys(d.Tags).map(function (k) { return k + '=' + d.Tags[k]; }).join(' '); }]]);
          table('pushes', s.pushes, [['id', 'Id'], ['to', 'Target'], ['title', 'Title'], ['page', 'Url'], ['devices', 'Devices'], ['connected', 'Connected'], ['at', 'SentAt']]);
          if (!document.getElementById('p-url').value && s.hosts.sites.length) document.getElementById('p-url').placeholder = s.hosts.sites[1] + '/news/';
          table('sns', s.sns, [['provider', 'Provider'], ['subject', 'Subject'], ['name', 'Name'], ['member', 'Member']]);
          table('mail', s.mail_accounts, [['mail', 'Email'], ['member', 'Member']]);
          table('requests', s.requests, [['at', 'At'], ['method', 'Method'], ['path', 'Path'], ['params', 'Params'], ['status', 'Status'], ['title', 'Title']]);
        }
        function load() { fetch('/dev/api/state').then(function (r) { return r.json(); }).then(render); }
        load();
        """;
}
