/*
 * Loads a draw list from JSON together with the PNG of the same name beside it, and turns both
 * into values the tests can compare. Boxes are in window pixels with y down, so they index the
 * picture without conversion. Items keep the order of the list, which CoveredLater takes as the
 * drawing order.
 */
using System.Text.Json;

namespace Window.Tests;

/// <summary>A frame the window saved with its "draws" command: the picture and the draw list it was drawn from.</summary>
public sealed class DrawnFrame
{
    /// <summary>
    /// Json keeps the whole list entry, because some fields, such as file, fill and text, are read
    /// by the tests only for the kinds they apply to.
    /// </summary>
    public sealed record Item(string Kind, string ObjectPath, Box Bounds, Box Area, Box Clip, float Rotation, (byte r, byte g, byte b, byte a) Color, JsonElement Json);

    /// <summary>A rectangle in window pixels, y down.</summary>
    public readonly record struct Box(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;
        /// <summary>
        /// Strict comparisons: boxes that merely touch, such as 0 to 10 and 10 to 20, do not
        /// overlap.
        /// </summary>
        public bool Overlaps(Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
        public bool Holds(Box o, float slack = 0.5f) =>
            o.X >= X - slack && o.Right <= Right + slack && o.Y >= Y - slack && o.Bottom <= Bottom + slack;
        public override string ToString() => $"({X}, {Y}, {W} x {H})";
    }

    public PngImage Picture { get; }
    public (int w, int h) Window { get; }
    public Box Viewport { get; }
    public IReadOnlyList<Item> Items { get; }

    public DrawnFrame(string listFile)
    {
        Picture = PngImage.Load(Path.ChangeExtension(listFile, ".png"));
        using var doc = JsonDocument.Parse(File.ReadAllText(listFile));
        // The clone outlives the document, which is disposed when the constructor ends; the items
        // hold on to their elements and would otherwise throw when read.
        var root = doc.RootElement.Clone();
        Window = (root.GetProperty("window")[0].GetInt32(), root.GetProperty("window")[1].GetInt32());
        Viewport = BoxOf(root.GetProperty("viewport"));
        Items = root.GetProperty("items").EnumerateArray().Select(e => new Item(
            e.GetProperty("kind").GetString()!, e.GetProperty("object").GetString()!,
            BoxOf(e.GetProperty("bounds")), BoxOf(e.GetProperty("area")), BoxOf(e.GetProperty("clip")),
            e.GetProperty("rotation").GetSingle(), ColourOf(e.GetProperty("color")), e)).ToList();
    }

    /// <summary>Whether anything drawn after the item covers part of its area.</summary>
    public bool CoveredLater(Item item) => Items.Skip(Index(item) + 1).Any(later => later.Area.Overlaps(item.Area));

    /// <summary>
    /// Looks for the same object, not an equal one: records compare by value, so two identical
    /// entries would both resolve to the first, and CoveredLater would start from the wrong place.
    /// </summary>
    private int Index(Item item)
    {
        for (int i = 0; i < Items.Count; i++)
            if (ReferenceEquals(Items[i], item)) return i;
        return -1;
    }

    private static Box BoxOf(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());

    private static (byte, byte, byte, byte) ColourOf(JsonElement a) =>
        ((byte)a[0].GetInt32(), (byte)a[1].GetInt32(), (byte)a[2].GetInt32(), (byte)a[3].GetInt32());
}
