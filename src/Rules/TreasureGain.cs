using KVZ.Data;
using static KVZ.Tool.GameRules;

namespace KVZ.Tool
{
    /// <summary>
    /// What taking a treasure gives the hero: one key of a kind, or an amount of one statistic, and the
    /// effect animation the cell shows (11 defence, 12 attack, 13 stamina, 14 hit points; 0 none).
    /// </summary>
    public readonly record struct TreasureGain(int Key, int Hp, int Attack, int Defend, int Strength, int Effect)
    {
        public static TreasureGain Of(Treasure t) => t.type switch
        {
            YellowKey or BlueKey or RedKey => new(t.type, 0, 0, 0, 0, 0),
            DefenceGem or Shield => new(0, 0, 0, t.defend, 0, 11),
            AttackGem or Sword => new(0, 0, t.attack, 0, 0, 12),
            HealingPotion => new(0, t.hp, 0, 0, 0, 14),
            Food => new(0, 0, 0, 0, t.strength, 13),
            _ => default,
        };
    }
}
