using System.Text;
using KVZ.Data;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// `KvzTower --verify &lt;file&gt;`: a shared run checked without a window. The tower it names is found
    /// again (the shipped one, the generator's from its seed, or the file in the data folder's
    /// towers/), its moves replayed by the rules and compared with what the file says.
    /// </summary>
    public static class RunCheck
    {
        public const string OwnTowersFolder = "towers";

        /// <summary>The exit code (0 valid, 1 not) and the line to print.</summary>
        public static (int Code, string Line) Verify(string file, string dataFolder, string streamingAssets)
        {
            try
            {
                var run = Read(file);
                var tower = Find(run.Source, dataFolder, streamingAssets);
                return (0, SharedRun.ValidLine(run.Source, run.Verify(tower)));
            }
            catch (RunRefusedException e)
            {
                return (1, $"not valid: {file}: {e.Message}");
            }
        }

        /// <exception cref="RunRefusedException">The file cannot be read or is damaged.</exception>
        public static SharedRun Read(string file)
        {
            byte[] bytes;
            try
            {
                bytes = FileStore.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RunRefusedException($"the file cannot be read ({e.Message})");
            }
            string text;
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new RunRefusedException("the file is damaged: it is not text");
            }
            return SharedRun.Parse(text);
        }

        /// <summary>The tower a run names, read where it lives.</summary>
        /// <exception cref="RunRefusedException">It cannot be found or played.</exception>
        public static TowerFile Find(TowerSource source, string dataFolder, string streamingAssets)
        {
            try
            {
                return source.Kind switch
                {
                    TowerKind.Shipped => PlayedTower.ReadShipped(streamingAssets),
                    TowerKind.Own => TowerFile.Read(source.Name, ReadOwn(Path.Combine(dataFolder, OwnTowersFolder, source.File))),
                    _ => GeneratedTowers.Read(source),
                };
            }
            catch (TowerFileException e)
            {
                throw new RunRefusedException($"{source.Name} cannot be played: {e.Message}");
            }
        }

        private static byte[] ReadOwn(string path)
        {
            try
            {
                return FileStore.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RunRefusedException($"it was played on a tower of the player's own, {path}, which cannot be read here ({e.Message})");
            }
        }
    }
}
