/*
 * Builds a tower from a seed and a floor count, writes its bytes to a file and prints a summary of
 * its winning route. Run reads all options inside one try, so a bad command line ends with exit
 * code 2 before anything is built or written. TowerGenerator.Build does the making, and Run only
 * reports its numbers.
 */
using System.Globalization;
using KVZ.Towers;

namespace TowerChecker
{
    /// <summary>The checker's "generate" command: a new tower from a seed, written to a file.</summary>
    public static class Generate
    {
        public const string Usage = "usage: TowerChecker generate --seed <n> [--floors <k>] --out <tower.json>";

        public static int Run(string[] args)
        {
            // Null means not given, so a seed of 0 still counts as one.
            int? seed = null;
            int floors = 3;
            string? output = null;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    string a = args[i];
                    // Moves i on to the value, so the loop's own i++ lands on the next option:
                    // with --seed at 0, the value is read at 1 and the loop goes on at 2.
                    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                    switch (a)
                    {
                        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--floors": floors = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--out": output = Next(); break;
                        default: throw new ArgumentException($"unexpected argument {a}");
                    }
                }
                if (seed == null || output == null) throw new ArgumentException("--seed and --out are needed");
                if (floors is < 1 or > TowerGenerator.MaxFloors) throw new ArgumentException($"--floors must be 1 to {TowerGenerator.MaxFloors}");
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            var tower = TowerGenerator.Build(seed.Value, floors);
            File.WriteAllBytes(output, tower.Bytes);
            var end = tower.Route.End;
            Console.WriteLine($"Tower {seed} of {floors} floor(s) written to {output} ({tower.Bytes.Length} bytes)");
            // The leading 100.0 keeps the division in floating point: 250 of 1000 hp prints as 25
            // %.
            Console.WriteLine($"Winning route: {tower.Route.Route.Count} moves, ends with hp {end.Hp} of {tower.StartHp} ({100.0 * end.Hp / tower.StartHp:0.#} %) and stamina {end.Strength} of {tower.StartStamina}, " +
                              $"uses up {tower.UsedCells} of {tower.ContentCells} cells ({100.0 * tower.UsedCells / tower.ContentCells:0} %)");
            Console.WriteLine($"Made in {tower.Elapsed.TotalSeconds:0.00} s: {tower.Attempts} draft(s), {tower.Searches} route searches");
            // The floor count is passed along because the check otherwise takes GameRules.TopFloor
            // as its top floor.
            Console.WriteLine($"Check it with: TowerChecker {output} --top-floor {floors}");
            return 0;
        }
    }
}
