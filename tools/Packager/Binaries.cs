using System.Buffers.Binary;

namespace Packager;

/// <summary>What the headers of the three platforms' executables say about them.</summary>
public static class Binaries
{
    /// <summary>"gui", "console" or another subsystem number of a 64-bit x86 Windows program; null when it is not one.</summary>
    public static string? WindowsSubsystem(ReadOnlySpan<byte> exe)
    {
        if (exe.Length < 0x40 || exe[0] != 'M' || exe[1] != 'Z') return null;
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe[0x3C..]);
        // Signature, then the file header (machine first), then the optional header (magic first).
        if (pe < 0 || pe + 24 + 70 > exe.Length || !exe.Slice(pe, 4).SequenceEqual("PE\0\0"u8)) return null;
        if (BinaryPrimitives.ReadUInt16LittleEndian(exe[(pe + 4)..]) != 0x8664) return null;
        int optional = pe + 24;
        if (BinaryPrimitives.ReadUInt16LittleEndian(exe[optional..]) != 0x20B) return null;
        return BinaryPrimitives.ReadUInt16LittleEndian(exe[(optional + 68)..]) switch
        {
            2 => "gui",
            3 => "console",
            var other => other.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Whether this is a 64-bit ARM macOS executable (not a library).</summary>
    public static bool IsMacArm64Executable(ReadOnlySpan<byte> file) =>
        file.Length >= 16
        && BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF
        && BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) == 0x0100000C
        && BinaryPrimitives.ReadUInt32LittleEndian(file[12..]) == 2;

    /// <summary>Whether this is a 64-bit x86 Linux executable (ELF, program or position-independent).</summary>
    public static bool IsLinuxX64Executable(ReadOnlySpan<byte> file) =>
        file.Length >= 20
        && file[..4].SequenceEqual("\u007fELF"u8)
        && file[4] == 2
        && BinaryPrimitives.ReadUInt16LittleEndian(file[16..]) is 2 or 3
        && BinaryPrimitives.ReadUInt16LittleEndian(file[18..]) == 0x3E;
}
