/*
 * Feeds a route's moves one by one to a ReplayGame through the shared Play method. Run checks each
 * move before playing it, records what it did and stops at the first failure, turning an illegal
 * move into text in the result. Saves makes no such checks and yields lazily, so an illegal step
 * throws to whoever is enumerating.
 */
using KVZ.Solver;

namespace TowerChecker
{
    /// <summary>Replays a route move by move under the game's rules, from the configuration's new game or a saved game.</summary>
    public static class RouteReplay
    {
        /// <summary>The game as it would be saved after each move of a route that replays, from a new game.</summary>
        public static IEnumerable<SavedGame> Saves(TowerConfig config, int topFloor, IEnumerable<RouteMove> route)
        {
            var play = new ReplayGame(config, topFloor);
            foreach (var move in route)
            {
                Play(play, move);
                // The move that wins or loses the run gives no save, so the last one yielded comes
                // from the move before it.
                if (play.Won || play.Lost) yield break;
                yield return play.Save();
            }
        }

        public static ReplayResult Run(TowerConfig config, int topFloor, IEnumerable<RouteMove> route, SavedGame? from = null)
        {
            var play = new ReplayGame(config, topFloor, from ?? SavedGame.NewGame(config));
            var result = new ReplayResult();
            int n = 0;
            foreach (var move in route)
            {
                n++;
                if (play.Won) { result.Failure = $"move {n} comes after the goal was reached"; break; }
                // The same row and column could be a legal step on another floor, so a route out
                // of sync is caught here before the move is played.
                if (move.Floor != play.Floor)
                {
                    result.Failure = $"move {n} is meant for floor {move.Floor}, but the hero is on floor {play.Floor}";
                    break;
                }
                try
                {
                    // Tested beforehand because Play drops the result of Buy, and a refusal would
                    // be recorded as a purchase. Gold equal to the price is enough.
                    if (move is BuyMove b && play.Hero.money < b.Good.Price)
                    {
                        result.Failure = $"move {n}: {play.Hero.money} gold is too little for a {b.Good.Name} ({b.Good.Price})";
                        break;
                    }
                    var outcome = Play(play, move);
                    // The outcome is null only for a purchase, so the cast to BuyMove holds. A
                    // blocked step is recorded like others and does not end the replay.
                    result.Moves.Add(new(move, outcome?.Text ?? $"buy {((BuyMove)move).Good.Name}", outcome?.Kind, ReplayGame.Copy(play.Hero)));
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    result.Failure = $"move {n}: {e.Message}";
                    break;
                }
                // The losing move is already in Moves by now, with the hero as it left him.
                if (play.Lost) { result.Failure = $"move {n}: stamina ran out on floor {play.Floor} at {CellText.Cell(play.Position)}"; break; }
            }
            if (result.Failure == null && !play.Won) result.Failure = "the route ends before the stairs up of the top floor";
            result.Won = result.Failure == null && play.Won;
            result.Hero = ReplayGame.Copy(play.Hero);
            return result;
        }

        /// <summary>One move; what a step or a tap did, null for a purchase.</summary>
        private static StepOutcome? Play(ReplayGame play, RouteMove move)
        {
            switch (move)
            {
                case StepMove s: return play.Step(s.Row, s.Column);
                case TapMove t: return play.Tap(t.Row, t.Column);
                case BuyMove b:
                    play.Buy(b.Good);
                    return null;
                default: throw new ArgumentException($"unknown move {move}", nameof(move));
            }
        }
    }
}
