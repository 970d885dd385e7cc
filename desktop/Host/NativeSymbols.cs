/*
 * Resolves the in-memory addresses of named functions in a loaded library by reading its ELF file.
 * Find asks dladdr which file holds the exported anchor and where it is loaded, has ReadSymbols
 * scan that file's symbol table, then adds the load base to each value found. The anchor is
 * resolved both ways, and the two answers must agree before an address is handed out. A mismatch
 * or a missing name gives null, while a failed file read throws.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Korvane.Desktop.Host;

/// <summary>
/// Finds functions a loaded ELF shared library keeps to itself (in its symbol table but not
/// exported): the library's own exported <paramref name="anchor"/> ties the file's addresses to
/// where the library sits in memory, so an address is only trusted when the anchor checks out.
/// </summary>
public static class NativeSymbols
{
    /// <summary>
    /// ELF section type of the full symbol table. The dynamic table has another type and lists too
    /// little, since the wanted functions are not exported.
    /// </summary>
    private const uint SymbolTable = 2;

    /// <summary>The addresses of <paramref name="names"/>, or null when the library or any name cannot be resolved.</summary>
    public static Dictionary<string, nint>? Find(nint library, string anchor, params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryGetExport(library, anchor, out nint anchorAddress)) return null;
        if (dladdr(anchorAddress, out var info) == 0 || info.fname == 0 || info.fbase == 0) return null;
        string? path = Marshal.PtrToStringUTF8(info.fname);
        if (path is null || !File.Exists(path)) return null;

        // The anchor joins the request so that one pass over the file yields it along with the
        // wanted names.
        var wanted = new HashSet<string>(names, StringComparer.Ordinal) { anchor };
        var values = ReadSymbols(path, wanted);
        if (values is null || !values.TryGetValue(anchor, out ulong anchorValue)) return null;
        // Symbol values count from the load base: with base 0x7f0000000000 and anchor value
        // 0x1200, the loader must have given 0x7f0000001200. Anything else means file and memory
        // do not line up.
        if (info.fbase + (nint)anchorValue != anchorAddress) return null;
        var found = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            // All or nothing: one missing or zero-valued name discards the whole result, so a
            // caller never gets a partial set.
            if (!values.TryGetValue(name, out ulong v) || v == 0) return null;
            found[name] = info.fbase + (nint)v;
        }
        return found;
    }

    /// <summary>The values of the named function symbols in an ELF64 little-endian file's symbol table.</summary>
    public static Dictionary<string, ulong>? ReadSymbols(string path, IReadOnlySet<string> names)
    {
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        if (file.Read(header) != 64) return null;
        // ELF magic, 64-bit, little-endian
        if (header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1) return null;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (sectionSize < 64 || sectionCount == 0) return null;
        var sections = ReadAt(file, sectionsAt, sectionSize * sectionCount);
        for (int i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * sectionSize, sectionSize);
            // Only the first full symbol table is used. A stripped library has none, so the loop
            // runs out and the result is null.
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            // For a symbol table, the link field is the index of the section that holds its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            long entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]);
            if (entry < 24 || link >= sectionCount) return null;
            var strings = sections.AsSpan(link * sectionSize, sectionSize);
            var names8 = ReadAt(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            var symbols = ReadAt(file, at, (int)size);
            // Encoded once up front, so each symbol is compared as raw bytes without building a
            // string for it.
            var wanted = names.Select(n => (name: n, bytes: System.Text.Encoding.UTF8.GetBytes(n))).ToArray();
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            // Steps by the file's own entry size but reads the 24 bytes of a standard record: name
            // offset at 0, info at 4, value at 8.
            for (long o = 0; o + 24 <= size; o += entry)
            {
                var sym = symbols.AsSpan((int)o, 24);
                // functions only (type 2 in the low nibble of st_info)
                if ((sym[4] & 0xf) != 2) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Offset 0 marks a symbol without a name; one outside the string table is skipped
                // as well.
                if (nameAt <= 0 || nameAt >= names8.Length) continue;
                int end = Array.IndexOf(names8, (byte)0, nameAt);
                if (end < 0) continue;
                var name = names8.AsSpan(nameAt, end - nameAt);
                foreach (var w in wanted)
                    if (name.SequenceEqual(w.bytes)) found[w.name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return null;
    }

    /// <summary>
    /// Reads exactly count bytes from an absolute offset; a file that ends sooner throws instead of
    /// returning a short array.
    /// </summary>
    private static byte[] ReadAt(FileStream file, long at, int count)
    {
        var bytes = new byte[count];
        file.Position = at;
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Field order and sizes must match the C struct, because dladdr writes all four pointers,
    /// including the two not read here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname;
        public nint fbase;
        public nint sname;
        public nint saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}
