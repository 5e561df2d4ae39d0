/*
 * Works out the in-memory addresses of functions that a loaded library does not export. Find asks
 * MappedFile which file is mapped at a known exported address, has Functions read that file's
 * symbol offsets, and derives the load base as address minus offset. A second known function must
 * give the same base before any address is returned. The result is all or nothing: either every
 * requested name is found, or the caller gets null and a reason.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Engine.Window;

/// <summary>
/// Finds functions that a loaded native library links in without exporting them, from the library file's own symbol
/// table (64-bit ELF, as on Linux). The load address comes from one exported function and is checked with another, so a
/// file that does not match what is loaded gives nothing rather than a wrong address.
/// </summary>
internal static class LinkedSymbols
{
    /// <summary>
    /// Section type 2 is the full symbol table, which also lists functions that are not exported.
    /// The dynamic table has another type and is passed over, so a stripped library yields no
    /// names.
    /// </summary>
    private const uint SymbolTable = 2;
    /// <summary>
    /// The symbol type for functions, kept in the low four bits of a symbol's info byte.
    /// </summary>
    private const int FunctionType = 2;

    /// <summary>The addresses of <paramref name="names"/>, or null with the reason when they cannot be found safely.</summary>
    public static IReadOnlyDictionary<string, nint>? Find(nint exported, nint check, string exportedName, string checkName, string[] names, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window library's symbols are read on Linux only";
            return null;
        }

        try
        {
            var path = MappedFile(exported);
            if (path == null)
            {
                reason = "the window library's file is not in the process map";
                return null;
            }

            var functions = Functions(File.ReadAllBytes(path));
            // If the exported function is at 0x7f0000001500 with offset 0x1500, the base is
            // 0x7f0000000000, and a check function with offset 0x2300 must then be at
            // 0x7f0000002300. Any other address means the file differs from what is loaded.
            if (!functions.TryGetValue(exportedName, out var exportedOffset) || !functions.TryGetValue(checkName, out var checkOffset)
                || exported - (nint)exportedOffset != check - (nint)checkOffset)
            {
                reason = $"the symbol table of {path} does not match the loaded library";
                return null;
            }

            var loadBase = exported - (nint)exportedOffset;
            var found = new Dictionary<string, nint>();
            foreach (var name in names)
            {
                // One missing name discards the addresses already found, so the caller never
                // receives a partial set.
                if (!functions.TryGetValue(name, out var offset))
                {
                    reason = $"{path} has no function {name} in its symbol table";
                    return null;
                }

                found[name] = loadBase + (nint)offset;
            }

            return found;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or FormatException or OverflowException)
        {
            // Malformed files end up here too: a slice outside the file throws an
            // ArgumentException subtype, and an oversized offset overflows in a checked cast.
            reason = "the window library's symbols could not be read: " + ex.Message;
            return null;
        }
    }

    // Lines of /proc/self/maps: "start-end perms offset dev inode path".
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // Splitting into at most six fields keeps a path that contains spaces in one piece.
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = fields[0].Split('-');
            var low = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var high = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // The end address is exclusive, so an address equal to it belongs to a later mapping.
            if ((ulong)address >= low && (ulong)address < high)
            {
                // Anonymous memory has no sixth field, and special regions such as [stack] do not
                // start with a slash; both give null.
                return fields.Length == 6 && fields[5].StartsWith('/') ? fields[5].Trim() : null;
            }
        }

        return null;
    }

    /// <summary>Every function symbol of an ELF64 little-endian file's symbol tables, name to offset from the load base.</summary>
    internal static Dictionary<string, ulong> Functions(byte[] file)
    {
        var span = file.AsSpan();
        // 64 bytes is the size of the ELF64 header. Byte 4 is the class, 2 for 64-bit, and byte 5
        // the byte order, 1 for little-endian.
        if (file.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
        {
            throw new FormatException("not a 64-bit little-endian ELF file");
        }

        // The header gives the section table's file offset, the size of one entry and the number
        // of entries.
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = span.Slice(sectionsAt + (i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }

            var at = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            // The symbol section's link field holds the index of the section with its names, so
            // that header is looked up in the same section table.
            var names = span.Slice(sectionsAt + ((int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]) * sectionSize), sectionSize);
            var namesAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]));
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]));
            // The step comes from the file's own entry size, and a partial entry at the end is not
            // read.
            for (var entry = at; entry + entrySize <= at + size; entry += entrySize)
            {
                var symbol = span.Slice(entry, entrySize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // A value of 0 marks a function that this file only refers to, so it has no offset
                // to offer.
                if ((symbol[4] & 0xF) != FunctionType || value == 0)
                {
                    continue;
                }

                var name = span[(namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol))..];
                // Names end at a zero byte. Static functions in different source files can share a
                // name, and TryAdd keeps the first one met.
                result.TryAdd(Encoding.ASCII.GetString(name[..name.IndexOf((byte)0)]), value);
            }
        }

        return result;
    }
}
