/*
 * Checks an unpacked archive against the layout its platform needs and collects the problems as
 * text instead of stopping at the first. Run picks the Linux, Windows or Mac check by kind and
 * hands it one shared list, to which the helpers add as well. Executables are judged by their
 * first bytes through Binaries, the Mac bundle by the entries of its Info.plist, and icons through
 * Png and Icns. Files that are present but malformed can still raise an exception, as
 * InfoPlist.Read does for a broken property list.
 */
namespace Packager;

/// <summary>
/// What each unpacked archive must hold for a player to start the game: the program for its platform,
/// the native drawing library, the game's resources and streaming assets, and the platform's extras.
/// Every missing or wrong piece is named; an empty list means the layout is complete.
/// </summary>
public static class LayoutCheck
{
    public const string BundleName = "KVZ Tower.app";

    /// <summary>
    /// The version is compared only for osx-arm64. An unknown kind throws, since it is a caller's
    /// mistake and not a fault in the archive, but a missing folder is reported before the kind is
    /// looked at.
    /// </summary>
    public static List<string> Run(string kind, string folder, string version)
    {
        var problems = new List<string>();
        // Returning here keeps the checks below from listing files in a folder that does not
        // exist, which would throw.
        if (!Directory.Exists(folder))
        {
            problems.Add($"{folder} is not a folder");
            return problems;
        }
        switch (kind)
        {
            case "linux-x64": Linux(folder, problems); break;
            case "win-x64": Windows(folder, problems); break;
            case "osx-arm64": Mac(folder, version, problems); break;
            default: throw new ArgumentException($"unknown archive kind '{kind}'");
        }
        return problems;
    }

