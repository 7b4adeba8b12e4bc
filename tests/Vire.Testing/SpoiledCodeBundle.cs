using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using Vire.Samples;

namespace Vire.Testing;

/// <summary>A code bundle spoiled as a server, a network or an attacker can spoil it, for the tests that it is refused.</summary>
public static class SpoiledCodeBundle
{
    /// <summary>Every way <see cref="Of"/> knows, as a table of cases.</summary>
    public static TheoryData<string> Kinds => ["tampered", "truncated", "foreign key", "html", "empty", "rolled back"];

    /// <summary>
    /// <paramref name="genuine"/>, a bundle signed for <paramref name="codeVersion"/>, spoiled as
    /// <paramref name="kind"/> says: "tampered" (one bit of a module flipped, manifest and signature kept), "truncated", "html" (a sign-in
    /// page in its place), "empty", "foreign key" (built whole, signed by a key of its own) or
    /// "rolled back" (a genuine bundle of the version before, signed with the key at
    /// <paramref name="keyPath"/>).
    /// </summary>
    public static byte[] Of(byte[] genuine, string kind, string codeVersion, string keyPath)
    {
        switch (kind)
        {
            case "tampered":
                return Tampered(genuine);
            case "truncated":
                return genuine[..(genuine.Length / 2)];
            case "html":
                return "<html><body>Sign in to use this network</body></html>"u8.ToArray();
            case "empty":
                return [];
            case "foreign key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    return Built(codeVersion, other);
                }

            case "rolled back":
                // Served under the newer version's name, it is genuine in all but its version.
                using (var key = SampleCode.SigningKey(keyPath, Path.GetDirectoryName(keyPath)!))
                {
                    var older = int.Parse(codeVersion, CultureInfo.InvariantCulture) - 1;
                    return Built(older.ToString(CultureInfo.InvariantCulture), key);
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such way to spoil a code bundle");
        }
    }

    /// <summary>
    /// Flips a bit inside a module's own bytes rather than in the archive's: a bit flipped in the
    /// compressed stream may land where unpacking never looks, and the bundle would then rightly pass.
    /// </summary>
    private static byte[] Tampered(byte[] genuine)
    {
        var entries = new List<(string Name, byte[] Data)>();
        using (var archive = new ZipArchive(new MemoryStream(genuine), ZipArchiveMode.Read))
        {
            foreach (var entry in archive.Entries)
            {
                using var stream = entry.Open();
                using var data = new MemoryStream();
                stream.CopyTo(data);
                entries.Add((entry.FullName, data.ToArray()));
            }
        }

        var module = entries.FindIndex(e => e.Name.EndsWith(".dll", StringComparison.Ordinal));
        var bytes = entries[module].Data;
        bytes[bytes.Length / 2] ^= 0x01;

        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    private static byte[] Built(string codeVersion, ECDsa key)
    {
        using var scratch = new TemporaryFolder("vire-spoiled-");
        var path = scratch["codes.ab"];
        SampleCode.WriteCodeBundle(path, SampleCode.ModuleImages(), codeVersion, key);
        return File.ReadAllBytes(path);
    }
}
