using KVZ.Tool;

namespace KVZ.View
{
    /// <summary>
    /// The messages of the floor screen's log, by tip id. They are fixed in the game: a treasure's
    /// message announces the gain written in it.
    /// </summary>
    public static class TipMessages
    {
        /// <summary>A tap on a cell that no path reaches.</summary>
        public const int NOWAY = GameRules.TipNoWay;
        /// <summary>The floor screen opened with no stamina left: what can still be done.</summary>
        public const int OUTOFSTAMINA = 999;
        /// <summary>The two lines of the first floor screen in a new data folder.</summary>
        public const int HOWTOWALK = 5001;
        public const int HOWTOFIGHT = 5002;
        public const int HOWTOREAD = 5003;

        /// <summary>The stamina has just fallen to <see cref="StaminaLow"/> or below.</summary>
        public const int LOWSTAMINA = 998;
        /// <summary>The stamina counter turns amber at this or less, red at <see cref="StaminaLow"/> or less.</summary>
        public const int StaminaWarn = 20;
        public const int StaminaLow = 10;
        /// <summary>Characters a log line holds whole at the log's usual glyph size.</summary>
        public const int LineChars = 34;

        /// <summary>
        /// What a battle cost and paid, said once it is over; a long enemy name puts the figures on a
        /// line of their own.
        /// </summary>
        public static string Defeated(string enemyName, int hpLost, int gold)
        {
            var head = $"[{enemyName}] defeated:";
            var figures = $"-{hpLost} HP, +{gold} gold";
            var between = head.Length + 1 + figures.Length <= LineChars ? " " : "\n";
            return $"<color=purple>[{enemyName}]</color> defeated:{between}<color=red>-{hpLost}</color> HP, <color=yellow>+{gold}</color> gold";
        }

        /// <summary>A door refused for want of its key: the door ids' own thousand, by key type (1–3).</summary>
        public static int NeedKey(int keyType) => GameRules.TipNeedKey(keyType);

        // The log draws every line whole, no wider than the longest treasure message: longer texts
        // carry their own line breaks.
        private static readonly Dictionary<int, string> Messages = new()
        {
            [666] = "<color=red>Insufficient Attack!!!</color>",
            [777] = "<color=red>Insufficient Blood Volume!!!</color>",
            [NOWAY] = "<color=orange>No way there</color>",
            [LOWSTAMINA] = "<color=orange>Stamina low:</color> eat, or buy an\n<color=yellow>Apple</color> in the <color=yellow>Shop</color>",
            [OUTOFSTAMINA] = "<color=red>Out of stamina:</color> watch an ad in\nthe <color=yellow>Shop</color> for gold, buy an\n<color=yellow>Apple</color>, or start again",
            [2001] = "<color=yellow>[Yellow Key] +1</color>",
            [2002] = "<color=green>[Green Key] +1</color>",
            [2003] = "<color=red>[Red Key]</color> +1",
            [2004] = "Get <color=blue>[Sapphire]</color> Defend <color=blue>+3</color>",
            [2005] = "Get <color=red>[Ruby]</color> Attack <color=red>+3</color>",
            [2007] = "Get <color=red>[Iron Sword]</color> Attack <color=red>+10</color>",
            [2008] = "Get <color=green>[Silver Sword]</color> Attack <color=green>+15</color>",
            [2009] = "Get <color=yellow>[Golden Sword]</color> Attack <color=yellow>+30</color>",
            [2010] = "Get <color=red>[Iron Shield]</color> Defend <color=red>+10</color>",
            [2011] = "Get <color=green>[Silver Shield]</color> Defend <color=green>+15</color>",
            [2012] = "Get <color=yellow>[Golden Shield]</color> Defend <color=yellow>+30</color>",
            [2014] = "Get <color=red>[Small Potion]</color> Hp <color=red>+100</color>",
            [2015] = "Get <color=Blue>[Big Potion]</color> Hp <color=Blue>+500</color>",
            [2020] = "Get <color=yellow>[Apple]</color> Strength <color=yellow>+25</color>",
            [2021] = "Get <color=green>[Bun]</color> Strength <color=green>+30</color>",
            [2022] = "Get <color=red>[Steak]</color> Strength <color=red>+100</color>",
            [3001] = "Encounter <color=purple>[Bloodsucking Bat]</color>",
            [3002] = "Encounter <color=purple>[Albino Bat]</color>",
            [3003] = "Encounter <color=purple>[Slime]</color>",
            [3004] = "Encounter <color=purple>[Piranha]</color>",
            [3005] = "Encounter <color=purple>[Piranha]</color>",
            [3006] = "Encounter <color=purple>[Giant Slime]</color>",
            [3007] = "Encounter <color=purple>[Venomous Wasp]</color>",
            [3008] = "Encounter <color=purple>[Poisonous Spider]</color>",
            [3009] = "Encounter <color=purple>[Golden Beetle]</color>",
            [3010] = "Encounter <color=purple>[Skeleton]</color>",
            [3011] = "Encounter <color=purple>[General Skeleton]</color>",
            [3012] = "Encounter <color=purple>[Skeleton King]</color>",
            [3013] = "Encounter <color=purple>[Ghost]</color>",
            [3014] = "Encounter <color=purple>[Grim Reaper]</color>",
            [3015] = "Encounter <color=purple>[Earl Of Darkness]</color>",
            [4000] = "Stay Tuned!",
            [4001] = "You need a <color=yellow>[Yellow Key]</color>",
            [4002] = "You need a <color=green>[Green Key]</color>",
            [4003] = "You need a <color=red>[Red Key]</color>",
            [HOWTOWALK] = "Walk: tap a cell, arrows, W A S D",
            [HOWTOFIGHT] = "<color=purple>Bestiary</color> (I): what fights cost",
            [HOWTOREAD] = "Esc or gear: <color=yellow>How to play</color>",
        };

        /// <summary>The message for a tip id; empty for ids without one.</summary>
        public static string For(int id) => Messages.TryGetValue(id, out var m) ? m : "";
    }
}
