using KVZ.Data;
using KVZ.Solver;
using KvzTower.Engine;

namespace KVZ.Manager
{
    /// <summary>
    /// One tower the challenge window offers: it is made (a generated one) or read (one of the player's
    /// own) and proven winnable beside the frames; until then it cannot be played, and when it fails
    /// it says why.
    /// </summary>
    public sealed class ChallengeTower
    {
        /// <summary>How long the checker may look for a winning route of a player's own tower.</summary>
        public static readonly TimeSpan CheckTime = TimeSpan.FromSeconds(20);

        public ChallengeTower(TowerSource source) => Source = source;

        public TowerSource Source { get; }
        /// <summary>The tower once it is ready to play.</summary>
        public TowerFile? Tower { get; private set; }
        /// <summary>Why it cannot be played, once that is known.</summary>
        public string? Refusal { get; private set; }
        public bool Pending => Tower == null && Refusal == null;

        /// <summary>Makes or reads the tower on a thread of its own; <paramref name="done"/> runs on the main thread afterwards.</summary>
        public void Prepare(string dataFolder, Action done)
        {
            var world = World.Current;
            LowPriorityWork.Start("challenge tower", () =>
            {
                TowerFile? tower = null;
                string? refusal = null;
                try
                {
                    tower = Make(dataFolder);
                }
                catch (Exception e) when (e is TowerFileException or ArgumentException)
                {
                    refusal = e.Message;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    refusal = "it cannot be read (" + e.Message + ")";
                }
                world.Post(() =>
                {
                    (Tower, Refusal) = (tower, refusal);
                    if (refusal != null) Log.Warning($"Challenge {Source.Name} cannot be played: {refusal}");
                    done();
                });
            });
        }

        private TowerFile Make(string dataFolder)
        {
            if (Source.Kind != TowerKind.Own) return GeneratedTowers.Read(Source);
            var path = Path.Combine(dataFolder, RunCheck.OwnTowersFolder, Source.File);
            var tower = TowerFile.Read(Source.Name, FileStore.ReadAllBytes(path));
            // A tower of the player's own is played only once the checker has found a way to win it.
            var search = RouteSolver.Run(
                SolverTower.NewGame(tower.Hero, tower.Floors, tower.Enemies, tower.Treasures, tower.Doors, tower.TopFloor),
                new SearchOptions { TimeLimit = CheckTime });
            if (!search.Found)
                throw new TowerFileException(search.Exhausted
                    ? "the checker proves it cannot be won"
                    : $"the checker found no winning route in {CheckTime.TotalSeconds:0} s");
            return tower;
        }
    }
}
