namespace KvzTower.Engine;

/// <summary>One visible object of the user interface with its place on the canvas.</summary>
public readonly record struct UiNode(SceneObject Target, Rect Rect, Rect Clip, float RotationZ);
