using System.Text.Json;

namespace Window.Tests;

/// <summary>
/// The demonstration window's template as the host ships it, read here so the tests look for each
/// object where the template places it (all its objects hang from the canvas centre).
/// </summary>
public sealed class DemoLayout
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    private readonly JsonElement root;

    private DemoLayout(JsonElement root) => this.root = root;

    public static DemoLayout Load()
    {
        var file = Path.Combine(HostProcess.OutputFolder, "Resources", "UI", "Demo.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return new DemoLayout(doc.RootElement.Clone());
    }

    public JsonElement Node(string name) =>
        root.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    /// <summary>The node's rectangle on the canvas: left, bottom, width, height (y up).</summary>
    public (float x, float y, float w, float h) CanvasRect(string name)
    {
        var n = Node(name);
        Assert.Equal("center", n.GetProperty("anchor").GetString());
        var pos = n.GetProperty("pos");
        var size = n.GetProperty("size");
        float w = size[0].GetSingle(), h = size[1].GetSingle();
        return (CanvasWidth / 2 + pos[0].GetSingle() - w / 2, CanvasHeight / 2 + pos[1].GetSingle() - h / 2, w, h);
    }

    public string SpriteFile(string name) =>
        Path.Combine(HostProcess.OutputFolder, "Resources", Node(name).GetProperty("image").GetProperty("sprite").GetString()! + ".png");

    public (byte r, byte g, byte b) ClearColor =>
        Rgb.Hex(Node("Camera").GetProperty("camera").GetProperty("clear").GetString()!);

    public (byte r, byte g, byte b) ImageColor(string name) =>
        Rgb.Hex(Node(name).GetProperty("image").GetProperty("color").GetString()!);

}
