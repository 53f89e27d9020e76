/*
 * Looks for faults in a parsed tower without playing it, and adds each one to the caller's problem
 * list. Validate drives the checks in a fixed order: the floor list, each mapped floor, the hero,
 * then the three tables. CheckFloor passes every cell to CheckCell, which picks an id or picture
 * check by cell code and hands hidden content to CheckHidden. Checks do not stop one another, so
 * one pass reports as much as it can; a check is skipped only where its data is missing or already
 * reported. TowerCheck searches for a route only when no errors were found.
 */
using KVZ.Data;
using KVZ.Tool;
using static KVZ.Tool.GameRules;
using static TowerChecker.CellText;

namespace TowerChecker
{
    /// <summary>
    /// The static checks of a tower: floor numbering and size, every id known to its table and drawable,
    /// start and arrival cells that can be stood on, no way down from floor 1, hidden contents that
    /// decode to something, and tables that agree with the floor screen's messages.
    /// </summary>
    public sealed class TowerValidator
    {
        private readonly TowerConfig config;
        private readonly int topFloor;
        private readonly List<Problem> problems;

        private TowerValidator(TowerConfig config, int topFloor, List<Problem> problems)
        {
            this.config = config;
            this.topFloor = topFloor;
            this.problems = problems;
        }

        /// <summary>Pictures under "Sprite/Floor/" that cells of code 0, 5, 10, 11 and inert cells may name.</summary>
        private static readonly HashSet<int> FloorPictures =
            new HashSet<int> { 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 999, 4001, 4002, 4003 };

        public static void Validate(TowerConfig config, int topFloor, List<Problem> problems)
        {
            var v = new TowerValidator(config, topFloor, problems);
            v.CheckFloorList();
            // A null floor was already reported when it was parsed, so it is passed over, but its
            // number still counts for those that follow.
            for (int i = 0; i < config.Floors.Count; i++)
                if (config.Floors[i] is { } floor) v.CheckFloor(i + 1, floor);
            // Without a readable hero the record is empty, and checking it would only add
            // follow-up errors about zero values.
            if (config.HasHero) v.CheckHero();
            v.CheckEnemyRows();
            v.CheckTreasureRows();
            v.CheckDoorRows();
        }

        private void Error(string where, string message) => problems.Add(new(where, message));
        /// <summary>
        /// A warning marks something odd that the tower can still be played with, so it must not be
        /// used for faults that would break the search or the replay.
        /// </summary>
        private void Warn(string where, string message) => problems.Add(new(where, message, IsWarning: true));

        private void CheckFloorList()
        {
            var floors = config.Floors;
            if (floors.Count == 0)
            {
                Error("checkpointInfo", "holds no floors");
                return;
            }
            // The id must equal the list position plus 1, because floors are looked up by
            // position: the entry at index 2 has to carry id 3.
            for (int i = 0; i < floors.Count; i++)
                if (floors[i] is { } f && f.id != i + 1)
                    Error($"checkpointInfo.data[{i}]", $"has id {f.id}, but floors must be numbered 1, 2, 3 ... in order without gaps (expected {i + 1})");
            // Too few floors is an error, as the goal cannot be reached; too many is only a
            // warning. With a topFloor of 10, 8 floors fail and 12 are merely noted.
            if (floors.Count < topFloor)
                Error("checkpointInfo", $"holds {floors.Count} floor(s), but the climb ends on floor {topFloor}");
            else if (floors.Count > topFloor)
                Warn("checkpointInfo", $"floors above {topFloor} can never be reached: the stairs up of floor {topFloor} end the climb");
        }

        private void CheckFloor(int number, Checkpoint floor)
        {
            string where = $"floor {number}";
            var cells = floor.gridInfo;
            bool fullGrid = cells.Count == CellCount;
            if (!fullGrid)
                Error(where, $"has {cells.Count} cells; a floor must have exactly {CellCount} (11 rows of 11)");

            // Cells beyond the grid have no row and column, so they are named by plain index.
            for (int i = 0; i < cells.Count; i++)
                CheckCell(number, i < CellCount ? $"{where} {Cell(i)}" : $"{where} cell {i}", cells[i]);

            // Floors above topFloor may lack stairs, since the climb ends before them.
            if (number <= topFloor && !cells.Any(c => c.type == StairsUp))
                Error(where, number == topFloor
                    ? "has no stairs up: the climb has no goal"
                    : "has no stairs up: the floors above cannot be reached");
            // The arrival checks index the grid by cell number, which only works when all cells
            // are there.
            if (!fullGrid) return;

            // The last argument says whether the hero can arrive there by stairs. Nobody climbs up
            // to floor 1, and nobody comes down to the top floor, so the test for nearby stairs is
            // left out in those two cases. The range and the floor cell are checked regardless.
            CheckArrival(number, "startIndex", floor.startIndex, StairsDown, "stairs down", number > 1);
            CheckArrival(number, "endIndex", floor.endIndex, StairsUp, "stairs up", number < topFloor);
        }

