using Vire.Platform.Content;

namespace Vire.Platform.Tests.Content.Fuzzing;

/// <summary>
/// The hash-file reader's contract, whatever the bytes: the set (or null), or
/// <see cref="HashFileFormatException"/> and nothing else.
/// </summary>
public sealed class HashFileReaderFuzzTests
{
    /// <summary>A hash file of three hashes as the content build writes it (the hashes of "a", "b" and "c").</summary>
    private static readonly byte[] Sample = Convert.FromBase64String(
        "AAEAAAD/////AQAAAAAAAAAMAgAAAE5TeXN0ZW0uQ29yZSwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1Ymxp"
        + "Y0tleVRva2VuPWI3N2E1YzU2MTkzNGUwODkMAwAAAERWaXJlLlBsYXRmb3JtLCBWZXJzaW9uPTEuMC4wLjAsIEN1bHR1cmU9bmV1"
        + "dHJhbCwgUHVibGljS2V5VG9rZW49bnVsbAUBAAAAjwFTeXN0ZW0uQ29sbGVjdGlvbnMuR2VuZXJpYy5IYXNoU2V0YDFbW1ZpcmUu"
        + "UGxhdGZvcm0uQ29udGVudC5Db250ZW50SGFzaCwgVmlyZS5QbGF0Zm9ybSwgVmVyc2lvbj0xLjAuMC4wLCBDdWx0dXJlPW5ldXRy"
        + "YWwsIFB1YmxpY0tleVRva2VuPW51bGxdXQQAAAAHVmVyc2lvbghDb21wYXJlcghDYXBhY2l0eQhFbGVtZW50cwADAAQInwFTeXN0"
        + "ZW0uQ29sbGVjdGlvbnMuR2VuZXJpYy5HZW5lcmljRXF1YWxpdHlDb21wYXJlcmAxW1tWaXJlLlBsYXRmb3JtLkNvbnRlbnQuQ29u"
        + "dGVudEhhc2gsIFZpcmUuUGxhdGZvcm0sIFZlcnNpb249MS4wLjAuMCwgQ3VsdHVyZT1uZXV0cmFsLCBQdWJsaWNLZXlUb2tlbj1u"
        + "dWxsXV0II1ZpcmUuUGxhdGZvcm0uQ29udGVudC5Db250ZW50SGFzaFtdAwAAAAIAAAADAAAACQQAAAADAAAACQUAAAAEBAAAAJ8B"
        + "U3lzdGVtLkNvbGxlY3Rpb25zLkdlbmVyaWMuR2VuZXJpY0VxdWFsaXR5Q29tcGFyZXJgMVtbVmlyZS5QbGF0Zm9ybS5Db250ZW50"
        + "LkNvbnRlbnRIYXNoLCBWaXJlLlBsYXRmb3JtLCBWZXJzaW9uPTEuMC4wLjAsIEN1bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9r"
        + "ZW49bnVsbF1dAAAAAAcFAAAAAAEAAAADAAAABCFWaXJlLlBsYXRmb3JtLkNvbnRlbnQuQ29udGVudEhhc2gDAAAABfr///8hVmly"
        + "ZS5QbGF0Zm9ybS5Db250ZW50LkNvbnRlbnRIYXNoAgAAAANfaGkDX2xvAAAQEAMAAADKvRvKEoGXyk3cI5qzMcL6Afn////6////"
        + "Slk5ABboIz40seFkZU+JMwH4////+v///+J6UKkDLH0upYVoNbX17GUL");

    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, FuzzRun.Seeds)];

    [Fact]
    public void The_sample_reads_as_its_three_hashes() =>
        Assert.Equal(new[] { "a"u8.ToArray(), "b"u8.ToArray(), "c"u8.ToArray() }.Select(b => ContentHash.Compute(b)).ToHashSet(), Read(Sample));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Mutated_hash_files_are_read_or_refused_with_the_reader_error(int seed) =>
        FuzzRun.Run(seed, random => FuzzRun.MutateBytes(random, Sample, []), input =>
        {
            try
            {
                _ = Read(input);
            }
            catch (HashFileFormatException error)
            {
                Assert.False(string.IsNullOrWhiteSpace(error.Message));
            }
        });

    /// <summary>The one-byte changes that broke the reader before it contained the decoder's lazy errors.</summary>
    [Theory]
    [InlineData(0x24D, 0x01)] // the element array's reference made a reference to a plain object
    [InlineData(0x24D, 0x06)] // the element array's reference made a dangling reference
    [InlineData(0x35C, 0x00)] // the first hash member's name ("_hi") spoiled
    [InlineData(0x360, 0x00)] // the second hash member's name ("_lo") spoiled
    [InlineData(0x365, 0x06)] // the first hash member's type made another type
    [InlineData(0x366, 0x06)] // the second hash member's type made another type
    public void One_byte_changes_that_once_broke_the_reader_are_refused(int offset, byte value)
    {
        var bytes = (byte[])Sample.Clone();
        bytes[offset] = value;

        var error = Assert.Throws<HashFileFormatException>(() => Read(bytes));
        Assert.DoesNotContain("_hi", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("_lo", error.Message, StringComparison.Ordinal);
    }

    private static HashSet<ContentHash>? Read(byte[] bytes) => ContentHashFile.Read(new MemoryStream(bytes));
}
