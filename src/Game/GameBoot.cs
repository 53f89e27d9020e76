namespace KVZ
{
    /// <summary>What a host needs to start the game: the scenes and which one comes first.</summary>
    public static class GameBoot
    {
        /// <summary>
        /// Registers the game's scenes with the running world and returns the name of the first one,
        /// or null while the game has no scenes of its own yet.
        /// </summary>
        public static string? RegisterScenes() => null;
    }
}
