using KVZ.Data;

namespace KVZ.Manager
{
    /// <summary>The towers the generator makes: the same seed always gives the same bytes, so a seed names a tower.</summary>
    public static class GeneratedTowers
    {
        /// <exception cref="TowerFileException">The generator made nothing playable of the seed.</exception>
        public static TowerFile Read(TowerSource source) =>
            throw new TowerFileException($"this build has no tower generator for {source.Name}");
    }
}
