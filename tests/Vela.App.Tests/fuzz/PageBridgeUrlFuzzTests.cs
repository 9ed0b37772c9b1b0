/*
 * Checks PageBridgeMessageParser.TryParse from two sides. Arbitrary and mutated addresses may be
 * refused, but an accepted one must have a lower-case scheme that starts with an ASCII letter.
 * Addresses built from a known scheme, path and arguments must be accepted and give those parts
 * back.
 */
using CsCheck;
using Vela.Tests.Shared;

namespace Vela.App.Tests.Fuzz;

/// <summary>A page can navigate to any address: the bridge's parser takes it apart or refuses it, never throws.</summary>
public sealed class PageBridgeUrlFuzzTests
{
    /// <summary>
    /// Covers a scheme with digits and punctuation, an address without slashes, a repeated key, an
    /// empty value, a key without "=" and broken percent escapes.
    /// </summary>
    private static readonly string[] Seeds =
    [
        "vela://openBrowser?url=https%3A%2F%2Fexample.invalid%2Fa%3Fb%3Dc&type=1",
        "Vela-App.2://beacon/search?uuid=e2c56db5&major=1&minor=&flag#frag",
        "vela:setting?key=%E6%97%A5%E6%9C%AC&key=second&%ZZ=%",
        "javascript:alert(1)",
    ];

    private static readonly Gen<char> UrlChars = Gen.Frequency(
        (4, Gen.Char[":/?#&=%+.-_ "]), (3, Gen.Char.AlphaNumeric), (1, Gen.Char["0123456789ABCDEFabcdef"]), (1, FuzzInput.AnyChar));

    [Fact]
    public void Any_address_is_parsed_or_refused_without_throwing()
    {
        Gen.OneOf(FuzzInput.Mutated(Seeds, UrlChars, maxEdits: 8), FuzzInput.Text(UrlChars, 200), FuzzInput.Text(FuzzInput.AnyChar, 60)).Sample(url =>
        {
            if (!PageBridgeMessageParser.TryParse(url, out var message)) return;
            Assert.NotEmpty(message.Scheme);
            Assert.Equal(message.Scheme.ToLowerInvariant(), message.Scheme);
            Assert.True(char.IsAsciiLetter(message.Scheme[0]));
            // The raw message must be the very string passed in, not an equal copy.
            Assert.Same(url, message.RawMessage);
        }, iter: FuzzInput.Iterations);
    }

    /// <summary>
    /// Upper-case letters are included so that the lower-casing of the scheme is put to the test.
    /// </summary>
    private static readonly Gen<string> Scheme =
        Gen.Select(Gen.Char.AlphaNumeric.Where(char.IsAsciiLetter), Gen.Char["abcXYZ019+-."].Array[0, 10], (first, rest) => first + new string(rest));

    [Fact]
    public void A_message_written_as_an_address_reads_back_its_scheme_path_and_arguments()
    {
        // Keys are distinct and non-empty, so no argument can overwrite another.
        var arguments = Gen.Dictionary(FuzzInput.WellFormedText.Where(k => k.Length > 0), FuzzInput.WellFormedText)[0, 8];
        Gen.Select(Scheme, FuzzInput.WellFormedText, arguments, Gen.Bool).Sample((scheme, path, args, slashes) =>
        {
            var query = string.Join("&", args.Select(a => Uri.EscapeDataString(a.Key) + "=" + Uri.EscapeDataString(a.Value)));
            // Path, keys and values are escaped, so a "/", "?", "&" or "=" inside them stays data.
            var url = scheme + ":" + (slashes ? "//" : "") + Uri.EscapeDataString(path) + (args.Count > 0 ? "?" + query : "");

            Assert.True(PageBridgeMessageParser.TryParse(url, out var message));
            Assert.Equal(scheme.ToLowerInvariant(), message.Scheme);
            Assert.Equal(path, message.Path);
            // Both sides are sorted, so the order of arguments is not part of the check.
            Assert.Equal(args.OrderBy(a => a.Key, StringComparer.Ordinal), message.Args.OrderBy(a => a.Key, StringComparer.Ordinal));
        }, iter: FuzzInput.Iterations);
    }
}
