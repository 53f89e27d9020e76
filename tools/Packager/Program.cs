/*
 * Command line entry with two commands: one wraps a PNG as a macOS icon through Icns, the other
 * runs LayoutCheck on an unpacked archive. Results go to standard output, problems and errors to
 * standard error. The exit code is 0 for success, 1 for a found problem or an expected failure,
 * and 2 for arguments that match no command.
 */
namespace Packager;

public static class Program
{
    private const string Usage = """
        usage:
          Packager icns <icon.png> <out.icns>            the macOS icon file, from a square PNG of 16 to 1024 px
          Packager check <linux-x64|win-x64|osx-arm64> <unpacked archive folder> <version>
                                                         what a player's archive must hold, as laid out by tools/release.sh
        """;

    public static int Main(string[] args)
    {
        try
        {
            // The list patterns match exact argument counts, so a missing or extra argument falls
            // through to the usage text.
            switch (args)
            {
                case ["icns", var png, var icns]:
                    Icns.Write(png, icns);
                    Console.WriteLine($"wrote {icns}");
                    return 0;
                case ["check", var kind, var folder, var version]:
                {
                    var problems = LayoutCheck.Run(kind, Path.GetFullPath(folder), version);
                    foreach (var p in problems) Console.Error.WriteLine($"{kind}: {p}");
                    if (problems.Count > 0) return 1;
                    Console.WriteLine($"{kind}: the layout is complete ({Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length} files)");
                    return 0;
                }
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            // An unknown archive kind arrives here as ArgumentException, so it exits with 1, not
            // 2.
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
