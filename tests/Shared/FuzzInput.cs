using System.Text;
using CsCheck;
using Vela.Engine;

namespace Vela.Tests.Shared;

/// <summary>
/// What the property tests over outside input share: a fixed number of samples (so a run takes seconds and the
/// same time each time), bounded sizes (so a parser that loops on its input shows as a hang, not as a slow test),
/// inputs made by editing a good one (which reach deeper than noise), and a log that stays quiet meanwhile.
/// A failure prints CsCheck's seed; run again with <c>seed:</c> (or CsCheck_Seed) to get the same case back.
/// </summary>
internal static class FuzzInput
{
    /// <summary>Samples of a cheap property (a parse in memory).</summary>
    public const int Iterations = 4000;

    /// <summary>Samples of a property that touches files or sockets.</summary>
    public const int SlowIterations = 300;

    /// <summary>Every UTF-16 unit, lone surrogates and control characters included: what a hostile page or file can hold.</summary>
    public static readonly Gen<char> AnyChar = Gen.Frequency((4, Gen.Char['\0', '\uFFFF']), (1, Gen.Char['\uD800', '\uDFFF']), (1, Gen.Char['\0', '\u001F']));

    /// <summary>Text without lone surrogates: what a writer of well-formed text produces.</summary>
    public static readonly Gen<string> WellFormedText = Gen.Frequency(
        (3, Gen.Char.AlphaNumeric.Array[0, 24].Select(a => new string(a))),
        (2, Gen.Char[' ', '~'].Array[0, 24].Select(a => new string(a))),
        (1, Gen.OneOf("日本語", "Ünïcødé", "😀x", "a b", "%20", "+", "&=?#", "é\u0301")),
        (2, Gen.Int[0x20, 0x10FFFF].Where(c => c is < 0xD800 or > 0xDFFF).Array[0, 8]
            .Select(cs => string.Concat(cs.Select(char.ConvertFromUtf32)))));

    /// <summary>Text of <paramref name="chars"/> up to <paramref name="max"/> units long.</summary>
    public static Gen<string> Text(Gen<char> chars, int max) => chars.Array[0, max].Select(a => new string(a));

    /// <summary>
    /// <paramref name="seed"/> after up to <paramref name="maxEdits"/> random edits (a unit inserted, removed or
    /// replaced, the text cut, a piece of it repeated), with inserted units from <paramref name="chars"/>.
    /// </summary>
    public static Gen<string> Mutated(string seed, Gen<char> chars, int maxEdits = 6) =>
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1 << 16], Gen.Int[0, 64], chars).Array[0, maxEdits].Select(edits =>
        {
            var text = new StringBuilder(seed);
            foreach (var (kind, at, span, c) in edits) Edit(text, kind, at, span, c);
            return text.ToString();
        });

    /// <summary>One of <paramref name="seeds"/>, edited.</summary>
    public static Gen<string> Mutated(IReadOnlyList<string> seeds, Gen<char> chars, int maxEdits = 6) =>
        Gen.Int[0, seeds.Count - 1].SelectMany(i => Mutated(seeds[i], chars, maxEdits));

    /// <summary><paramref name="seed"/> after up to <paramref name="maxEdits"/> random byte edits.</summary>
    public static Gen<byte[]> Mutated(byte[] seed, int maxEdits = 6) =>
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1 << 16], Gen.Int[0, 64], Gen.Byte).Array[0, maxEdits].Select(edits =>
        {
            var bytes = new List<byte>(seed);
            foreach (var (kind, at, span, b) in edits)
            {
                var i = bytes.Count == 0 ? 0 : at % (bytes.Count + 1);
                switch (kind)
                {
                    case 0: bytes.Insert(i, b); break;
                    case 1 when i < bytes.Count: bytes.RemoveAt(i); break;
                    case 2 when i < bytes.Count: bytes[i] = b; break;
                    case 3: bytes.RemoveRange(i, bytes.Count - i); break;
                    case 4:
                        var piece = bytes.Skip(i).Take(span).ToList();
                        bytes.InsertRange(i, piece);
                        break;
                }
            }
            return bytes.ToArray();
        });

    private static void Edit(StringBuilder text, int kind, int at, int span, char c)
    {
        var i = text.Length == 0 ? 0 : at % (text.Length + 1);
        switch (kind)
        {
            case 0: text.Insert(i, c); break;
            case 1 when i < text.Length: text.Remove(i, 1); break;
            case 2 when i < text.Length: text[i] = c; break;
            case 3: text.Length = i; break;
            case 4: text.Insert(i, text.ToString(i, Math.Min(span, text.Length - i))); break;
        }
    }

    /// <summary>The log swallowed until disposed: thousands of rejected inputs each log a line.</summary>
    public static IDisposable QuietLog() => new LogSilence();

    private sealed class LogSilence : IDisposable
    {
        private readonly Action<LogLevel, string> _sink = Log.Sink;

        public LogSilence() => Log.Sink = static (_, _) => { };

        public void Dispose() => Log.Sink = _sink;
    }
}
