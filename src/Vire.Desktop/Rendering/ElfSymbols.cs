using System.Buffers.Binary;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Reads function symbols from the symbol tables of a 64-bit little-endian ELF file (a Linux
/// shared library), including the ones the library does not export.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbolTable = 11;
    private const int FunctionType = 2;
    private const int SymbolSize = 24;

    /// <summary>
    /// The values (offsets from the library's load address) of the function symbols named
    /// <paramref name="names"/>; a name the file does not define, or a file that is not such
    /// an ELF file, is left out.
    /// </summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        try
        {
            Scan(elf, names, found);
        }
        catch (Exception error) when (error is ArgumentOutOfRangeException or OverflowException)
        {
            // A truncated or foreign file: keep what was found before the damage.
        }

        return found;
    }

    private static void Scan(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return;
        }

        var sections = Offset(elf, 0x28);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice(sections + (i * sectionSize), sectionSize);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SymbolTable or DynamicSymbolTable))
            {
                continue;
            }

            var symbols = elf.Slice(Offset(header, 0x18), Offset(header, 0x20));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = elf[Offset(elf.Slice(sections + (link * sectionSize), sectionSize), 0x18)..];
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var defined = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) != 0;
                if ((symbol[4] & 0xF) != FunctionType || !defined)
                {
                    continue;
                }

                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                name = name[..name.IndexOf((byte)0)];
                foreach (var (text, bytes) in wanted)
                {
                    if (name.SequenceEqual(bytes))
                    {
                        found.TryAdd(text, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
                    }
                }
            }
        }
    }

    private static int Offset(ReadOnlySpan<byte> bytes, int at) =>
        checked((int)BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]));
}
