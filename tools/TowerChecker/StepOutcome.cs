namespace TowerChecker
{
    /// <summary>What one step did.</summary>
    public enum StepKind { Walked, Took, Opened, Fought, Store, Blocked, NoKey, Refused, StairsUp, StairsDown, Goal }

    /// <summary>The result of one step: what happened and a readable line for the route.</summary>
    public sealed record StepOutcome(StepKind Kind, string Text)
    {
        /// <summary>Whether the hero stayed where he was.</summary>
        public bool Stayed => KeepsInPlace(Kind) || Kind == StepKind.Goal;

        /// <summary>Whether a cell that did this kept the hero where he was.</summary>
        public static bool KeepsInPlace(StepKind kind) => kind is StepKind.Store or StepKind.Blocked or StepKind.NoKey or StepKind.Refused;
    }
}
