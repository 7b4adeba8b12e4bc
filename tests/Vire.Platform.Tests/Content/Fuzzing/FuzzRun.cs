using System.Globalization;

namespace Vire.Platform.Tests.Content.Fuzzing;

/// <summary>
/// A bounded, seeded run of mutated inputs: each seed gives the same inputs on every machine, so
/// a failure names the seed and the input's number and can be replayed. VIRE_FUZZ_INPUTS sets
/// the number of inputs per seed for a longer run by hand; CI runs the default.
/// </summary>
internal static class FuzzRun
{
    public const int Seeds = 8;

    public static int InputsPerSeed =>
        int.TryParse(Environment.GetEnvironmentVariable("VIRE_FUZZ_INPUTS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 400;

    /// <summary>Calls <paramref name="check"/> with each input; the first contract broken fails the test with what replays it.</summary>
    public static void Run(int seed, Func<Random, byte[]> mutate, Action<byte[]> check)
    {
        var random = new Random(seed);
        for (var i = 0; i < InputsPerSeed; i++)
        {
            var input = mutate(random);
            try
            {
                check(input);
            }
            catch (Exception error)
            {
                Assert.Fail("seed " + seed + ", input " + i + " (base64 " + Convert.ToBase64String(input) + "): " + error);
            }
        }
    }

    /// <summary>One to four byte-level changes: a byte replaced or bit flipped, a run deleted, a byte inserted, the tail cut off.</summary>
    public static byte[] MutateBytes(Random random, byte[] sample, ReadOnlySpan<byte> alphabet)
    {
        var bytes = new List<byte>(sample);
        var edits = 1 + random.Next(4);
        for (var k = 0; k < edits && bytes.Count > 0; k++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8)));
                    break;
                case 3:
                    bytes.Insert(at, alphabet.IsEmpty ? (byte)random.Next(256) : alphabet[random.Next(alphabet.Length)]);
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return [.. bytes];
    }
}
