/*
 * Runs the sprite tool's command line: bakes pictures into a folder, or lays existing ones out on
 * a single contact sheet. Main wraps Run and turns the expected failures into one error line and
 * exit code 1; Run returns 0 on success and 2 when the arguments fit no command. Both commands
 * start from the repository root that RepoPaths finds, then hand the drawing to Baker or
 * ContactSheet.
 */
namespace SpriteBaker;

public static class Program
{
    private const string Usage = """
        usage:
          SpriteBaker bake [out-dir]          write every sprite (default src/Game/Resources)
          SpriteBaker sheet <out.png> [--scale N] [--width PX] [--only PREFIX,...] [--from DIR]
                                              lay every PNG under the resources on one contact sheet
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is FormatException or IOException or KeyNotFoundException or InvalidOperationException or InvalidDataException)
        {
            // A missing repository root lands here too, because DirectoryNotFoundException derives
            // from IOException. Exception types outside the filter are not caught.
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The root is looked up before the command is read, so even an unknown command fails with
        // code 1 outside the repository.
        var root = RepoPaths.Root();
        var art = RepoPaths.ArtDir(root);
        switch (args[0])
        {
            case "bake" when args.Length <= 2:
            {
                var outDir = args.Length == 2 ? Path.GetFullPath(args[1]) : RepoPaths.ResourcesDir(root);
                var written = Baker.Bake(art, outDir, Console.Error);
                Console.WriteLine($"baked {written.Count} pictures into {Path.GetRelativePath(root, outDir)}");
                return 0;
            }
            case "sheet" when args.Length >= 2:
            {
                int scale = 6, width = 2000;
                string? only = null;
                var from = RepoPaths.ResourcesDir(root);
                for (var i = 2; i < args.Length; i++)
                {
                    // The value is taken before the option's name is checked, so a last argument
                    // without one is reported as lacking a value even when the option is unknown.
                    var value = i + 1 < args.Length ? args[i + 1] : throw new FormatException($"{args[i]} needs a value");
                    switch (args[i])
                    {
                        case "--scale":
                            scale = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                            break;
                        case "--width":
                            width = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                            break;
                        case "--only":
                            only = value;
                            break;
                        case "--from":
                            from = Path.GetFullPath(value);
                            break;
                        default:
                            throw new FormatException($"unknown option {args[i]}");
                    }
                    // Skips the value just used: with "--scale 4" at positions 2 and 3, the loop
                    // goes on at 4.
                    i++;
                }
                if (scale < 1 || scale > 32)
                {
                    throw new FormatException("--scale is a whole number from 1 to 32");
                }
                var font = Font.Load(Path.Combine(art, "font.txt"));
                var sheet = ContactSheet.Build(from, font, scale, width, only);
                var outFile = Path.GetFullPath(args[1]);
                // The sheet is already built here, so a failure in reading the font or building
                // leaves no new folder or file behind.
                Directory.CreateDirectory(Path.GetDirectoryName(outFile)!);
                File.WriteAllBytes(outFile, Png.Encode(sheet, squeeze: true));
                Console.WriteLine($"wrote {sheet.Width}x{sheet.Height} sheet to {args[1]}");
                return 0;
            }
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
