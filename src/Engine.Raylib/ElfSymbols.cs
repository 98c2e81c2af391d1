/*
 * Turns function names into run-time addresses inside an already loaded library, by adding symbol
 * values read from the library's file on disk to the address where that file is mapped. Resolve
 * drives the work: FindMapping gives the path and load base, ReadSymbols scans the file's bytes,
 * and the known exported function is compared before any address is handed out. The caller gets
 * addresses for all the names or null with a reason. Nothing is kept between calls, so each call
 * reads the mapping list and the file again.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// Finds functions of a loaded shared library by name in its ELF symbol table, including the
/// library's internal (not exported) ones. The load address comes from the process's own mapping
/// list, and is accepted only when an exported function's known address agrees with it.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTableSection = 2; // SHT_SYMTAB

    /// <summary>
    /// Addresses of <paramref name="names"/> in the library that contains <paramref name="exported"/>
    /// (the run-time address of <paramref name="exportedName"/>), or null with the reason why not.
    /// </summary>
    public static Dictionary<string, nint>? Resolve(nint exported, string exportedName, IReadOnlyCollection<string> names, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            problem = "only 64-bit Linux libraries are read";
            return null;
        }
        var mapping = FindMapping(exported);
        if (mapping is not { Path: { } path, Base: var loadBase })
        {
            problem = "the library's mapping was not found in /proc/self/maps";
            return null;
        }
        byte[] image;
        try
        {
            image = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be read: {e.Message}";
            return null;
        }
        // The exported name joins the wanted set so that one scan also yields the value needed for
        // the check below.
        var wanted = new HashSet<string>(names) { exportedName };
        var found = ReadSymbols(image, wanted);
        if (found == null)
        {
            problem = $"{path} has no symbol table";
            return null;
        }
        // Ties the file on disk to the loaded code: with base 0x7f0000000000 and symbol value
        // 0x1500, the exported address must be 0x7f0000001500. A wrong base or a file replaced
        // since loading shows up here, before a wrong address could be called.
        if (!found.TryGetValue(exportedName, out var check) || (nint)(loadBase + check) != exported)
        {
            problem = $"the symbol table of {path} does not match the loaded library";
            return null;
        }
        var result = new Dictionary<string, nint>();
        foreach (var name in names)
        {
            // One missing name fails the whole request, so a caller that gets a dictionary can
            // index it by each requested name.
            if (!found.TryGetValue(name, out var value))
            {
                problem = $"{path} has no function {name}";
                return null;
            }
            result[name] = (nint)(loadBase + value);
        }
        return result;
    }

    // The file mapped at `address`, and the address its first byte is mapped at.
    private static (string? Path, ulong Base)? FindMapping(nint address)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (IOException)
        {
            return null;
        }
        var target = (ulong)address;
        string? path = null;
        foreach (var line in lines)
        {
            var (start, end, _, file) = ParseMapping(line);
            // The end of a range is exclusive. Lines without a file path parse to a null file and
            // are skipped.
            if (file != null && target >= start && target < end)
            {
                path = file;
                break;
            }
        }
        if (path == null)
        {
            return null;
        }
        // A library is usually mapped in several pieces, and the one holding the function often
        // starts at a non-zero file offset. Symbol values count from the start of the image, so
        // the piece at offset 0 supplies the base.
        foreach (var line in lines)
        {
            var (start, _, offset, file) = ParseMapping(line);
            if (file == path && offset == 0)
            {
                return (path, start);
            }
        }
        return null;
    }

    // "start-end perms offset dev inode path"
    private static (ulong Start, ulong End, ulong Offset, string? Path) ParseMapping(string line)
    {
        // The limit of six parts keeps a path containing spaces whole in the last part. Anonymous
        // mappings and entries such as [heap] fail the test and give a null path.
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 6 || !parts[5].StartsWith('/'))
        {
            return (0, 0, 0, null);
        }
        var range = parts[0].Split('-');
        return (ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            ulong.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            parts[5].Trim());
    }

    // Symbol values by name for the wanted names, from the ELF64 little-endian symbol table.
    private static Dictionary<string, ulong>? ReadSymbols(byte[] image, HashSet<string> wanted)
    {
        var span = image.AsSpan();
        // Accepts only the ELF magic with class 2 (64-bit) and data encoding 1 (little-endian),
        // because the fixed offsets below hold for that layout. 64 bytes is the length of its file
        // header.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
        {
            return null;
        }
        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionTable + (ulong)sectionSize * sectionCount > (ulong)span.Length)
        {
            return null;
        }
        for (var s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)sectionTable + s * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var entry = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            // An entry size below 24 could not hold a symbol, and zero would keep the loop below
            // from advancing.
            if (link >= sectionCount || entry < 24 || offset + size > (ulong)span.Length)
            {
                return null;
            }
            var strings = span.Slice((int)sectionTable + (int)link * sectionSize, 64);
            var stringsOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            var stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsOffset + stringsSize > (ulong)span.Length)
            {
                return null;
            }
            var names = span.Slice((int)stringsOffset, (int)stringsSize);
            var found = new Dictionary<string, ulong>();
            // Steps by the declared entry size and ignores an incomplete tail: 60 bytes with
            // 24-byte entries give two symbols.
            for (var at = offset; at + entry <= offset + size; at += entry)
            {
                var symbol = span.Slice((int)at, 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined symbols have value 0, which would otherwise resolve to the load base
                // itself.
                if (value == 0 || nameAt >= names.Length)
                {
                    continue;
                }
                var rest = names[(int)nameAt..];
                var length = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(length < 0 ? rest : rest[..length]);
                if (wanted.Contains(name))
                {
                    // If a name occurs more than once, the last non-zero entry wins.
                    found[name] = value;
                }
            }
            // Only the first symbol table is read. The result may lack wanted names, which Resolve
            // reports, whereas null means no usable table.
            return found;
        }
        return null;
    }
}
