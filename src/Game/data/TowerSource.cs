using System.Globalization;

namespace KVZ.Data
{
    public enum TowerKind
    {
        /// <summary>The tower the game ships with.</summary>
        Shipped,
        /// <summary>A tower the generator made from a seed.</summary>
        Generated,
        /// <summary>The generated tower of one day, its seed the local date.</summary>
        Daily,
        /// <summary>A file in the data folder's towers/ folder.</summary>
        Own,
    }

    /// <summary>Where a tower comes from, so that a shared run can find it again on another machine.</summary>
    public sealed record TowerSource(TowerKind Kind, int Seed = 0, string File = "")
    {
        public static readonly TowerSource Shipped = new(TowerKind.Shipped);

        public static TowerSource Generated(int seed) => new(TowerKind.Generated, seed);

        /// <summary>The tower of the day: everyone who plays on that date gets the same seed, yyyymmdd.</summary>
        public static TowerSource Daily(DateOnly day) => new(TowerKind.Daily, day.Year * 10000 + day.Month * 100 + day.Day);

        public static TowerSource Own(string file) => new(TowerKind.Own, File: file);

        public string Name => Kind switch
        {
            TowerKind.Shipped => "KVZ Tower",
            TowerKind.Generated => "the tower of seed " + Seed.ToString(CultureInfo.InvariantCulture),
            TowerKind.Daily => "the tower of " + DayText,
            _ => "towers/" + File,
        };

        /// <summary>The day of a daily tower, as yyyy-mm-dd.</summary>
        public string DayText => $"{Seed / 10000:0000}-{Seed / 100 % 100:00}-{Seed % 100:00}";

        /// <summary>The line a run file names it by: "shipped", "seed 42", "daily 20270102", "own mine.json".</summary>
        public string Text => Kind switch
        {
            TowerKind.Shipped => "shipped",
            TowerKind.Generated => "seed " + Seed.ToString(CultureInfo.InvariantCulture),
            TowerKind.Daily => "daily " + Seed.ToString(CultureInfo.InvariantCulture),
            _ => "own " + File,
        };

        /// <summary>The source a run file's line names, or null when the line names none.</summary>
        public static TowerSource? Parse(string text)
        {
            var parts = text.Split(' ', 2);
            int seed = 0;
            bool HasSeed() => parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed);
            return parts[0] switch
            {
                "shipped" when parts.Length == 1 => Shipped,
                "seed" when HasSeed() => Generated(seed),
                "daily" when HasSeed() && seed is >= 10000101 and <= 99991231 => new TowerSource(TowerKind.Daily, seed),
                "own" when parts.Length == 2 && IsPlainFileName(parts[1]) => Own(parts[1]),
                _ => null,
            };
        }

        /// <summary>A name inside the towers/ folder: no way out of it.</summary>
        public static bool IsPlainFileName(string name) =>
            name.Length is > 0 and <= 255 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0', '\n', '\r']) < 0;
    }
}
