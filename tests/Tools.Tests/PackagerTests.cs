/*
 * Lays out small release folders for Linux, Windows and macOS, and tests that the packager's
 * layout check accepts them whole and names the fault once a piece is spoiled. Linux, Windows and
 * Mac each build a folder below a temporary root and return its path; the fault theory edits that
 * folder and runs the check on it. The programs inside are bare headers. Separate tests cover
 * reading a Windows header and wrapping a PNG as an icon file. xUnit creates a new instance for
 * each test case, so the root belongs to one case and Dispose removes it.
 */
using System.Buffers.Binary;
using Packager;

namespace Tools.Tests;

/// <summary>The release helper's checks, on small fake archives laid out from the repository's own packaging files.</summary>
// The archives are built and checked on Linux (file permissions matter in them).
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackagerTests : IDisposable
{
    /// <summary>
    /// Goes both into the Mac bundle's Info.plist and into the check, which compares them. The
    /// plist row in Faults repeats it as text and has to change with it.
    /// </summary>
    private const string Version = "1.2.3";
    private static readonly string AppIcon = Path.Combine(Repo.Root, "src", "Game", "Resources", "UI", "AppIcon.png");
    private readonly string root = Directory.CreateTempSubdirectory("kvz-packager-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Subsystem 2 reads as gui and 3 as console, but only behind a 64-bit x64 header: the last two
    /// rows also carry 2 and must give null.
    /// </summary>
    [Theory]
    [InlineData(2, 0x20B, 0x8664, "gui")]
    [InlineData(3, 0x20B, 0x8664, "console")]
    [InlineData(2, 0x10B, 0x8664, null)] // 32-bit
    [InlineData(2, 0x20B, 0xAA64, null)] // ARM
    public void The_subsystem_of_a_windows_program_is_read_from_its_headers(int subsystem, int magic, int machine, string? expected)
    {
        Assert.Equal(expected, Binaries.WindowsSubsystem(PeHeader(subsystem, magic, machine)));
        Assert.Null(Binaries.WindowsSubsystem("not a program at all"u8));
    }

    [Fact]
    public void A_complete_layout_passes_for_each_platform()
    {
        Assert.Empty(LayoutCheck.Run("linux-x64", Linux(), Version));
        Assert.Empty(LayoutCheck.Run("win-x64", Windows(), Version));
        Assert.Empty(LayoutCheck.Run("osx-arm64", Mac(), Version));
    }

    /// <summary>
    /// Each row is a platform, a fault and a part of the expected problem. The fault is a verb, a
    /// space and its argument; the verbs are those of the switch in the test below.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "linux-x64", "rm KvzTower", "KvzTower is missing" },
        { "linux-x64", "chmod KvzTower", "no execute permission" },
        { "linux-x64", "write KvzTower.dll", "KvzTower.dll lies beside" },
        { "linux-x64", "rm libraylib.so", "libraylib.so is missing" },
        { "linux-x64", "rm StreamingAssets/zh-cn/kvz.json", "kvz.json is missing" },
        { "linux-x64", "desktop Exec=kvz", "Exec should be KvzTower" },
        { "win-x64", "console KvzTower.exe", "console program" },
        { "win-x64", "write raylib.dll", "raylib.dll lies beside" },
        { "osx-arm64", "plist KvzTower>Game", "names the executable Game" },
        { "osx-arm64", "plist 1.2.3>1.0", "CFBundleShortVersionString should be 1.2.3" },
        { "osx-arm64", "chmod KVZ Tower.app/Contents/MacOS/KvzTower", "no execute permission" },
        { "osx-arm64", "rm KVZ Tower.app/Contents/Resources/KvzTower.icns", "KvzTower.icns is missing" },
        { "osx-arm64", "rm KVZ Tower.app/Contents/MacOS/libraylib.dylib", "libraylib.dylib is missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_missing_or_wrong_piece_is_named(string kind, string fault, string expected)
    {
        var folder = kind switch { "linux-x64" => Linux(), "win-x64" => Windows(), _ => Mac() };
        // Cuts at the first space only, because paths in the Mac bundle contain one themselves:
        // "rm KVZ Tower.app/Contents/..." gives "rm" and the whole path.
        var (what, arg) = (fault[..fault.IndexOf(' ')], fault[(fault.IndexOf(' ') + 1)..]);
        switch (what)
        {
            // File.Delete does not complain about an absent file, so a misspelt file name here
            // shows up only as a failed assertion at the end.
            case "rm": File.Delete(Path.Combine(folder, arg)); break;
            case "chmod": File.SetUnixFileMode(Path.Combine(folder, arg), UnixFileMode.UserRead | UnixFileMode.UserWrite); break;
            case "write": File.WriteAllText(Path.Combine(folder, arg), ""); break;
            case "console": File.WriteAllBytes(Path.Combine(folder, arg), PeHeader(3, 0x20B, 0x8664)); break;
            case "desktop": Edit(Path.Combine(folder, "kvz-tower.desktop"), "Exec=KvzTower", arg); break;
            case "plist":
                // "KvzTower>Game" becomes a replacement of ">KvzTower<" by ">Game<". The brackets
                // make it match the whole text of an element, so a longer value such as
                // KvzTower.icns stays as it is.
                var (from, to) = (arg.Split('>')[0], arg.Split('>')[1]);
                Edit(Path.Combine(folder, LayoutCheck.BundleName, "Contents", "Info.plist"), $">{from}<", $">{to}<");
                break;
        }
        var problems = LayoutCheck.Run(kind, folder, Version);
        // One fault may bring further problems with it, so a single matching message is enough.
        Assert.Contains(problems, p => p.Contains(expected));
    }

    [Fact]
    public void The_icon_file_holds_the_png_under_the_type_of_its_size()
    {
        var png = File.ReadAllBytes(AppIcon);
        var icns = Icns.FromPng(png, "AppIcon.png");
        // An entry's length counts its own 8-byte header. With the 8-byte file header before it,
        // the PNG starts at byte 16.
        Assert.Equal([("ic08", png.Length + 8)], Icns.Entries(icns));
        Assert.Equal(png, icns[16..]);

        var wide = png.ToArray();
        // A PNG's width is the big-endian number at byte 16, after the 8-byte signature and the
        // length and name of the first chunk. At 300 the picture is no longer square and must be
        // refused.
        BinaryPrimitives.WriteInt32BigEndian(wide.AsSpan(16), 300);
        Assert.Throws<InvalidDataException>(() => Icns.FromPng(wide, "wide.png"));
    }

    private string Linux()
    {
        var dir = Folder("linux");
        // The start of an ELF file: 16 identification bytes (64-bit, little-endian), then the file
        // type and, at byte 18, the machine 0x3E for x64.
        Executable(Path.Combine(dir, "KvzTower"), [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0x3E, 0]);
        File.WriteAllText(Path.Combine(dir, "libraylib.so"), "");
        // Copied from the repository, so the tests also fail when the shipped desktop file and the
        // check disagree.
        File.Copy(Path.Combine(Repo.Root, "packaging", "linux", "kvz-tower.desktop"), Path.Combine(dir, "kvz-tower.desktop"));
        File.Copy(AppIcon, Path.Combine(dir, "kvz-tower.png"));
        GameFiles(dir);
        return dir;
    }

    private string Windows()
    {
        var dir = Folder("win");
        File.WriteAllBytes(Path.Combine(dir, "KvzTower.exe"), PeHeader(2, 0x20B, 0x8664));
        GameFiles(dir);
        return dir;
    }

    private string Mac()
    {
        var dir = Folder("mac");
        File.WriteAllText(Path.Combine(dir, "README.txt"), "");
        var contents = Directory.CreateDirectory(Path.Combine(dir, LayoutCheck.BundleName, "Contents")).FullName;
        File.WriteAllText(Path.Combine(contents, "Info.plist"), File.ReadAllText(Path.Combine(Repo.Root, "packaging", "macos", "Info.plist")).Replace("@VERSION@", Version));
        var macos = Directory.CreateDirectory(Path.Combine(contents, "MacOS")).FullName;
        // The start of a 64-bit Mach-O file: the magic number, the ARM64 processor type at byte 4
        // and the file type 2, an executable, at byte 12.
        var header = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 0x0100000C);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), 2);
        Executable(Path.Combine(macos, "KvzTower"), header);
        File.WriteAllText(Path.Combine(macos, "libraylib.dylib"), "");
        // The game files sit beside the program inside the bundle, while the README was already
        // written beside the bundle itself.
        GameFiles(macos, readme: false);
        var resources = Directory.CreateDirectory(Path.Combine(contents, "Resources")).FullName;
        Icns.Write(AppIcon, Path.Combine(resources, "KvzTower.icns"));
        return dir;
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    /// <summary>
    /// Writes "{}" even for the PNG, as a complete layout passes with these files merely in place.
    /// </summary>
    private static void GameFiles(string dir, bool readme = true)
    {
        foreach (var f in new[] { "StreamingAssets/zh-cn/kvz.json", "StreamingAssets/AdIDText/AndroidAdID.json", "Resources/UI/Loading.json", "Resources/UI/AppIcon.png" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, f))!);
            File.WriteAllText(Path.Combine(dir, f), "{}");
        }
        if (readme) File.WriteAllText(Path.Combine(dir, "README.txt"), "");
    }

    private static void Executable(string path, byte[] content)
    {
        File.WriteAllBytes(path, content);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void Edit(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        // Without this a text that no longer occurs would leave the file unchanged, and the fault
        // would never be made.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    // The headers of a Windows program as far as the subsystem: DOS stub, "PE", file header, optional header.
    private static byte[] PeHeader(int subsystem, int magic, int machine)
    {
        var exe = new byte[0x200];
        exe[0] = (byte)'M';
        exe[1] = (byte)'Z';
        // The number at 0x3C points to the "PE" signature. The machine follows its 4 bytes; the
        // optional header starts at 24, after the 20-byte file header, with the magic first and
        // the subsystem 68 bytes in, here at 128 + 24 + 68 = 220.
        const int pe = 0x80;
        BinaryPrimitives.WriteInt32LittleEndian(exe.AsSpan(0x3C), pe);
        "PE\0\0"u8.CopyTo(exe.AsSpan(pe));
        BinaryPrimitives.WriteUInt16LittleEndian(exe.AsSpan(pe + 4), (ushort)machine);
        BinaryPrimitives.WriteUInt16LittleEndian(exe.AsSpan(pe + 24), (ushort)magic);
        BinaryPrimitives.WriteUInt16LittleEndian(exe.AsSpan(pe + 24 + 68), (ushort)subsystem);
        return exe;
    }
}