        private void CheckArrival(int number, string field, int index, int stairs, string stairsName, bool used)
        {
            string where = $"floor {number} {field}";
            if (index < 0 || index >= CellCount)
            {
                Error(where, $"is {index}, outside the floor (0 to {CellCount - 1})");
                return;
            }
            // The floor is not null here, because CheckFloor runs only for mapped floors, and its
            // grid is known to be complete.
            var cells = config.Floor(number)!.gridInfo;
            var cell = cells[index];
            if (cell.type != FloorCell)
            {
                Error(where, $"{index} is cell {Cell(index)}, which holds {Describe(cell)}; the hero must arrive on a floor cell");
                return;
            }
            // Play works without the stairs next to the arrival cell, as the hero is simply placed
            // there, so this is only a warning.
            if (used && !Neighbours(index).Any(n => cells[n].type == stairs))
                Warn(where, $"{index} is cell {Cell(index)}, which is not next to the {stairsName} the hero arrives by");
        }

        private void CheckCell(int number, string where, GridItem cell)
        {
            switch (cell.type)
            {
                case TreasureCell: CheckTreasureId(where, cell.id); break;
                case EnemyCell: CheckEnemyId(where, cell.id); break;
                case DoorCell: CheckDoorId(where, cell.id); break;
                case FloorCell: case Merchant: break;
                // Walls, stairs and inert cells are drawn from the picture their id names, so the
                // id is checked against FloorPictures and not against a table.
                default: CheckPicture(where, cell.id, Describe(cell)); break;
            }
            if (cell.type == StairsDown && number == 1)
                Error(where, "holds stairs down on floor 1, but there is no floor 0");
            // A hideID of 0 means that nothing is hidden and a bare floor cell remains after
            // clearing.
            if (cell.hideID != 0) CheckHidden(where, cell);
        }

        private void CheckHidden(string where, GridItem cell)
        {
            int hide = cell.hideID;
            // The hidden id alone decides what kind of cell appears, and the same id is then used
            // as table id or picture. A wall with hideID 5 passes, but hideID 4 is an error,
            // because FloorPictures has no 4.
            int code = HiddenCode(hide);
            string what = $"hideID {hide}";
            if (hide < 0)
                Error(where, $"{what} is negative; it must be 0, a treasure, enemy or door id, or a wall picture 1 to 999");
            else if (code == Wall)
                CheckPicture(where, hide, $"the wall that {what} uncovers");
            else if (code == TreasureCell) CheckTreasureId($"{where} {what}", hide);
            else if (code == EnemyCell) CheckEnemyId($"{where} {what}", hide);
            else if (code == DoorCell) CheckDoorId($"{where} {what}", hide);
            else
                Error(where, $"{what} would uncover cell code {code}; it must be a treasure (2xxx), enemy (3xxx), door (4xxx) or wall (1 to 999)");
            // This is tested on its own, so a cell that is never cleared can get this warning
            // besides an error about the id itself.
            if (!IsClearable(cell.type))
                Warn(where, $"{what} is never uncovered: only treasures, enemies and doors are cleared, and this cell holds {Describe(cell)}");
        }

        private void CheckTreasureId(string where, int id)
        {
            // A table that could not be read was reported once already; without this test every
            // cell that refers to it would add another error.
            if (!config.Missing.Contains("treasureInfo") && !config.Treasures.ContainsKey(id))
                Error(where, $"treasure {id} is not in the treasure table");
        }

        private void CheckEnemyId(string where, int id)
        {
            if (!config.Missing.Contains("enemyInfo") && !config.Enemies.ContainsKey(id))
                Error(where, $"enemy {id} is not in the enemy table");
            // Sprites do not depend on the table, so this is checked even when the table is
            // missing, and one id can bring both errors.
            if (!HasEnemySprites(id))
                Error(where, $"enemy {id} has no sprite set (sprite sets exist for {FirstEnemySprite} to {LastEnemySprite})");
        }

        private void CheckDoorId(string where, int id)
        {
            if (!config.Missing.Contains("doorInfo") && !config.Doors.ContainsKey(id))
                Error(where, $"door {id} is not in the door table");
        }

        private void CheckPicture(string where, int id, string what)
        {
            if (!FloorPictures.Contains(id))
                Error(where, $"{what} shows the picture Sprite/Floor/{id}, which the game does not ship");
        }

        private void CheckHero()
        {
            var hero = config.Hero;
            const string where = "userInfo";
            if (hero.hp < 1) Error(where, $"hp is {hero.hp}; the hero needs at least 1 to fight");
            if (hero.strength < 1) Error(where, $"strength is {hero.strength}; a run with no stamina is lost before it starts");
            if (hero.money < 0) Warn(where, $"money is {hero.money}");
            if (hero.yellowKey < 0 || hero.blueKey < 0 || hero.redKey < 0) Warn(where, "a key count is negative");
            // posX is the row and posY the column, both counted from 1. The return matters: the
            // cell lookup below needs a position inside the grid.
            if (hero.posX < 1 || hero.posX > Rows || hero.posY < 1 || hero.posY > Columns)
            {
                Error(where, $"the start (posX {hero.posX}, posY {hero.posY}) lies outside the floor (rows 1 to {Rows}, columns 1 to {Columns})");
                return;
            }
            var first = config.Floor(1);
            // A missing or incomplete first floor has been reported elsewhere, and its grid might
            // not reach as far as the hero's cell.
            if (first == null || first.gridInfo.Count != CellCount) return;
            var cell = first.gridInfo[Index(hero.posX, hero.posY)];
            if (cell.type != FloorCell)
                Error(where, $"the hero starts on floor 1 {Cell(Index(hero.posX, hero.posY))}, which holds {Describe(cell)}; he must start on a floor cell");
        }

