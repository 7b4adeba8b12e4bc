/*
 * Feeds bent copies of one signed sample bundle to CodeBundle and checks the outcome, not a
 * particular message. The constructor reads the untouched sample to learn the expected modules.
 * Each seed then makes inputs, either through Bend, which edits parsed zip records, or through
 * plain byte mutation, and FuzzRun passes them to CheckThenLoad. A refusal with the check's own
 * exception ends the case well; an input that passes must also open from a file with the same
 * modules. Sample is shared by all tests and must not be changed in place.
 */
using System.Security.Cryptography;
using Vire.Platform.Code;
using Vire.Platform.Tests.Content.Fuzzing;

namespace Vire.Platform.Tests.Code;

/// <summary>
/// The code-bundle check's contract, whatever the archive: it gives the signed manifest or
/// refuses with <see cref="CodeVerificationException"/> and nothing else; and a bundle it passes
/// opens for loading with exactly the signed modules. Mutations bend the archive's own records
/// (directory entries, local headers, their 64-bit extra fields, offsets, methods, names) as well
/// as its bytes.
/// </summary>
public sealed class CodeBundleFuzzTests : IDisposable
{
    /// <summary>
    /// Must stay the version the sample was signed for, or the constructor fails and every test
    /// with it.
    /// </summary>
    private const string Version = "7";

    /// <summary>A bundle of two small modules ("core.dll", "game.dll") signed for version 7 by <see cref="PublicKey"/>'s key, deflated as the sample build writes them.</summary>
    private static readonly byte[] Sample = Convert.FromBase64String(
        "UEsDBBQAAAAIAAAAISj03bckXQAAADYBAAAIAAAAY29yZS5kbGw1z7sNgDAQBNFWKIHd5We5HIsYif4DhG4cTXRPe+N572Xt448q"
        + "rqSyVfbKUTkrV6VxPhkcAQlJUMISmNAEJzzjee7CM57xjGc84xnPeMELXuajeMELXvCCF7y0/gFQSwMEFAAAAAgAAAAhKBp8ynMY"
        + "AAAAWAIAAAgAAABnYW1lLmRsbGNgZ+Rg4mTmYuFm5WFjGOWMhgErVcIAAFBLAwQUAAAACAAAACEoP6BBDLMAAAAOAQAADQAAAG1h"
        + "bmlmZXN0Lmpzb251jj1rA0EMRPv7FWLrEKT9ks6ta1eB9FqtNhguObBxY+P/bi6BNMbtMDPv3SaAsF+7f/rpfFx/wg4Ch7ctPaz9"
        + "svg57OA2AQAEW0/+3pdl63jkiF4VZVZWtpQ8qyWm2LFjpME5MnGVlIchep3FCFshVc3R/xAA4Uu//z9b4sZzlrl71EIjNUVsjGLS"
        + "4hBpjlSaCVryNkilEFYztkilmmqYAO6/6h/H6wvxRPhMrojbdLo/AFBLAwQUAAAACAAAACEo6Z55YUUAAABAAAAADAAAAG1hbmlm"
        + "ZXN0LnNpZwFAAL//XXh2d4UiUgp89kDUiAdIRxBtcplT68t2XtcpT/Qq1hWK8Sp+ReQ33k8qwt0/ldBhgRkbrPL8tru0P9fAlmCb"
        + "cVBLAQIUAxQAAAAIAAAAISj03bckXQAAADYBAAAIAAAAAAAAAAAAAACkgQAAAABjb3JlLmRsbFBLAQIUAxQAAAAIAAAAISgafMpz"
        + "GAAAAFgCAAAIAAAAAAAAAAAAAACkgYMAAABnYW1lLmRsbFBLAQIUAxQAAAAIAAAAISg/oEEMswAAAA4BAAANAAAAAAAAAAAAAACk"
        + "gcEAAABtYW5pZmVzdC5qc29uUEsBAhQDFAAAAAgAAAAhKOmeeWFFAAAAQAAAAAwAAAAAAAAAAAAAAKSBnwEAAG1hbmlmZXN0LnNp"
        + "Z1BLBQYAAAAABAAEAOEAAAAOAgAAAAA=");

    /// <summary>
    /// Only the public half is kept, so the tests can verify the sample but not sign a changed one;
    /// a new sample needs its matching key here.
    /// </summary>
    private const string PublicKey = """
        -----BEGIN PUBLIC KEY-----
        MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEk4gPfjcmmpH9/9yBu1ZHYSiqK7fO
        bIB3T/qv7ihvPOccCaQPZcnTMCZ4lcPwiN7LnXf5tWKuIQqHpC/Z/Yuqgg==
        -----END PUBLIC KEY-----
        """;

    /// <summary>
    /// Values at the edges of 32-bit and signed 64-bit arithmetic; read as unsigned, -1 is the
    /// largest 64-bit number.
    /// </summary>
    private static readonly long[] Wide = [-1, long.MinValue, long.MaxValue, 0, 1, 1L << 31, 1L << 32, 1L << 40, (1L << 32) - 1];

