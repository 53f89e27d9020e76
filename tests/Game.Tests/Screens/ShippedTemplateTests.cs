using KvzTower.Engine;

namespace Game.Tests.Screens;

public sealed class ShippedTemplateTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "kvz-templates-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("PanelStart")]
    [InlineData("PanelMain")]
    [InlineData("PanelStore")]
    [InlineData("PanelLose")]
    [InlineData("PanelConfirm")]
    [InlineData("PanelSettings")]
    [InlineData("PanelEnemyIllustrations")]
    public void The_window_template_loads_with_the_shipped_pictures_alone(string window)
    {
        var host = new HeadlessHost(new WorldOptions
        {
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
            PersistentDataPath = data,
            EchoLogToStandardError = false,
            WriteLogFile = false,
        });

        Assert.NotNull(Resources.LoadTemplate("UI/View/" + window));
        Assert.Empty(host.Log);
    }
}