        private void CheckEnemyRows()
        {
            var seen = new HashSet<int>();
            foreach (var e in config.EnemyRows)
            {
                string where = $"enemy {e.id}";
                // Add returns false for an id seen before. The repeated row is still checked in
                // full, although lookups use only the first.
                if (!seen.Add(e.id)) Warn(where, "appears twice in the enemy table; the first row wins");
                if (e.hp < 1) Error(where, $"hp is {e.hp}; an enemy needs at least 1 hit point");
                if (e.gold < 0) Warn(where, $"gold is {e.gold}: beating it costs gold");
                // Only enemies with an encounter message have their name compared; the others have
                // nothing to agree with.
                if (MessageTable.Enemies.TryGetValue(e.id, out var name) && e.name != name)
                    Error(where, $"is named \"{e.name}\", but its encounter message says \"{name}\"");
            }
        }

        private void CheckTreasureRows()
        {
            var seen = new HashSet<int>();
            foreach (var t in config.TreasureRows)
            {
                string where = $"treasure {t.id}";
                if (!seen.Add(t.id)) Warn(where, "appears twice in the treasure table; the first row wins");
                if (t.type <= 0)
                {
                    Error(where, $"has type {t.type}, which names no kind (1 to 9, or 10 and above for none)");
                    // Without a valid kind the row's gain has no meaning, so the comparison with
                    // its message is skipped.
                    continue;
                }
                // An announced treasure must match its message in kind and amount, or it is an
                // error; a differing name is only a warning. One without a message draws a warning
                // for types 1 to 9, while types from 10 up give nothing and pass silently.
                if (MessageTable.Treasures.TryGetValue(t.id, out var announced))
                {
                    if (!announced.Kinds.Contains(t.type) || Amount(t) != announced.Amount)
                        Error(where, $"its message announces {announced.Name} {Announce(announced)}, but the row gives {Gives(t)}");
                    if (t.name != announced.Name)
                        Warn(where, $"is named \"{t.name}\", but its message says \"{announced.Name}\"");
                }
                else if (t.type <= 9)
                    Warn(where, $"has no pick-up message but gives {Gives(t)}: the player is not told");
            }
        }

        private void CheckDoorRows()
        {
            var seen = new HashSet<int>();
            foreach (var d in config.DoorRows)
            {
                string where = $"door {d.id}";
                if (!seen.Add(d.id)) Warn(where, "appears twice in the door table; the first row wins");
                // TowerPlay counts zero keys for any other type, so such a door could never be
                // opened.
                if (d.type < 1 || d.type > 3)
                    Error(where, $"has type {d.type}; a door takes a key of kind 1, 2 or 3");
            }
        }

        private static int Amount(Treasure t)
        {
            var gain = TreasureGain.Of(t);
            // A key counts as 1, to be compared with the announced amount. Otherwise the sum turns
            // whichever stat is gained into one number: 100 hit points and nothing else give 100.
            return gain.Key != 0 ? 1 : gain.Hp + gain.Attack + gain.Defend + gain.Strength;
        }

        /// <summary>
        /// For a key the first accepted kind is shown in place of an amount, so a key entry needs
        /// at least one kind.
        /// </summary>
        private static string Announce(AnnouncedTreasure a) =>
            a.Stat == "key" ? $"(a key of kind {a.Kinds[0]})" : $"{a.Stat} +{a.Amount}";

        /// <summary>
        /// Only the stat that belongs to the type is shown; numbers the row holds in other columns
        /// are left out of the message.
        /// </summary>
        private static string Gives(Treasure t) => t.type switch
        {
            YellowKey or BlueKey or RedKey => $"a key of kind {t.type}",
            DefenceGem or Shield => $"defend +{t.defend} (type {t.type})",
            AttackGem or Sword => $"attack +{t.attack} (type {t.type})",
            HealingPotion => $"hp +{t.hp} (type {t.type})",
            Food => $"strength +{t.strength} (type {t.type})",
            _ => $"nothing (type {t.type})",
        };

        /// <summary>
        /// Codes without an arm of their own are shown with code and picture, so that a picture
        /// error on such a cell can be traced.
        /// </summary>
        public static string Describe(GridItem cell) => cell.type switch
        {
            Wall => $"a wall (picture {cell.id})",
            FloorCell => "a floor cell",
            TreasureCell => $"treasure {cell.id}",
            EnemyCell => $"enemy {cell.id}",
            DoorCell => $"door {cell.id}",
            Merchant => "the merchant",
            StairsUp => "stairs up",
            StairsDown => "stairs down",
            _ => $"an inert cell (code {cell.type}, picture {cell.id})",
        };
    }
}
