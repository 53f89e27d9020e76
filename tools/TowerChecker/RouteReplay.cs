/*
 * Plays a list of moves through TowerPlay, which applies the rules and tracks floor, hero and
 * outcome. Run judges a route: it records each move with a copy of the hero and stops at the first
 * failure, described by the move's number counted from 1. Saves assumes the route already replays
 * and hands out the state after each move, without explaining failures.
 */
using KVZ.Data;
using KVZ.Solver;
using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>Replays a route step by step under the game's rules, from the configuration's new game or a saved game.</summary>
    public static class RouteReplay
    {
        /// <summary>The game as it would be saved after each move of a route that replays, from a new game.</summary>
        public static IEnumerable<SavedGame> Saves(TowerConfig config, int topFloor, IEnumerable<RouteMove> route)
        {
            // As an iterator this runs only while the caller enumerates, so an exception from a
            // bad move surfaces there and not at the call.
            var play = new TowerPlay(config, topFloor);
            foreach (var move in route)
            {
                if (move is StepMove step) play.Step(step.Row, step.Column);
                else play.Buy(((BuyMove)move).Good);
                // The move that wins or loses yields no save, so a winning route of 5 moves gives
                // 4.
                if (play.Won || play.Lost) yield break;
                yield return play.Save();
            }
        }

        public static ReplayResult Run(TowerConfig config, int topFloor, IEnumerable<RouteMove> route, SavedGame? from = null)
        {
            var play = new TowerPlay(config, topFloor, from ?? SavedGame.NewGame(config));
            var result = new ReplayResult();
            int n = 0;
            foreach (var move in route)
            {
                n++;
                // Checked before the move is made, so winning on the last move is fine while
                // anything after it fails the route.
                if (play.Won) { result.Failure = $"move {n} comes after the goal was reached"; break; }
                // The floor in a move is only a cross-check; Step receives just row and column and
                // would act on the play's current floor.
                if (move.Floor != play.Floor)
                {
                    result.Failure = $"move {n} is meant for floor {move.Floor}, but the hero is on floor {play.Floor}";
                    break;
                }
                try
                {
                    switch (move)
                    {
                        case StepMove s:
                            var outcome = play.Step(s.Row, s.Column);
                            // The copy keeps this record's hero apart from the one the play
                            // continues with.
                            result.Moves.Add(new(move, outcome.Text, outcome.Kind, TowerPlay.Copy(play.Hero)));
                            break;
                        case BuyMove b:
                            if (!play.Buy(b.Good))
                            {
                                result.Failure = $"move {n}: {play.Hero.money} gold is too little for a {b.Good.Name} ({b.Good.Price})";
                                // A break here would leave only the switch and let the loop go on
                                // to the next move.
                                goto done;
                            }
                            result.Moves.Add(new(move, $"buy {b.Good.Name}", null, TowerPlay.Copy(play.Hero)));
                            break;
                    }
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    result.Failure = $"move {n}: {e.Message}";
                    break;
                }
                // The fatal move is already in result.Moves, unlike a move that was refused.
                if (play.Lost) { result.Failure = $"move {n}: stamina ran out on floor {play.Floor} at {CellText.Cell(play.Position)}"; break; }
            }
            // Reached after every break as well, so an earlier, more precise failure must not be
            // overwritten. An empty route fails here unless the play starts out won.
            if (result.Failure == null && !play.Won) result.Failure = "the route ends before the stairs up of the top floor";
        done:
            result.Won = result.Failure == null && play.Won;
            result.Hero = TowerPlay.Copy(play.Hero);
            return result;
        }
    }
}
