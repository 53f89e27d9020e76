using System.Diagnostics.CodeAnalysis;

// The calls that build/BannedSymbols.Game.txt bans for the game are made here, by the engine types
// that the list names as their replacements.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:KvzTower.Engine.FileStore",
    Justification = "The safe file store itself: it writes through a temporary file and a rename, removes stale temporaries, and stamps a set-aside file with the player's local time.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:KvzTower.Engine.UnixFiles",
    Justification = "The file store's and the log's own opening of files that never follows a planted link, and its removal of such a link.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:KvzTower.Engine.SaveFolderLock",
    Justification = "Opens the save folder's lock file, which holds no data, only to hold the lock on it.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:KvzTower.Engine.EngineLog",
    Justification = "The engine log itself: it appends to engine.log, keeps one older log, echoes to standard error and stamps lines with the local time a person reads.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:KvzTower.Engine.RandomSource",
    Justification = "The world's random numbers, seeded from WorldOptions.RandomSeed.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:KvzTower.Engine.LocalFileRequest.bytes",
    Justification = "Reads the result only once the read has completed, so it never waits.")]
