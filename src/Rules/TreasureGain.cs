using KVZ.Data;
using static KVZ.Tool.GameRules;

namespace KVZ.Tool
{
    /// <summary>What taking a treasure gives the hero: one key of a kind, or an amount of one statistic.</summary>
    public readonly record struct TreasureGain(int Key, int Hp, int Attack, int Defend, int Strength)
    {
        public static TreasureGain Of(Treasure t) => t.type switch
        {
            YellowKey or BlueKey or RedKey => new(t.type, 0, 0, 0, 0),
            DefenceGem or Shield => new(0, 0, 0, t.defend, 0),
            AttackGem or Sword => new(0, 0, t.attack, 0, 0),
            HealingPotion => new(0, t.hp, 0, 0, 0),
            Food => new(0, 0, 0, 0, t.strength),
            _ => default,
        };
    }
}
