namespace KvzTower.Engine;

/// <summary>What <see cref="UiWalker"/> hands each visible object to, in drawing order.</summary>
public interface IUiVisitor
{
    void Visit(in UiNode node);
}
