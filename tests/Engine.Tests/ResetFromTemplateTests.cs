/*
 * Checks that ResetFrom puts a used copy of a template back in its first state without making a
 * new one, and that it refuses a copy whose shape has changed. Template builds the small detached
 * tree both tests copy. The first test alters the copy in many ways, resets it, and compares what
 * it draws with what a fresh copy draws. The second makes one structural change per case and
 * checks that the refusal leaves the copy untouched.
 */
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>A copy of a template set back to the template in place, as a screen does with views it keeps.</summary>
public sealed class ResetFromTemplateTests
{
    /// <summary>
    /// A script the template lacks. Its value shows whether a reset keeps the very same instance
    /// with its data.
    /// </summary>
    private sealed class Keeper : SceneScript
    {
        public int value;
    }

    // A cell-like template: a root with a tinted picture, a hidden ring and a button.
    private static SceneObject Template()
    {
        var root = SceneObject.CreateDetached("View");
        root.transform.sizeDelta = new Vector2(96, 96);
        var icon = SceneObject.CreateDetached("Icon");
        icon.SetParent(root);
        var image = icon.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0.5f);
        var ring = SceneObject.CreateDetached("Ring");
        ring.SetParent(root);
        ring.AddComponent<Image>().outlineWidth = 8;
        // Hidden in the template, so a reset has to restore the active state as well as the looks.
        ring.SetActive(false);
        var press = SceneObject.CreateDetached("Press");
        press.SetParent(root);
        press.AddComponent<Image>();
        press.AddComponent<Button>();
        return root;
    }

    [Fact]
    public void A_played_copy_comes_back_to_the_template_and_keeps_its_own_scripts()
    {
        using var t = TestWorld.Build().Start();
        var template = Template();
        var screen = new SceneObject("Screen");
        // The canvas lets the copies below it be drawn, which the comparison of draw lists relies
        // on.
        screen.AddComponent<Canvas>();
        var copy = SceneObject.Instantiate(template, screen);
        var keeper = copy.AddComponent<Keeper>();
        keeper.value = 3;
        var icon = copy.Find("Icon")!;
        icon.GetComponent<Image>()!.color = Color.White;
        // The template's icon has no sprite, so the reset must clear this one, not merely leave
        // it.
        icon.GetComponent<Image>()!.sprite = new Sprite("Sprite/A", "A.png", 8, 8);
        icon.transform.anchoredPosition = new Vector2(5, 5);
        icon.transform.localEulerAngles = new Vector3(0, 0, 90);
        copy.Find("Ring")!.SetActive(true);
        int clicks = 0;
        var button = copy.Find("Press")!.GetComponent<Button>()!;
        button.AddListener(() => clicks++);

        Assert.True(copy.ResetFrom(template));

        var fresh = SceneObject.Instantiate(template, screen);
        var (reset, made) = (new DrawList(), new DrawList());
        // Just one of the two views is active during each Build: the reset copy for the first
        // list, the fresh one for the second.
        fresh.SetActive(false);
        reset.Build(t.World, FixedPitchFont.Instance);
        fresh.SetActive(true);
        copy.SetActive(false);
        made.Build(t.World, FixedPitchFont.Instance);
        // Icon and Press are drawn; the root has no picture and Ring is hidden. The count also
        // keeps two empty lists from passing as equal.
        Assert.Equal(2, Calls(made).Count);
        Assert.Equal(Calls(made), Calls(reset));
        Assert.False(copy.Find("Ring")!.activeSelf);
        button.Click();
        // The listener was added to the copy, not the template, so the reset removed it.
        Assert.Equal(0, clicks);
        Assert.Same(keeper, copy.GetComponent<Keeper>());
        Assert.Equal(3, keeper.value);
    }

    /// <summary>
    /// Flattens each command to text by name and looks, leaving out object identity, so that two
    /// separate copies can compare equal.
    /// </summary>
    private static List<string> Calls(DrawList list) =>
        list.Commands.ToArray().Select(c => $"{c.Source.name} {c.Kind} {c.Area} {c.Color} {c.Rotation} {c.Sprite?.ResourcePath}").ToList();

    [Theory]
    [InlineData("a child renamed")]
    [InlineData("a child more")]
    [InlineData("a child less")]
    [InlineData("a picture more")]
    [InlineData("a text, which cannot be reset")]
    public void A_copy_no_longer_shaped_as_its_template_is_left_as_it_is(string change)
    {
        using var t = TestWorld.Build().Start();
        var template = Template();
        // The text goes into the template before it is copied, so both trees match and the refusal
        // comes from the component's kind alone.
        if (change.StartsWith("a text", StringComparison.Ordinal)) template.Find("Icon")!.AddComponent<Text>();
        var copy = SceneObject.Instantiate(template);
        var icon = copy.Find("Icon")!;
        icon.transform.anchoredPosition = new Vector2(5, 5);
        switch (change)
        {
            case "a child renamed": copy.Find("Ring")!.name = "Halo"; break;
            case "a child more": new SceneObject("Extra").SetParent(copy); break;
            // A frame runs after Destroy, so the child is gone before the shapes are compared.
            case "a child less": SceneObject.Destroy(copy.Find("Ring")); t.Host.Step(); break;
            case "a picture more": copy.AddComponent<Image>(); break;
        }

        Assert.False(copy.IsShapedLike(template));
        Assert.False(copy.ResetFrom(template));
        // The icon stays where it was moved, which shows that the refusal comes before anything is
        // changed.
        Assert.Equal(new Vector2(5, 5), icon.transform.anchoredPosition);
    }
}
