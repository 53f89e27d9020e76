using KVZ.Data;
using KVZ.Towers;

namespace KVZ.Manager
{
    /// <summary>
    /// The challenges' generated towers: the same seed always gives the same bytes, so a seed (the day's
    /// date, or the one shown beside another tower) names a tower everyone can play and check.
    /// </summary>
    public static class GeneratedTowers
    {
        /// <summary>A challenge tower's floors; the seed alone names it, so the count is fixed.</summary>
        public const int Floors = 3;

        /// <summary>Generates the tower; it takes a few seconds, so the window asks for it beside the frames.</summary>
        /// <exception cref="TowerFileException">The generator made nothing playable of the seed.</exception>
        public static TowerFile Read(TowerSource source)
        {
            byte[] bytes;
            try
            {
                bytes = TowerGenerator.Generate(source.Seed, Floors);
            }
            catch (InvalidOperationException e)
            {
                throw new TowerFileException(e.Message);
            }
            return TowerFile.Read(source.Name, bytes);
        }
    }
}
