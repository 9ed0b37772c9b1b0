using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Vela.Desktop.Platform;
using Vela.Tests.Shared;

namespace Vela.Desktop.Tests.Fuzz;

/// <summary>
/// What a system-browser sign-in reads from outside: whatever reaches the loopback port (any program on the machine
/// can connect), the token endpoint's answer and the token in it. Each is read or refused; none throws or holds
/// the sign-in.
/// </summary>
public sealed class SignInRedirectFuzzTests
{
    // Bounds the wait for an answer that never comes: a listener that hangs fails the sample instead of the run.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static readonly string[] Requests =
    [
        "GET /callback?code=abc&state=xyz HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n",
        "GET /favicon.ico HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: */*\r\n\r\n",
        "POST /callback?code=a HTTP/1.1\r\nContent-Length: 3\r\n\r\nabc",
        "GET /callback?state=%E6%97%A5&code=%ZZ&code=2&&=&x HTTP/1.0\r\n\r\n",
    ];

    private static readonly Gen<char> RequestChars = Gen.Frequency(
        (4, Gen.Char[" /?&=%\r\n:."]), (3, Gen.Char.AlphaNumeric), (1, Gen.Char['\0', '\u00FF']));

    private static readonly Gen<byte[]> Heads = Gen.Frequency(
        (5, FuzzInput.Mutated(Requests, RequestChars, maxEdits: 6).Select(Encoding.Latin1.GetBytes)),
        (1, Gen.Byte.Array[0, 300]),
        // Past the listener's 8 KiB head limit.
        (1, Gen.Int[8000, 9000].Select(n => Encoding.ASCII.GetBytes("GET /callback?code=" + new string('a', n) + " HTTP/1.1\r\n\r\n"))));

    [Fact]
    public void Whatever_reaches_the_loopback_port_is_answered_and_the_wait_goes_on_to_the_real_redirect()
    {
        Heads.Sample(head =>
        {
            using var listener = LoopbackRedirectListener.Start();
            using var limit = new CancellationTokenSource(Limit);
            var wait = listener.WaitAsync(limit.Token);

            var answer = Send(listener.Port, head);
            Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 404 ", StringComparison.Ordinal) || answer.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal),
                $"answered {answer}");
            if (answer.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal))
            {
                // Taken as the redirect: only a GET of the redirect path is.
                Assert.StartsWith("GET /callback", Encoding.Latin1.GetString(head), StringComparison.Ordinal);
                Assert.NotNull(wait.GetAwaiter().GetResult());
                return;
            }

            Send(listener.Port, Encoding.ASCII.GetBytes("GET /callback?code=the-code&state=the-state HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            var query = wait.GetAwaiter().GetResult();
            Assert.Equal(("the-code", "the-state"), (query["code"], query["state"]));
        }, iter: FuzzInput.SlowIterations, threads: 1);
    }

    // Sends the bytes, ends the sending side (so a head without its blank line ends too) and reads the answer.
    private static string Send(int port, byte[] bytes)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        client.ReceiveTimeout = (int)Limit.TotalMilliseconds;
        var stream = client.GetStream();
        try
        {
            stream.Write(bytes);
            client.Client.Shutdown(SocketShutdown.Send);
            using var answer = new MemoryStream();
            stream.CopyTo(answer);
            return Encoding.ASCII.GetString(answer.ToArray());
        }
        catch (IOException) { return ""; } // the listener closed first (it read all it takes)
    }

    private static readonly Gen<string> Bodies = Gen.Frequency(
        (3, FuzzInput.Mutated("""{"id_token":"a.b.c","access_token":"t","authorization_code":"srv","other":[1,{"x":null}]}""",
            Gen.Char["{}[]\":,\\u0123456789abcdefnulltrue "], maxEdits: 6)),
        (2, Gen.OneOf("""{"id_token":"\ud800"}""", """{"access_token":"\udc00x","id_token":5}""", """["id_token"]""", "null", "",
            """{"id_token":"a","id_token":"b"}""")),
        (1, FuzzInput.Text(FuzzInput.AnyChar, 80)));

    [Fact]
    public void Any_token_endpoint_answer_reads_as_tokens_or_as_none_without_throwing()
    {
        Bodies.Sample(body => { _ = DeviceSignInFlow.ReadTokens(body); }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void Tokens_written_as_the_token_endpoint_answers_read_back()
    {
        Gen.Select(FuzzInput.WellFormedText, FuzzInput.WellFormedText, FuzzInput.WellFormedText).Sample((id, access, code) =>
        {
            var body = new JsonObject { ["id_token"] = id, ["access_token"] = access, ["authorization_code"] = code, ["expires_in"] = 3600 }.ToJsonString();
            Assert.Equal((id, access, code), DeviceSignInFlow.ReadTokens(body));
        }, iter: FuzzInput.Iterations);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public void Any_token_gives_its_subject_or_none_without_throwing()
    {
        var payloads = Gen.Frequency(
            (2, FuzzInput.Mutated("""{"sub":"user-1","iat":1}""", Gen.Char["{}\":,\\u0123456789abcdef"], maxEdits: 4).Select(p => Base64Url(Encoding.UTF8.GetBytes(p)))),
            (1, Gen.OneOf("""{"sub":"\ud800"}""", """{"sub":5}""", "[]", "\"sub\"").Select(p => Base64Url(Encoding.UTF8.GetBytes(p)))),
            (1, Gen.Byte.Array[0, 40].Select(Base64Url)),
            (1, FuzzInput.Text(Gen.Char["AZaz09-_=+/.!"], 40)));
        var tokens = Gen.OneOf(payloads.Select(p => "eyJhbGciOiJub25lIn0." + p + ".sig"), FuzzInput.Mutated("a.eyJzdWIiOiJ4In0.c", Gen.Char[".-_=AZaz09"], maxEdits: 4));
        tokens.Sample(token => { _ = DeviceSignInFlow.SubjectOf(token); }, iter: FuzzInput.Iterations);
    }

    [Fact]
    public void A_subject_written_into_a_token_reads_back()
    {
        FuzzInput.WellFormedText.Sample(subject =>
        {
            var payload = Base64Url(Encoding.UTF8.GetBytes(new JsonObject { ["sub"] = subject, ["exp"] = 1 }.ToJsonString()));
            Assert.Equal(subject, DeviceSignInFlow.SubjectOf("eyJhbGciOiJub25lIn0." + payload + ".c2ln"));
        }, iter: FuzzInput.Iterations);
    }

    // Found by the samples above: an escaped lone surrogate in the answer threw out of the sign-in.
    [Theory]
    [InlineData("""{"id_token":"\ud800","access_token":"ok"}""", "", "ok")]
    [InlineData("""{"access_token":"\udc00x","id_token":"id"}""", "id", "")]
    public void A_token_answer_with_a_lone_surrogate_reads_that_token_as_none(string body, string id, string access)
    {
        var (idToken, accessToken, _) = DeviceSignInFlow.ReadTokens(body);
        Assert.Equal((id, access), (idToken, accessToken));
        Assert.Equal("", DeviceSignInFlow.SubjectOf("a." + Base64Url(Encoding.UTF8.GetBytes("""{"sub":"\udfff"}""")) + ".c"));
    }

    // A Fact, not a case of the Theory: test case data does not carry a lone surrogate through unchanged.
    [Fact]
    public void A_token_answer_holding_a_lone_surrogate_itself_reads_as_none() =>
        Assert.Equal(("", "", ""), DeviceSignInFlow.ReadTokens("{\"id_token\":\"a\ud800\"}"));
}
