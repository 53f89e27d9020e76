/*
 * Hands one ad's AdValue to event handlers, fixed at construction.
 */
namespace KvzTower.Engine.Ads;

public sealed class AdValueEventArgs : EventArgs
{
    public AdValueEventArgs(AdValue value) => Value = value;
    public AdValue Value { get; }
}