    private static void Linux(string root, List<string> problems)
    {
        var exe = Path.Combine(root, "KvzTower");
        // File.Exists comes first so that Head opens only a file that is there, and the permission
        // is looked at only once the header is right; at most one problem is named for the
        // program.
        if (!File.Exists(exe) || !Binaries.IsLinuxX64Executable(Head(exe))) problems.Add("KvzTower is missing or not a 64-bit x86 Linux program");
        else if (!IsExecutable(exe)) problems.Add("KvzTower may not be run (no execute permission)");
        Require(root, "libraylib.so", problems);
        GameFiles(root, problems);
        Require(root, "README.txt", problems);
        // Natively compiled: nothing of the .NET runtime or the game's assemblies lies beside it.
        foreach (var managed in Directory.GetFiles(root, "*.dll").Concat(Directory.GetFiles(root, "*.runtimeconfig.json")))
            problems.Add($"{Path.GetFileName(managed)} lies beside the native program");

        var icon = Path.Combine(root, "kvz-tower.png");
        // The pattern binds w and h only when the size is not 256x256, so a 128x128 picture is
        // reported as "128x128, not 256x256".
        if (!File.Exists(icon)) problems.Add("kvz-tower.png is missing");
        else if (Png.Size(File.ReadAllBytes(icon), icon) is not (256, 256) and var (w, h)) problems.Add($"kvz-tower.png is {w}x{h}, not 256x256");

        var desktop = Path.Combine(root, "kvz-tower.desktop");
        if (!File.Exists(desktop)) problems.Add("kvz-tower.desktop is missing");
        else
        {
            // Splitting at the first "=" keeps later ones in the value and drops lines without
            // one, such as section headings. Grouping keeps the first of repeated keys, where
            // ToDictionary alone would throw. Nothing is trimmed, so "Name = KVZ Tower" gives the
            // key "Name " and counts as missing.
            var entry = File.ReadAllLines(desktop).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.First()[1]);
            foreach (var (key, want) in new[] { ("Type", "Application"), ("Name", "KVZ Tower"), ("Exec", "KvzTower"), ("Icon", "kvz-tower"), ("Terminal", "false"), ("StartupWMClass", "KVZ Tower") })
                if (!entry.TryGetValue(key, out var got) || got != want) problems.Add($"kvz-tower.desktop: {key} should be {want}, is {got ?? "(missing)"}");
        }
    }

    private static void Windows(string root, List<string> problems)
    {
        var exe = Path.Combine(root, "KvzTower.exe");
        if (!File.Exists(exe)) problems.Add("KvzTower.exe is missing");
        else
        {
            // Null means the header is not that of a 64-bit x86 Windows program; any subsystem
            // other than "gui", a bare number included, is reported by name.
            var subsystem = Binaries.WindowsSubsystem(Head(exe));
            if (subsystem == null) problems.Add("KvzTower.exe is not a 64-bit x86 Windows program");
            else if (subsystem != "gui") problems.Add($"KvzTower.exe is a {subsystem} program: a console window would open beside the game");
        }
        // One file: the runtime, the game's assemblies and raylib.dll are bundled into the program.
        foreach (var beside in Directory.GetFiles(root, "*.dll")) problems.Add($"{Path.GetFileName(beside)} lies beside the program instead of inside it");
        GameFiles(root, problems);
        Require(root, "README.txt", problems);
    }

    private static void Mac(string root, string version, List<string> problems)
    {
        var contents = Path.Combine(root, BundleName, "Contents");
        var plistPath = Path.Combine(contents, "Info.plist");
        // Checked before the early return below, so a missing README is named even when Info.plist
        // is missing too.
        Require(root, "README.txt", problems);
        if (!File.Exists(plistPath))
        {
            problems.Add($"{BundleName}/Contents/Info.plist is missing");
            return;
        }
        var plist = InfoPlist.Read(plistPath);
        // An absent key and an empty value both come back as "", so both are reported as missing.
        string Entry(string key) => plist.TryGetValue(key, out var v) ? v : "";
        foreach (var (key, want) in new[] { ("CFBundlePackageType", "APPL"), ("CFBundleName", "KVZ Tower"), ("CFBundleShortVersionString", version) })
            if (Entry(key) != want) problems.Add($"Info.plist: {key} should be {want}, is {(Entry(key).Length == 0 ? "(missing)" : Entry(key))}");
        if (Entry("CFBundleIdentifier").Length == 0) problems.Add("Info.plist names no CFBundleIdentifier");

        var executable = Entry("CFBundleExecutable");
        var macos = Path.Combine(contents, "MacOS");
        var exe = Path.Combine(macos, executable);
        // The empty name is ruled out first, because Path.Combine would then give the MacOS folder
        // itself and not a program.
        if (executable.Length == 0) problems.Add("Info.plist names no CFBundleExecutable");
        else if (!File.Exists(exe) || !Binaries.IsMacArm64Executable(Head(exe))) problems.Add($"Info.plist names the executable {executable}, but Contents/MacOS/{executable} is missing or not an arm64 macOS program");
        else if (!IsExecutable(exe)) problems.Add($"Contents/MacOS/{executable} may not be run (no execute permission)");
        // When the folder is missing, its library and game files are not listed one by one.
        if (Directory.Exists(macos))
        {
            Require(macos, "libraylib.dylib", problems);
            GameFiles(macos, problems);
        }

        var iconName = Entry("CFBundleIconFile");
        if (iconName.Length == 0) problems.Add("Info.plist names no CFBundleIconFile");
        else
        {
            // The icon's extension may be left out of the plist: "Tower" is looked up as
            // "Tower.icns", while "Tower.icns" is used as it stands.
            var icon = Path.Combine(contents, "Resources", Path.HasExtension(iconName) ? iconName : iconName + ".icns");
            // Entries gives null for a file that is no icon and an empty list for a bare header;
            // the pattern rejects both.
            if (!File.Exists(icon) || Icns.Entries(File.ReadAllBytes(icon)) is not { Count: > 0 }) problems.Add($"the icon {Path.GetFileName(icon)} is missing from Contents/Resources or is not an icon file");
        }
    }

    // The game's own files, found beside its program.
    private static void GameFiles(string dir, List<string> problems)
    {
        // Linux and Windows pass the archive's root, Mac the bundle's Contents/MacOS folder, so
        // these paths are relative to wherever the program lies.
        foreach (var file in new[] { "StreamingAssets/zh-cn/kvz.json", "StreamingAssets/AdIDText/AndroidAdID.json", "Resources/UI/Loading.json", "Resources/UI/AppIcon.png" })
            Require(dir, file, problems);
    }

    private static void Require(string dir, string relative, List<string> problems)
    {
        if (!File.Exists(Path.Combine(dir, relative))) problems.Add($"{relative} is missing");
    }

    /// <summary>
    /// Reads at most 4096 bytes, enough for the header checks without loading the whole program.
    /// The buffer shrinks to the length of a shorter file, so ReadExactly does not run past the
    /// end, and Binaries checks lengths itself. A Windows header counts only if it lies within
    /// these bytes.
    /// </summary>
    private static byte[] Head(string file)
    {
        using var fs = File.OpenRead(file);
        var head = new byte[Math.Min(4096, fs.Length)];
        fs.ReadExactly(head);
        return head;
    }

    /// <summary>
    /// Windows has no Unix file modes and GetUnixFileMode throws there, so a check run on Windows
    /// takes the permission as given. Elsewhere only the owner's execute bit counts.
    /// </summary>
    private static bool IsExecutable(string file) =>
        OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0;
}
