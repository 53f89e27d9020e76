namespace KvzTower.Engine.Ads;

/// <summary>The network's frame tick, on its own canvas root that survives scene changes.</summary>
internal sealed class AdOverlay : SceneScript
{
    protected internal override void Update() => AdRuntime.Current.Tick(Time.deltaTime);
}