    private readonly ECDsa _key = CodeManifest.ReadPublicKey(PublicKey);
    private readonly TemporaryFolder _folder = new("vire-code-fuzz-");
    /// <summary>
    /// Module name to bytes as the untouched sample gives them, the yardstick for any input that
    /// passes.
    /// </summary>
    private readonly Dictionary<string, byte[]> _modules;

    public CodeBundleFuzzTests()
    {
        var bundle = CodeBundle.Read(new MemoryStream(Sample), _key, Version);
        _modules = bundle.AssetNames.ToDictionary(n => n, n => bundle.LoadTextAsset(n)!);
    }

    /// <summary>
    /// Seeds 1 to FuzzRun.Seeds, each a test case of its own, so a failure names the seed to run
    /// again.
    /// </summary>
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, FuzzRun.Seeds)];

    [Fact]
    public void The_sample_passes_and_opens_with_its_two_modules()
    {
        Assert.Equal(Version, CodeBundle.Check(new MemoryStream(Sample), _key, Version).CodeVersion);
        Assert.Equal(["core.dll", "game.dll"], _modules.Keys.Order(StringComparer.Ordinal));
        // Parsing and writing must reproduce the sample byte for byte; otherwise Bend would bring
        // in changes of its own beside the intended edits.
        Assert.Equal(Sample, ZipRecords.Parse(Sample).Write());
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Bent_records_are_refused_with_the_check_s_own_error_or_pass_and_load(int seed) =>
        FuzzRun.Run(seed, Bend, CheckThenLoad);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Mutated_bytes_are_refused_with_the_check_s_own_error_or_pass_and_load(int seed) =>
        FuzzRun.Run(seed, random => FuzzRun.MutateBytes(random, Sample, []), CheckThenLoad);

    public void Dispose()
    {
        _key.Dispose();
        _folder.Dispose();
    }

    /// <summary>One to three edits of the sample's records, written back with the offsets and lengths made right; now and then a byte-level change on top.</summary>
    private static byte[] Bend(Random random)
    {
        // Parsed afresh for each input, so edits do not carry over from one input to the next.
        var records = ZipRecords.Parse(Sample);
        var edits = 1 + random.Next(3);
        for (var k = 0; k < edits; k++)
        {
            var entry = records.Entries[random.Next(records.Entries.Count)];
            // Taken before the edit, so the 64-bit fields in cases 2 and 3 are built from the
            // sizes that Widened may replace. After an earlier edit of the same entry these may
            // already be bent.
            var (packed, unpacked) = entry.CentralSizes;
            switch (random.Next(10))
            {
                // Bends the directory's sizes alone, so that they can contradict the local header;
                // case 1 does the reverse.
                case 0:
                    entry.CentralSizes = (Narrow(random, packed), Narrow(random, unpacked));
                    break;
                case 1:
                    entry.LocalSizes = (Narrow(random, packed), Narrow(random, unpacked));
                    break;
                // Moves sizes into a 64-bit extra field, as large archives do: the marker value in
                // the 32-bit place tells a reader to look there. Existing extra fields stay in
                // front.
                case 2:
                    entry.CentralSizes = Widened(random, entry.CentralSizes);
                    entry.CentralExtra = [.. entry.CentralExtra, .. Zip64(random, packed, unpacked)];
                    break;
                case 3:
                    entry.LocalSizes = Widened(random, entry.LocalSizes);
                    entry.LocalExtra = [.. entry.LocalExtra, .. Zip64(random, packed, unpacked)];
                    break;
                case 4:
                    // An extra field that may lie about its own length.
                    var extra = new byte[random.Next(1, 24)];
                    random.NextBytes(extra);
                    // Half of the fields with room for it get the id 1, low byte first, which
                    // marks a 64-bit size field, so that a reader tries to interpret the random
                    // bytes after it.
                    if (extra.Length >= 2 && random.Next(2) == 0)
                    {
                        extra[0] = 1;
                        extra[1] = 0;
                    }

                    if (random.Next(2) == 0)
                    {
                        entry.CentralExtra = extra;
                    }
                    else
                    {
                        entry.LocalExtra = extra;
                    }

                    break;
                case 5:
                    // Goes with the bent offset below, as writing otherwise puts the offsets
                    // right.
                    entry.KeepOffset = true;
                    // One time in three the 64-bit marker, otherwise an offset that may lie up to
                    // 63 bytes past the sample's end.
                    entry.CentralOffset = random.Next(3) == 0 ? ZipRecords.Max32 : (uint)random.Next(Sample.Length + 64);
                    if (entry.CentralOffset == ZipRecords.Max32)
                    {
                        entry.CentralExtra = [.. entry.CentralExtra, .. ZipRecords.Zip64(Wide[random.Next(Wide.Length)])];
                    }

                    break;
                case 6:
                    // In zip, 0 is stored, 8 is deflate and 12 is bzip2; the last arm draws any
                    // number below 65,535.
                    entry.Method = (ushort)(random.Next(4) switch { 0 => 0, 1 => 8, 2 => 12, _ => random.Next(ushort.MaxValue) });
                    break;
                case 7:
                    var flag = (ushort)(1 << random.Next(16));
                    // The general flags sit at byte 8 of a directory entry and at byte 6 of a
                    // local header. One bit is flipped in one of the two, so the records can
                    // disagree.
                    var span = random.Next(2) == 0 ? entry.Central.AsSpan(8) : entry.Local.AsSpan(6);
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)(System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(span) ^ flag));
                    break;
                case 8:
                    switch (random.Next(4))
                    {
                        case 0:
                            // Adds the same entry object again, which gives a duplicate name; a
                            // later edit through either place changes both.
                            records.Entries.Add(records.Entries[random.Next(records.Entries.Count)]);
                            break;
                        case 1:
                            records.Entries.Remove(entry);
                            break;
                        case 2:
                            // Copied before the bit flip, so the change does not reach any other
                            // holder of the old array.
                            entry.Name = [.. entry.Name];
                            entry.Name[random.Next(entry.Name.Length)] ^= (byte)(1 << random.Next(8));
                            break;
                        default:
                            records.Entries.Reverse();
                            break;
                    }

                    break;
                // A cut may take anything from no bytes to all of them, growth adds 1 to 15 zeros,
                // and one draw in three leaves the data as it is.
                default:
                    // The packed bytes cut, grown or stored unpacked in their place.
                    entry.Data = random.Next(3) switch
                    {
                        0 => entry.Data[..random.Next(entry.Data.Length + 1)],
                        1 => [.. entry.Data, .. new byte[random.Next(1, 16)]],
                        _ => entry.Data,
                    };
                    break;
            }

            // Case 8 can remove the last entry, and the next round would then have none to pick;
            // an empty input goes to the check instead.
            if (records.Entries.Count == 0)
            {
                return [];
            }
        }

        var written = records.Write();
        // One input in four gets byte changes on top, which also reach places the record edits
        // leave alone.
        return random.Next(4) == 0 ? FuzzRun.MutateBytes(random, written, []) : written;
    }

    /// <summary>
    /// Picks sizes around the genuine one and at the limits of signed and unsigned 32-bit numbers.
    /// A genuine size of 0 minus 1 wraps to the largest uint.
    /// </summary>
    private static uint Narrow(Random random, uint genuine) => random.Next(8) switch
    {
        0 => 0,
        1 => genuine - 1,
        2 => genuine + 1,
        3 => int.MaxValue,
        4 => 0x80000000,
        5 => ZipRecords.Max32,
        6 => ZipRecords.Max32 - 1,
        _ => genuine,
    };

    /// <summary>The 32-bit sizes with either, both or neither sent to the 64-bit field.</summary>
    private static (uint, uint) Widened(Random random, (uint Packed, uint Unpacked) sizes) => random.Next(4) switch
    {
        0 => (ZipRecords.Max32, sizes.Unpacked),
        1 => (sizes.Packed, ZipRecords.Max32),
        2 => sizes,
        _ => (ZipRecords.Max32, ZipRecords.Max32),
    };

    /// <summary>A 64-bit field of one to three values, each the genuine one, one off it or a bent one.</summary>
    private static byte[] Zip64(Random random, uint packed, uint unpacked)
    {
        long Value(long genuine) => random.Next(4) switch
        {
            0 => genuine,
            1 => genuine + 1,
            2 => genuine - 1,
            _ => Wide[random.Next(Wide.Length)],
        };

        // Unpacked size, packed size, then offset, the order zip prescribes for this field. Taking
        // one gives the unpacked size alone, taking two adds the packed size. All three are drawn
        // before the cut.
        return ZipRecords.Zip64([.. new[] { Value(unpacked), Value(packed), Value(0) }.Take(1 + random.Next(3))]);
    }

    /// <summary>
    /// The check either refuses with its own error or passes; what it passes must open for
    /// loading, from a file as the code-loading stage opens it, with exactly the signed modules.
    /// </summary>
    private void CheckThenLoad(byte[] input)
    {
        // Only the check's own exception is caught; any other escapes and fails the case.
        try
        {
            _ = CodeBundle.Check(new MemoryStream(input), _key, Version);
        }
        catch (CodeVerificationException refused)
        {
            Assert.False(string.IsNullOrWhiteSpace(refused.Message));
            return;
        }

        var path = _folder["passed.ab"];
        // Open takes a path, so the input goes to a file; a later passing input in the same case
        // overwrites it.
        File.WriteAllBytes(path, input);
        var opened = CodeBundle.Open(path, _key, Version);
        Assert.NotNull(opened);
        // Both name lists are sorted, so entry order does not matter, but a missing, extra or
        // repeated module does.
        Assert.Equal(_modules.Keys.Order(StringComparer.Ordinal), opened.AssetNames.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in _modules)
        {
            Assert.Equal(bytes, opened.LoadTextAsset(name));
        }

        // Reading the manifest alone must accept whatever the full check accepted.
        Assert.NotNull(CodeBundle.ReadManifest(path, _key, Version));
    }
}
