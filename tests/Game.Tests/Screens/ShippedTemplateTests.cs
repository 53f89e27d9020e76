/*
 * Starts a world with the shipped resources and no tower, then loads the named window's template
 * from "UI/View/". A template passes only if it is found and the log stays empty, so a logged
 * complaint fails it too.
 */
using KvzTower.Engine;

namespace Game.Tests.Screens;

public sealed class ShippedTemplateTests
{
    [Theory]
    [InlineData("PanelStart")]
    [InlineData("PanelMain")]
    [InlineData("PanelStore")]
    [InlineData("PanelLose")]
    [InlineData("PanelConfirm")]
    [InlineData("PanelQuit")]
    [InlineData("PanelChallenge")]
    [InlineData("PanelChallengeEnd")]
    [InlineData("PanelReplay")]
    [InlineData("PanelSettings")]
    [InlineData("PanelEnemyIllustrations")]
    public void The_window_template_loads_with_the_shipped_pictures_alone(string window)
    {
        using var game = TestWorld.Build().ShippedResources().Start();

        Assert.NotNull(Resources.LoadTemplate("UI/View/" + window));
        Assert.Empty(game.Log);
    }
}
