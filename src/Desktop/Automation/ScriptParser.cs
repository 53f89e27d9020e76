/*
 * Turns script text into the list of ScriptCommand records that ScriptPlayer carries out one by
 * one. ParseFile reads the file and passes its text to Parse, which splits each line into a verb
 * and the rest and uses Seconds and Numbers to convert values. The first bad line ends the parse
 * with a ScriptFormatException naming source and line, so a caller gets a whole list or none. The
 * timeout is the only setting carried from one line to the next.
 */
using System.Globalization;
using KvzTower.Engine;

namespace KvzTower.Desktop.Automation;

/// <summary>A script that cannot be read; the host reports it and exits with code 2.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>
/// Reads an automation script: one command a line, blank lines and lines starting with '#' skipped.
/// Object names and file paths run to the end of the line, so they may contain spaces.
/// "timeout &lt;seconds&gt;" sets how long later "waitfor" lines wait (10 seconds until set).
/// </summary>
public static class ScriptParser
{
    public const float DefaultWaitForTimeout = 10f;

    /// <summary>
    /// Serves both the name lookup and the list of keys in the error message. Matching on names
    /// means a number such as "13" is refused.
    /// </summary>
    private static readonly Key[] ScriptKeys = Enum.GetValues<Key>();

    public static List<ScriptCommand> ParseFile(string file)
    {
        string text;
        // Only read and access failures become script errors; others, such as an ArgumentException
        // for an empty path, pass through.
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFormatException($"Cannot read script {file}: {e.Message}");
        }
        return Parse(text, file);
    }

    public static List<ScriptCommand> Parse(string text, string source)
    {
        var list = new List<ScriptCommand>();
        float timeout = DefaultWaitForTimeout;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Counted from 1 and before blank lines and remarks are skipped, so it matches the
            // line an editor shows.
            int n = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOfAny([' ', '\t']);
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            // Always throws. The string return type only lets it stand in an expression and be
            // passed as a Func, so code after a call may rely on the check having passed.
            string Fail(string why) => throw new ScriptFormatException($"{source}:{n}: {why}");
            string Needed(string what) => rest.Length > 0 ? rest : Fail($"'{verb}' needs {what}");

            switch (verb.ToLowerInvariant())
            {
                case "wait":
                    list.Add(new WaitCommand(n, Seconds(Needed("a number of seconds"), Fail)));
                    break;
                case "timeout":
                    // Adds no command: the value is copied into later WaitForCommands. "waitfor
                    // A", "timeout 3", "waitfor B" wait at most 10 and 3 seconds.
                    timeout = Seconds(Needed("a number of seconds"), Fail);
                    break;
                case "waitfor":
                    list.Add(new WaitForCommand(n, Needed("an object name or path"), timeout));
                    break;
                case "click":
                    list.Add(new ClickCommand(n, Needed("an object name or path")));
                    break;
                case "clickat":
                {
                    var p = Numbers(Needed("x and y in canvas pixels"), 2, Fail);
                    list.Add(new ClickAtCommand(n, new Vector2(p[0], p[1])));
                    break;
                }
                case "key":
                {
                    var name = Needed("a key name");
                    // The fallback is -1 because the usual default, 0, could not be told from a
                    // key with that value.
                    var key = ScriptKeys.FirstOrDefault(k => k.ToString().Equals(name, StringComparison.OrdinalIgnoreCase), (Key)(-1));
                    if (key == (Key)(-1)) Fail($"unknown key '{name}' (keys: {string.Join(", ", ScriptKeys)})");
                    list.Add(new KeyCommand(n, key));
                    break;
                }
                case "shot":
                {
                    var file = Needed("a PNG file path");
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) Fail("'shot' needs a PNG file path");
                    // A full path always has a folder part, which ScriptPlayer needs when it
                    // creates the folder before the shot.
                    list.Add(new ShotCommand(n, Path.GetFullPath(file)));
                    break;
                }
                case "draws":
                {
                    var file = Needed("a JSON file path");
                    if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) Fail("'draws' needs a JSON file path");
                    var json = Path.GetFullPath(file);
                    // The picture lands beside the JSON: "draws out/a.json" also writes out/a.png,
                    // the same file "shot out/a.png" would.
                    list.Add(new ShotCommand(n, Path.ChangeExtension(json, ".png"), json));
                    break;
                }
                case "resize":
                {
                    var s = Numbers(Needed("a width and a height"), 2, Fail);
                    // Sizes arrive as floats, so "800.0" passes and "800.5" fails. The range check
                    // comes before the casts to int.
                    if (s[0] < 1 || s[1] < 1 || s[0] != MathF.Floor(s[0]) || s[1] != MathF.Floor(s[1]) || s[0] > 16384 || s[1] > 16384)
                        Fail("the window size must be two whole numbers of pixels");
                    list.Add(new ResizeCommand(n, (int)s[0], (int)s[1]));
                    break;
                }
                case "quit":
                    if (rest.Length > 0) Fail("'quit' takes nothing after it");
                    list.Add(new QuitCommand(n));
                    break;
                case "crash":
                    if (rest.Length > 0) Fail("'crash' takes nothing after it");
                    list.Add(new CrashCommand(n));
                    break;
                case "sayafter":
                {
                    var args = Needed("a number of seconds and a text");
                    // The arguments are already trimmed, so a gap guarantees some text after it:
                    // "2.5 half way" gives 2.5 and "half way".
                    int gap = args.IndexOfAny([' ', '\t']);
                    if (gap < 0) Fail("'sayafter' needs a number of seconds and a text");
                    list.Add(new SayAfterCommand(n, Seconds(args[..gap], Fail), args[(gap + 1)..].Trim()));
                    break;
                }
                case "crashafter":
                {
                    var count = Needed("a number of writes");
                    // NumberStyles.None takes digits only, so "+3", "1.5" and values too big for
                    // an int all fail.
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var writes) || writes < 1)
                        Fail($"'{count}' is not a number of writes (1 or more)");
                    list.Add(new CrashAfterWritesCommand(n, writes));
                    break;
                }
                default:
                    Fail($"unknown command '{verb}' (commands: wait, timeout, waitfor, click, clickat, key, shot, draws, resize, quit, crash, sayafter, crashafter)");
                    break;
            }
        }
        return list;
    }

    /// <summary>
    /// Zero is allowed; the invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static float Seconds(string text, Func<string, string> fail)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
            fail($"'{text}' is not a number of seconds");
        return s;
    }

    private static float[] Numbers(string text, int count, Func<string, string> fail)
    {
        var parts = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                fail($"'{parts[i]}' is not a number");
        // Checked after conversion, so "10 x 5" complains about 'x', not the count.
        if (values.Length != count) fail($"expected {count} numbers, got {values.Length}");
        return values;
    }
}
