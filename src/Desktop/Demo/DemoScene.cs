using KvzTower.Engine;

namespace KvzTower.Desktop.Demo;

/// <summary>
/// A small window the host opens while the game has no scenes yet: a picture, a rich text and a button
/// that answers clicks. Delete this folder and Resources/UI/Demo.json once the game boots its own scene.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string TemplatePath = "UI/Demo";

    private static readonly Color Clicked = Color.Hex("#2f9e5a");

    public static void Open(World world)
    {
        world.Scenes.Register(Name, Build);
        world.Scenes.LoadNow(Name);
    }

    private static void Build()
    {
        var template = Resources.LoadTemplate(TemplatePath);
        if (template == null)
        {
            Log.Warning($"The demonstration window {TemplatePath} is missing.");
            return;
        }
        var root = SceneObject.Instantiate(template);
        root.name = Name;

        var button = root.Find("Button")!;
        var label = root.Find("Button/Label")!.GetComponent<Text>()!;
        var face = button.GetComponent<Image>()!;
        int clicks = 0;
        button.GetComponent<Button>()!.AddListener(() =>
        {
            clicks++;
            label.text = $"Clicked {clicks} time(s)";
            face.color = Clicked;
        });

        root.Find("Music")?.GetComponent<AudioSource>()?.Play();
    }
}
