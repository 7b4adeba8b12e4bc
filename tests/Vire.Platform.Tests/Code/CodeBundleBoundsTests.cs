/*
 * Checks that CodeBundle refuses archives whose sizes, entry counts or listing go beyond what the
 * signed manifest allows, and that it does so without unpacking them. Most tests build a genuine
 * bundle with Signed and Write, then bend its bytes or its entry list, so that the one bent
 * property explains the refusal. CountingStream measures how much of the archive a check really
 * read. A further test covers the configuration bundle's size and hash, which the same manifest
 * can sign. xUnit creates the class anew for each test case, so key and folder are not shared
 * between cases.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Vire.Platform.Code;

namespace Vire.Platform.Tests.Code;

/// <summary>A code bundle is checked within what its signed manifest says: hostile archives cost a refusal, never an allocation.</summary>
public sealed class CodeBundleBoundsTests : IDisposable
{
    private const string Version = "7";
    /// <summary>
    /// 1,073,741,824 bytes, the unpacked size of the bombs.
    /// </summary>
    private const long GiB = 1L << 30;

    /// <summary>
    /// The sizes matter: game.dll has 2 bytes, the limit quoted in the expected messages and the
    /// size passed to Understated.
    /// </summary>
    private static readonly (string, byte[])[] Modules = [("protocol.dll", [1, 2, 3]), ("game.dll", [4, 5])];

    private readonly TemporaryFolder _folder = new("vire-bounds-");
    /// <summary>
    /// The same key signs and verifies, so a refusal here does not come from a foreign signature.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    [Theory]
    [InlineData("unlisted", "\"zeros-1.bin\", which its manifest does not list")]
    [InlineData("oversized", "\"game.dll\" is larger than the 2 bytes it may have")]
    [InlineData("oversized, its headers saying it is small", "\"game.dll\" is larger than the 2 bytes it may have")]
    public void A_zip_bomb_is_refused_having_read_a_small_part_of_what_it_packs(string kind, string reason)
    {
        var genuine = File.ReadAllBytes(Write(Signed(Modules)));
        var bomb = kind == "unlisted" ? CodeBundleBomb.WithUnlistedRuns(genuine, 1, GiB) : CodeBundleBomb.WithOversizedEntry(genuine, "game.dll", GiB);
        // True for the third case alone. Its headers then claim the 2 bytes the manifest allows,
        // so the excess has to show up while the data is being unpacked.
        if (kind.Contains("small", StringComparison.Ordinal))
        {
            bomb = Understated(bomb, "game.dll", 2);
        }

        var path = _folder["bomb.ab"];
        File.WriteAllBytes(path, bomb);

        using var counted = new CountingStream(File.OpenRead(path));
        var refused = Assert.Throws<CodeVerificationException>(() => CodeBundle.Check(counted, _key, Version));
        Assert.Contains(reason, refused.Message);

        // The gibibyte of zeros packs to about a megabyte: had it been unpacked, all of that would
        // have been read; the check reads the directory and its end, and no more than a chunk of the run.
        Assert.True(bomb.Length > 1_000_000, "bomb of " + bomb.Length + " bytes");
        // The lower bound of 1 proves that the check really went through the counting stream.
        Assert.InRange(counted.BytesRead, 1, 256 * 1024);
        // Opening by path must refuse for the same reason as checking a stream.
        Assert.Contains(reason, Assert.Throws<CodeVerificationException>(() => CodeBundle.Open(path, _key, Version)).Message);
    }

    [Theory]
    [MemberData(nameof(BentCodeBundle.Cases), MemberType = typeof(BentCodeBundle))]
    public void A_bundle_whose_zip_sizes_alone_are_bent_is_refused_by_the_check_and_by_opening_alike(string entry, string place, string kind)
    {
        var genuine = File.ReadAllBytes(Write(Signed(Modules)));
        var path = _folder["bent.ab"];
        File.WriteAllBytes(path, BentCodeBundle.Of(genuine, entry, place, kind));

        using (var file = File.OpenRead(path))
        {
            // The message has to name the bent entry in quotes, so a refusal over some other entry
            // does not pass.
            Assert.Contains("\"" + entry + "\"", Assert.Throws<CodeVerificationException>(() => CodeBundle.Check(file, _key, Version)).Message);
        }

        Assert.Contains("\"" + entry + "\"", Assert.Throws<CodeVerificationException>(() => CodeBundle.Open(path, _key, Version)).Message);
        // The control: an unbent bundle under the same key opens, so the refusals above come from
        // the bending.
        Assert.NotNull(CodeBundle.Open(Write(Signed(Modules)), _key, Version));
    }

    [Fact]
    public void A_bomb_block_unpacks_to_the_zeros_it_claims()
    {
        var genuine = File.ReadAllBytes(Write(Signed(Modules)));
        // 3 << 20 is 3,145,728 bytes, enough to test the bomb builder itself without unpacking a
        // gibibyte.
        var run = ZipRecords.Parse(CodeBundleBomb.WithUnlistedRuns(genuine, 1, 3 << 20))["zeros-1.bin"];
        using var unpacked = new MemoryStream();
        // A zip entry holds bare deflate data with no zlib header, which is what DeflateStream
        // reads.
        using (var deflate = new DeflateStream(new MemoryStream(run.Data), CompressionMode.Decompress))
        {
            deflate.CopyTo(unpacked);
        }

        Assert.Equal(new byte[3 << 20], unpacked.ToArray());
        // At most 16 KiB for 3 MiB, a ratio of at least 192 to 1, shows that the run is really
        // packed.
        Assert.InRange(run.Data.Length, 1, 16 * 1024);
    }

    [Theory]
    [InlineData(10, 0xFFFF, "64-bit form")]
    [InlineData(16, 0xFFFFFFFF, "64-bit form")]
    [InlineData(16, 1, "does not end where its end record begins")]
    [InlineData(4, 1, "spans more than one part")]
    public void A_directory_end_record_that_does_not_add_up_is_refused(int field, long value, string reason)
    {
        var bytes = File.ReadAllBytes(Write(Signed(Modules)));
        // The end record of a zip without a comment is its last 22 bytes; the signature check
        // below confirms the position. Within it, offset 4 holds the part number, 10 the total
        // entry count and 16 the directory's offset.
        var end = bytes.Length - 22;
        Assert.Equal(0x06054B50u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end)));
        // The part number and the count are 16 bits wide and the directory offset 32; writing the
        // wrong width would damage the neighbouring field or leave half the old value.
        if (field is 4 or 10)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + field), (ushort)value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(end + field), (uint)value);
        }

        Assert.Contains(reason, Assert.Throws<CodeVerificationException>(() => CodeBundle.Check(new MemoryStream(bytes), _key, Version)).Message);
    }

    [Fact]
    public void A_directory_that_announces_more_entries_than_a_code_bundle_has_is_refused_before_it_is_read()
    {
        var entries = Signed(Modules);
        // With the two modules, the manifest and the signature already in the list, MaxEntries
        // more make MaxEntries + 4, the number the message must announce.
        entries.AddRange(Enumerable.Range(0, CodeBundle.MaxEntries).Select(i => ("extra-" + i, (byte[])[0])));

        var refused = Assert.Throws<CodeVerificationException>(() => CodeBundle.Open(Write(entries), _key, Version));
        Assert.Contains("announces " + (CodeBundle.MaxEntries + 4) + " entries", refused.Message);
    }

    [Fact]
    public void A_manifest_entry_past_its_bound_is_refused_unread()
    {
        var entries = Signed(Modules);
        // Signed puts the manifest second to last. One byte past the limit is the smallest size
        // that must be refused, and the message shows that size was the reason, not the content.
        entries[^2] = (CodeManifest.ManifestEntryName, new byte[CodeBundle.MaxManifestBytes + 1]);

        var refused = Assert.Throws<CodeVerificationException>(() => CodeBundle.Open(Write(entries), _key, Version));
        Assert.Contains("\"manifest.json\" is larger than the 1048576 bytes it may have", refused.Message);
    }

    [Fact]
    public void Reading_the_manifest_alone_checks_its_signature_and_the_listing_but_unpacks_no_module()
    {
        var entries = Signed(Modules);
        // Same length, last byte changed from 3 to 4, so the module is no longer the one signed.
        // ReadManifest still succeeds, which shows that it leaves module contents unchecked.
        entries[0] = ("protocol.dll", [1, 2, 4]);
        Assert.Equal(Version, CodeBundle.ReadManifest(Write(entries), _key, Version)!.CodeVersion);

        // An entry the manifest does not list is refused even when only the manifest is read.
        entries.Add(("extra.dll", [9]));
        Assert.Throws<CodeVerificationException>(() => CodeBundle.ReadManifest(Write(entries), _key, Version));
        // The bundle is signed for version 7, so asking for 8 is refused although the signature is
        // valid.
        Assert.Throws<CodeVerificationException>(() => CodeBundle.ReadManifest(Write(Signed(Modules)), _key, "8"));
        // A missing file gives null and not an exception, so callers can tell absent from refused.
        Assert.Null(CodeBundle.ReadManifest(_folder["missing.ab"], _key, Version));
    }

    [Theory]
    [InlineData("html")]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("garbage")]
    [InlineData("one byte more")]
    public void The_manifest_signs_the_configuration_bundle_and_refuses_any_other_bytes(string kind)
    {
        // 300 bytes counting 0 to 255 and then 0 to 43, as the cast to byte wraps.
        byte[] config = [.. Enumerable.Range(0, 300).Select(i => (byte)i)];
        var (manifest, signature) = CodeManifest.Sign(Modules, Version, _key, config);
        var signed = CodeManifest.Verify(manifest, signature, _key, Version);
        // Most kinds differ from the signed 300 bytes in length: 0, 150 or 301, for instance.
        // Garbage has the right length, so the hash alone can give it away.
        byte[] served = kind switch
        {
            "html" => "<html><body>502 Bad Gateway</body></html>"u8.ToArray(),
            "empty" => [],
            "cut short" => config[..150],
            "garbage" => RandomNumberGenerator.GetBytes(config.Length),
            _ => [.. config, 0],
        };

        Assert.Equal(config.Length, signed.ConfigBundleSize);
        // The genuine bytes must pass first; otherwise a check that refuses everything would
        // satisfy the test.
        signed.CheckConfigBundle("configs.ab", config.Length, SHA256.HashData(config));
        Assert.Throws<CodeVerificationException>(() => signed.CheckConfigBundle("configs.ab", served.Length, SHA256.HashData(served)));

        // Signed without a configuration bundle, the manifest records no size, and then even the
        // genuine bytes are refused.
        var (unsigned, unsignedSignature) = CodeManifest.Sign(Modules, Version, _key);
        var old = CodeManifest.Verify(unsigned, unsignedSignature, _key, Version);
        Assert.Null(old.ConfigBundleSize);
        Assert.Throws<CodeVerificationException>(() => old.CheckConfigBundle("configs.ab", config.Length, SHA256.HashData(config)));
    }

    public void Dispose()
    {
        _key.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The order is part of the contract: modules first, then manifest, then signature. Tests
    /// replace entries[0] and entries[^2] by position.
    /// </summary>
    private List<(string Name, byte[] Data)> Signed(IReadOnlyList<(string, byte[])> modules)
    {
        var (manifest, signature) = CodeManifest.Sign(modules, Version, _key);
        return [.. modules, (CodeManifest.ManifestEntryName, manifest), (CodeManifest.SignatureEntryName, signature)];
    }

    /// <summary>
    /// Each call writes a file with a new random name, so one test can write several bundles. The
    /// archive is disposed on return, and that writes the directory, so callers get a complete
    /// file.
    /// </summary>
    private string Write(IEnumerable<(string Name, byte[] Data)> entries)
    {
        var path = _folder["codes-" + Guid.NewGuid().ToString("N") + ".ab"];
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // Disposed within each round, because an archive in Create mode allows one open entry
            // at a time.
            using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
            stream.Write(data);
        }

        return path;
    }

    /// <summary>The archive with <paramref name="size"/> as the unpacked size its directory and local header give the entry <paramref name="name"/>.</summary>
    private static byte[] Understated(byte[] archive, string name, uint size)
    {
        var records = ZipRecords.Parse(archive);
        var entry = records[name];
        // Sets the directory and the local header alike and keeps the packed size, so the two
        // records agree and neither gives the lie away.
        entry.CentralSizes = entry.LocalSizes = (entry.CentralSizes.Packed, size);
        return records.Write();
    }

    /// <summary>A read-only view of a file that counts the bytes read through it.</summary>
    private sealed class CountingStream(FileStream inner) : Stream
    {
        /// <summary>
        /// Adds up the bytes delivered, so a part that is read twice counts twice; seeking costs
        /// nothing.
        /// </summary>
        public long BytesRead { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer));

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }

        /// <summary>
        /// Counts what the file returned and not what was asked for; at the end of the file that is
        /// 0.
        /// </summary>
        private int Counted(int read)
        {
            BytesRead += read;
            return read;
        }
    }
}
