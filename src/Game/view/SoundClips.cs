using KvzTower.Engine;
using static KVZ.View.Synth;

namespace KVZ.View
{
    /// <summary>
    /// The sound effects, made in code like the music: short chip sounds, each starting and ending at
    /// silence and peaking well below full scale so that two at once over the music do not clip.
    /// </summary>
    public static class SoundClips
    {
        public const string Step = "Step";
        public const string Key = "Key";
        public const string Gem = "Gem";
        public const string Potion = "Potion";
        public const string DoorOpen = "DoorOpen";
        public const string DoorLocked = "DoorLocked";
        public const string HeroStrike = "HeroStrike";
        public const string EnemyStrike = "EnemyStrike";
        public const string EnemyFall = "EnemyFall";
        public const string Gold = "Gold";
        public const string StairsUp = "StairsUp";
        public const string StairsDown = "StairsDown";
        public const string Purchase = "Purchase";
        public const string Refusal = "Refusal";
        public const string Defeat = "Defeat";
        public const string Victory = "Victory";

        private static readonly Dictionary<string, Func<float[]>> Makers = new()
        {
            [Step] = MakeStep,
            [Key] = MakeKey,
            [Gem] = MakeGem,
            [Potion] = MakePotion,
            [DoorOpen] = MakeDoorOpen,
            [DoorLocked] = MakeDoorLocked,
            [HeroStrike] = MakeHeroStrike,
            [EnemyStrike] = MakeEnemyStrike,
            [EnemyFall] = MakeEnemyFall,
            [Gold] = MakeGold,
            [StairsUp] = () => MakeRun(new[] { 72, 74, 76, 79, 84 }),
            [StairsDown] = () => MakeRun(new[] { 84, 79, 76, 74, 72 }),
            [Purchase] = MakePurchase,
            [Refusal] = MakeRefusal,
            [Defeat] = MakeDefeat,
            [Victory] = MakeVictory,
        };

        public static IReadOnlyCollection<string> Names => Makers.Keys;

        public static void Register()
        {
            foreach (var name in Makers.Keys) AudioClips.Register(name, () => Make(name));
        }

        public static AudioClip Make(string name) => new(name, SampleRate, Makers[name]());

        // A soft footfall: short enough that a step every 0.1 s never runs into the next.
        private static float[] MakeStep()
        {
            var mix = new float[Samples(0.07f)];
            Pluck(mix, 0, mix.Length, 150, 70, 1f, Triangle, halfLife: 0.015f);
            Hiss(mix, 0, Samples(0.03f), 0.25f, seed: 1, smooth: 0.6f, attack: 40);
            return Normalize(mix, 0.3f);
        }

        // Three quick high notes, like a key ring.
        private static float[] MakeKey()
        {
            var mix = new float[Samples(0.26f)];
            int gap = Samples(0.06f);
            Pluck(mix, 0, gap, Hz(88), Hz(88), 1f, Triangle, halfLife: 0.05f);
            Pluck(mix, gap, gap, Hz(93), Hz(93), 1f, Triangle, halfLife: 0.05f);
            Pluck(mix, 2 * gap, mix.Length - 2 * gap, Hz(100), Hz(100), 1f, Triangle, halfLife: 0.05f);
            return Normalize(mix, 0.45f);
        }

        // A bell arpeggio up a major chord: each note rings on under the next.
        private static float[] MakeGem()
        {
            var mix = new float[Samples(0.46f)];
            int[] notes = { 84, 88, 91, 96 };
            for (int i = 0; i < notes.Length; i++)
            {
                int at = i * Samples(0.05f);
                Pluck(mix, at, Samples(0.3f), Hz(notes[i]), Hz(notes[i]), 1f, Sine, halfLife: 0.08f);
                Pluck(mix, at, Samples(0.3f), 2 * Hz(notes[i]), 2 * Hz(notes[i]), 0.3f, Sine, halfLife: 0.05f);
            }
            return Normalize(mix, 0.5f);
        }

        // Three rising bubbles.
        private static float[] MakePotion()
        {
            var mix = new float[Samples(0.34f)];
            float[] pitch = { 1f, 1.2f, 1.45f };
            for (int i = 0; i < 3; i++)
                Pluck(mix, i * Samples(0.12f), Samples(0.1f), 300 * pitch[i], 750 * pitch[i], 1f, Sine, halfLife: 0.05f);
            return Normalize(mix, 0.5f);
        }

        // A creak as the door swings, then the clunk of it hitting the wall.
        private static float[] MakeDoorOpen()
        {
            var mix = new float[Samples(0.42f)];
            Pluck(mix, 0, Samples(0.25f), 180, 240, 0.4f, Square(0.3f), halfLife: 0.2f);
            Hiss(mix, 0, Samples(0.25f), 0.3f, seed: 2, smooth: 0.8f, attack: 200);
            Pluck(mix, Samples(0.26f), Samples(0.16f), 110, 55, 1f, Triangle, halfLife: 0.04f);
            return Normalize(mix, 0.55f);
        }

