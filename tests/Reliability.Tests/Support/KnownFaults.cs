namespace Reliability.Tests.Support;

/// <summary>
/// Faults found by these tests and reported, not yet fixed. Each has a skipped test that shows it on
/// a small case; the long runs tolerate exactly its symptom, so they keep guarding everything else
/// meanwhile. Delete an entry (and its use) once its fault is fixed.
/// </summary>
public static class KnownFaults
{
    /// <summary>
    /// A step of the hero's walk onto a cell view built in the same frame, before its Start has looked
    /// up its images (GridPro.ShowIconForUser, iconImage null): the step is abandoned with this line.
    /// FirstFrameTapTests shows one way in; the soak run meets others.
    /// </summary>
    public static bool IsStepOnUnstartedCell(string logLine) =>
        logLine.StartsWith("Error in a step of the hero's walk: System.NullReferenceException", StringComparison.Ordinal)
        && logLine.Contains("GridPro.ShowIconForUser", StringComparison.Ordinal);
}
