/*
 * Generates backend answers with CsCheck and checks how the app reads them, first as an envelope
 * through JsonRead.ParseObject and ApiResponseData.Read, then as a result through the non-public
 * ReadInfo of the keepers. JsonText builds arbitrary JSON values, and Bodies mixes them with
 * mutated answers and raw bytes. The keepers are found once by reflection, and both the sampled
 * keeper test and the nonce test use that table. Other tests write an envelope or an encoded host
 * value and compare what comes back, and fixed cases cover lone surrogates.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using com.ombel.tarvik;
using CsCheck;
using Vela.Tests.Shared;

namespace Vela.App.Tests.Fuzz;

/// <summary>
/// Whatever the backend (or something in its place) answers, the envelope and every keeper's result read without
/// throwing: an answer that is no JSON object is unreadable, and a field of another kind reads as its default.
/// </summary>
public sealed class ApiAnswerFuzzTests
{
    // Every field name the envelope and the keepers look for, and a few they do not.
    private static readonly string[] Names =
    [
        "title", "status", "datetime", "app_ver", "latest_appver", "is_forced_update", "result", "url", "apple", "auth_type",
        "banned_disp_id", "code_input_url", "de", "deleted_tmp_email", "disp_id", "email", "en", "es", "facebook", "fr",
        "google", "illegal_email", "illegal_password", "is_ban", "is_banned", "is_consent_request", "is_consented",
        "is_exested", "is_exist", "is_match", "is_minor", "is_registered", "ja", "login_id", "mirdo", "mirdo_auth_url",
        "mirdo_domain", "need_consent_flg", "nick_name", "nonce", "resend_key", "result_status", "token", "twitter",
        "viewer_country", "other", "",
    ];

    /// <summary>
    /// Whole answers that the mutations start from. The last one is valid JSON with fields of the
    /// wrong kind: status is a text, app_ver an array and datetime a number.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """{"title":"Success","status":200,"datetime":"2026-05-01 10:00:00","app_ver":{"latest_appver":3,"is_forced_update":0},"result":{"login_id":"abc","is_registered":1,"mirdo":{"ja":"ZGV2X2ph"}}}""",
        """{"title":"SystemMaintenance","status":503,"result":{"url":"https://example.invalid/m"}}""",
        """{"title":"BadRequest","status":400,"result":"bad request"}""",
        """{"status":"200","result":[1,2,{"a":null}],"app_ver":[],"datetime":12}""",
    ];

    // A JSON value of any kind, nested a few levels, with names the readers look for and texts with every escape.
    private static readonly Gen<string> JsonText = Gen.Recursive<string>((depth, self) =>
    {
        var scalar = Gen.OneOf(
            Gen.OneOf("null", "true", "false", "0", "-1", "1", "2147483648", "-2147483649", "1.5", "1e400", "-0", "1E2"),
            Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            FuzzInput.Text(FuzzInput.AnyChar, 12).Select(s => JsonSerializer.Serialize(s, TestJsonContext.Default.String)),
            Gen.OneOf("\"\\ud800\"", "\"\\udc00x\"", "\"a\\u0000b\"", "\"\\ud83d\\ude00\"", "\"\\\\u\"", "\"\\/\""));
        // Past depth 3 only scalars are given, which ends the recursion.
        if (depth > 3) return scalar;
        // Serializing the name quotes and escapes it, while the value is JSON already and is
        // joined on raw. Names are drawn independently, so one object may hold the same name
        // twice.
        var member = Gen.Select(Gen.OneOf(Names), self, (name, value) => JsonSerializer.Serialize(name, TestJsonContext.Default.String) + ":" + value);
        return Gen.Frequency(
            (3, scalar),
            (3, member.Array[0, 6].Select(m => "{" + string.Join(",", m) + "}")),
            (1, self.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")));
    });

    /// <summary>
    /// Static fields are initialized in textual order, so Seeds and JsonText must stay above this
    /// one. Mutating the text gives broken JSON that is still encoded as a whole, while mutating
    /// the bytes of Seeds[0] can also break the UTF-8 itself.
    /// </summary>
    private static readonly Gen<byte[]> Bodies = Gen.Frequency(
        (4, JsonText.Select(t => Encoding.UTF8.GetBytes(t))),
        (3, FuzzInput.Mutated(Seeds, Gen.Char["{}[]\":,\\u0123456789abcdefnulltrue "], maxEdits: 6).Select(t => Encoding.UTF8.GetBytes(t))),
        (2, FuzzInput.Mutated(Encoding.UTF8.GetBytes(Seeds[0]), maxEdits: 6)),
        (1, Gen.Byte.Array[0, 200]));

    /// <summary>
    /// A null document means the body was unreadable, which passes. The assertions bear on bodies
    /// whose root is an object, and there title and result.url must be non-null even when the
    /// fields are absent or of another kind.
    /// </summary>
    [Fact]
    public void Any_body_reads_as_an_envelope_or_as_unreadable_without_throwing()
    {
        Bodies.Sample(body =>
        {
            // The envelope is read while the document is open, because a JsonElement cannot be
            // used once its document is disposed.
            using var document = JsonRead.ParseObject(body);
            if (document == null) return;
            Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
            var envelope = ApiImplement.ApiResponseData.Read(document.RootElement);
            Assert.NotNull(envelope.title);
            Assert.NotNull(envelope.result.url);
        }, iter: FuzzInput.Iterations);
    }

    /// <summary>Every endpoint keeper of the app, with its result reader.</summary>
    private static readonly (Type Keeper, MethodInfo ReadInfo)[] Keepers = typeof(ApiKeeper<>).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && BaseKeeper(t) != null)
        .Select(t => (t, t.GetMethod("ReadInfo", BindingFlags.Instance | BindingFlags.NonPublic)!))
        .OrderBy(k => k.t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>
    /// Walks up from the direct base type and returns the closed ApiKeeper type the class derives
    /// from, or null if there is none. A closed generic type never equals
    /// typeof(ApiKeeper&lt;&gt;), so each step compares the generic type definition. Starting at
    /// the base leaves out ApiKeeper&lt;&gt; itself.
    /// </summary>
    private static Type? BaseKeeper(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ApiKeeper<>)) return t;
        return null;
    }

    [Fact]
    public void Every_keeper_reads_any_result_without_throwing()
    {
        // Guards against a reflection scan that silently stops matching, which would leave few
        // keepers or none to test. New keepers need no change here, but going below 19 does.
        Assert.True(Keepers.Length >= 19, $"only {Keepers.Length} keepers found");
        // Each keeper is created once and reused by all samples, so it needs a public
        // parameterless constructor. Running on one thread keeps two samples from calling the same
        // instance at once.
        var keepers = Keepers.Select(k => (k.Keeper.Name, Instance: Activator.CreateInstance(k.Keeper)!, k.ReadInfo)).ToArray();
        Gen.Select(Gen.Int[0, keepers.Length - 1], JsonText).Sample((index, result) =>
        {
            var (name, instance, readInfo) = keepers[index];
            // In a string opened with two dollar signs only double braces are holes, so the single
            // braces are JSON. Wrapping the value lets any kind, null included, stand as the
            // result.
            using var document = JsonDocument.Parse($$"""{"result":{{result}}}""");
            try
            {
                Assert.NotNull(readInfo.Invoke(instance, [document.RootElement.GetProperty("result")]));
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the keeper throws, so the inner exception is passed on
                // together with the keeper's name and the JSON that caused it. The sample alone
                // would show just an index.
                throw new InvalidOperationException($"{name} threw on result {result}", e.InnerException);
            }
        }, iter: FuzzInput.Iterations, threads: 1);
    }

    /// <summary>
    /// Ties the names the serializer writes to the names Read looks for: a field renamed on one
    /// side only comes back as its default and fails the comparison.
    /// </summary>
    [Fact]
    public void An_envelope_written_as_JSON_reads_back_field_for_field()
    {
        Gen.Select(FuzzInput.WellFormedText, Gen.Int, FuzzInput.WellFormedText, Gen.Int, Gen.Int[0, 1], FuzzInput.WellFormedText).Sample(
            (title, status, datetime, latest, forced, url) =>
            {
                var written = new ApiImplement.ApiResponseData
                {
                    title = title, status = status, datetime = datetime,
                    app_ver = new() { latest_appver = latest, is_forced_update = forced },
                    result = new() { url = url },
                };
                using var document = JsonRead.ParseObject(JsonSerializer.SerializeToUtf8Bytes(written, TestJsonContext.Default.ApiResponseData));
                Assert.NotNull(document);
                var read = ApiImplement.ApiResponseData.Read(document!.RootElement);
                Assert.Equal((title, status, datetime, latest, forced, url),
                    (read.title, read.status, read.datetime, read.app_ver.latest_appver, read.app_ver.is_forced_update, read.result.url));
            }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void A_host_value_of_app_version_is_either_kept_or_replaced_by_an_acceptable_decoded_one()
    {
        using var quiet = FuzzInput.QuietLog();
        // Four sources: free text that is seldom base64, base64 of bytes that need not be UTF-8,
        // base64 of proper text, and a mutated encoded value. The last may gain spaces and line
        // feeds, which Convert.FromBase64String skips.
        var encoded = Gen.Frequency(
            (2, FuzzInput.Text(FuzzInput.AnyChar, 40)),
            (2, Gen.Byte.Array[0, 40].Select(Convert.ToBase64String)),
            (2, FuzzInput.WellFormedText.Select(t => Convert.ToBase64String(Encoding.UTF8.GetBytes(t)))),
            (1, FuzzInput.Mutated("ZGV2X2phLmV4YW1wbGU=", Gen.Char["=+/AZaz09 \n"], maxEdits: 4)));
        Gen.Select(encoded, Gen.Bool).Sample((text, accept) =>
        {
            // The callback stands in for the check of the decoded value and gives the same verdict
            // for any text. Getting "current" back counts as kept; any other value requires that
            // the check accepted it.
            var value = ApiAppVersionKeeper.ChangeApiEndpointData(text, "current", "field", _ => accept);
            if (value == "current") return;
            Assert.True(accept);
            // Comparing bytes shows up a lossy decoding: an invalid byte turned into U+FFFD would
            // encode as three other bytes.
            Assert.Equal(Encoding.UTF8.GetBytes(value), Convert.FromBase64String(text));
        }, iter: FuzzInput.Iterations);
    }

    // Found by the samples above: an escaped lone surrogate is valid JSON, but reading it as text threw out of the
    // envelope and out of every keeper that reads a text field (on the main thread, in the answer's handler).
    [Theory]
    [InlineData("""{"title":"\ud800","status":500,"datetime":"\udc00\udc00","result":{"url":"\udc00"}}""")]
    [InlineData("""{"title":"x\udfff","status":500,"datetime":"2026-01-01 \udfff","result":{"url":"\ud83dx"}}""")]
    public void An_envelope_whose_texts_are_lone_surrogates_reads_them_as_empty(string body)
    {
        using var document = JsonRead.ParseObject(Encoding.UTF8.GetBytes(body))!;
        var envelope = ApiImplement.ApiResponseData.Read(document.RootElement);
        Assert.Equal(("", 500, "", ""), (envelope.title, envelope.status, envelope.datetime, envelope.result.url));
        Assert.Equal("", JsonRead.Text(document.RootElement.GetProperty("title"), ""));
        // The same element gives whichever default the caller passes, not a fixed empty text.
        Assert.Equal("fallback", JsonRead.Text(document.RootElement.GetProperty("title"), "fallback"));
    }

    [Fact]
    public void The_nonce_keeper_reads_a_lone_surrogate_nonce_as_none()
    {
        // Single fails if the scan did not find this keeper exactly once. The root object itself
        // is handed over as the result here, with no wrapping.
        var (keeper, readInfo) = Keepers.Single(k => k.Keeper == typeof(ApiAppNonceKeeper));
        using var document = JsonDocument.Parse("""{"nonce":"\udc00x"}""");
        var info = readInfo.Invoke(Activator.CreateInstance(keeper), [document.RootElement]);
        // Invoke returns a plain object, so nonce is fetched by name. It must stay a public
        // property, since GetProperty finds neither a field nor a non-public member.
        Assert.Equal("", info!.GetType().GetProperty("nonce")!.GetValue(info));
    }
}