        // The door rattled twice against its lock.
        private static float[] MakeDoorLocked()
        {
            var mix = new float[Samples(0.24f)];
            foreach (float at in new[] { 0f, 0.14f })
            {
                Pluck(mix, Samples(at), Samples(0.09f), 98, 92, 0.7f, Square(0.5f), halfLife: 0.04f);
                Hiss(mix, Samples(at), Samples(0.05f), 0.4f, seed: 3, smooth: 0.3f, attack: 40);
            }
            return Normalize(mix, 0.5f);
        }

        // A blade's swish with a bright edge that falls away.
        private static float[] MakeHeroStrike()
        {
            var mix = new float[Samples(0.14f)];
            Hiss(mix, 0, Samples(0.12f), 0.7f, seed: 4, attack: 80);
            Pluck(mix, 0, Samples(0.1f), 1200, 300, 0.5f, Square(0.125f), halfLife: 0.03f);
            return Normalize(mix, 0.45f);
        }

        // A dull blow taken.
        private static float[] MakeEnemyStrike()
        {
            var mix = new float[Samples(0.18f)];
            Pluck(mix, 0, mix.Length, 150, 50, 1f, Triangle, halfLife: 0.05f);
            Hiss(mix, 0, Samples(0.1f), 0.6f, seed: 5, smooth: 0.85f, attack: 40);
            return Normalize(mix, 0.55f);
        }

        // A long falling whistle ending in a crumble.
        private static float[] MakeEnemyFall()
        {
            var mix = new float[Samples(0.56f)];
            Pluck(mix, 0, Samples(0.5f), 700, 90, 0.6f, Square(0.25f), halfLife: 0.25f);
            Hiss(mix, Samples(0.36f), Samples(0.2f), 0.3f, seed: 6, smooth: 0.5f, attack: 100);
            return Normalize(mix, 0.5f);
        }

        // The classic coin: a short note and a ringing fourth above it.
        private static float[] MakeGold()
        {
            var mix = new float[Samples(0.38f)];
            int first = Samples(0.07f);
            Pluck(mix, 0, first, Hz(83), Hz(83), 1f, Square(0.25f), halfLife: 0.1f);
            Pluck(mix, first, mix.Length - first, Hz(88), Hz(88), 1f, Square(0.25f), halfLife: 0.09f);
            return Normalize(mix, 0.4f);
        }

        // Footsteps on the stairs as a quick run of notes, up or down.
        private static float[] MakeRun(int[] notes)
        {
            int step = Samples(0.07f);
            var mix = new float[step * (notes.Length + 1)];
            for (int i = 0; i < notes.Length; i++)
            {
                int length = i == notes.Length - 1 ? 2 * step : step;
                Pluck(mix, i * step, length, Hz(notes[i]), Hz(notes[i]), 1f, Triangle, halfLife: 0.1f);
            }
            return Normalize(mix, 0.5f);
        }

        // The till's click, then a bright two-note chime held together.
        private static float[] MakePurchase()
        {
            var mix = new float[Samples(0.46f)];
            Hiss(mix, 0, Samples(0.04f), 0.5f, seed: 7, attack: 30);
            foreach (int note in new[] { 88, 92 })
                Pluck(mix, Samples(0.04f), Samples(0.42f), Hz(note), Hz(note), 0.35f, Square(0.5f), halfLife: 0.12f);
            return Normalize(mix, 0.45f);
        }

        // Two low falling notes: "no".
        private static float[] MakeRefusal()
        {
            var mix = new float[Samples(0.28f)];
            int first = Samples(0.1f);
            Pluck(mix, 0, first, Hz(57), Hz(56), 1f, Triangle, halfLife: 0.1f);
            Pluck(mix, first, mix.Length - first, Hz(52), Hz(50), 1f, Triangle, halfLife: 0.1f);
            return Normalize(mix, 0.45f);
        }

        // A slow chromatic fall over a held low note.
        private static float[] MakeDefeat()
        {
            var mix = new float[Samples(1.4f)];
            int beat = Samples(0.3f);
            int[] notes = { 67, 66, 65 };
            for (int i = 0; i < notes.Length; i++)
                Voice(mix, i * beat, beat, Hz(notes[i]), 0.3f, Square(0.5f), vibrato: false);
            Voice(mix, 3 * beat, mix.Length - 3 * beat, Hz(64), 0.3f, Square(0.5f), vibrato: true);
            Voice(mix, 0, mix.Length, Hz(43), 0.25f, Triangle, vibrato: false);
            return Normalize(mix, 0.5f);
        }

        // A short fanfare for the top of the tower.
        private static float[] MakeVictory()
        {
            (int note, float seconds)[] tune = { (72, 0.15f), (76, 0.15f), (79, 0.15f), (84, 0.45f), (79, 0.15f), (84, 0.65f) };
            var mix = new float[tune.Sum(n => Samples(n.seconds))];
            int at = 0;
            foreach (var (note, seconds) in tune)
            {
                Voice(mix, at, Samples(seconds), Hz(note), 0.3f, Square(0.25f), vibrato: seconds > 0.3f);
                at += Samples(seconds);
            }
            int half = mix.Length / 2;
            Voice(mix, 0, half, Hz(48), 0.25f, Triangle, vibrato: false);
            Voice(mix, half, mix.Length - half, Hz(55), 0.25f, Triangle, vibrato: false);
            return Normalize(mix, 0.55f);
        }
    }
}
