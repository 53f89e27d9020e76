namespace KvzTower.Engine;

/// <summary>A source's own clip playing this frame; a host keeps one stream of it per source while it is listed.</summary>
public readonly record struct SourceClip(AudioSource Source, string ClipName, float Volume, bool Loop);
