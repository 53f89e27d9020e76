namespace TowerChecker
{
    /// <summary>One finding about a tower: where it is and what is wrong. Warnings do not fail the check.</summary>
    public sealed record Problem(string Where, string Message, bool IsWarning = false)
    {
        public override string ToString() => $"{(IsWarning ? "warning" : "error")}: {Where}: {Message}";
    }
}
