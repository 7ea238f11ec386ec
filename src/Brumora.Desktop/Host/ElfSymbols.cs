/*
 * Looks up symbol addresses by walking the file's section headers to the first full symbol table,
 * then following that section's link to the string table holding the names. The whole file is read
 * into memory and its offsets are absolute positions in it. A null result means no usable table,
 * while failures to read the file reach the caller as exceptions.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brumora.Desktop.Host;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;   // SHT_SYMTAB

    /// <summary>The names found, with their values; null when the file is no such ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        // 64 bytes is the size of the ELF64 header read below; byte 4 is the class (2 for 64-bit)
        // and byte 5 the byte order (1 for little-endian).
        if (span.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || span[4] != 2 || span[5] != 1) return null;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // Once the whole header table is known to fit, any section index below count can be
        // sliced.
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > span.Length) return null;

        // Encoded once, in the same order as names, so symbols are compared as bytes without
        // making a string for each.
        var wanted = names.Select(n => Encoding.UTF8.GetBytes(n)).ToArray();
        for (var i = 0; i < count; i++)
        {
            var header = span.Slice((int)(sectionsAt + (long)i * entrySize), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // An ELF64 symbol takes 24 bytes; the link is the string table's section index.
            if (symbolSize < 24 || link >= count || offset + size > span.Length) return null;
            var strings = span.Slice((int)(sectionsAt + (long)link * entrySize), entrySize);
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > span.Length) return null;
            var table = span.Slice((int)stringsAt, (int)stringsSize);

            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            // Steps by the file's own entry size and ignores an incomplete last entry.
            for (var at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var symbol = span.Slice((int)at, (int)symbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined symbols carry value 0, so no name is ever reported with 0.
                if (value == 0 || nameAt >= table.Length) continue;
                var rest = table[nameAt..];
                // Names end at a zero byte; without one, IndexOf gives -1 and the name becomes
                // empty.
                var name = rest[..Math.Max(0, rest.IndexOf((byte)0))];
                // If several symbols share a name, the last one's value stays.
                for (var w = 0; w < wanted.Length; w++)
                    if (name.SequenceEqual(wanted[w])) found[names[w]] = value;
            }
            // Names not found are simply absent, so the result may be empty.
            return found;
        }
        return null;
    }
}
