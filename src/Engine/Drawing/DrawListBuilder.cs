namespace KvzTower.Engine;

/// <summary>
/// Turns the interface walk into drawing calls. Each visible object with an image or a text gives, in
/// this order: its sprite or plain rectangle, its outline, then one call per run of text.
/// </summary>
internal sealed class DrawListBuilder : IUiVisitor
{
    // A held-down button's image is drawn this much darker.
    private const float PressedShade = 0.8f;

    private readonly DrawList list;
    private readonly List<float> runWidths = new();
    private IPixelFont font = FixedPitchFont.Instance;
    private CanvasFit fit;
    private Rect canvas;

    public DrawListBuilder(DrawList list) => this.list = list;

    // The role scopes whose texts this build measured, and which build that is.
    private readonly List<TextRoles> measuredScopes = new();
    private int buildNumber;

    public void Build(World world, IPixelFont font)
    {
        this.font = font;
        fit = list.Fit;
        canvas = new Rect(0, 0, fit.CanvasWidth, fit.CanvasHeight);
        Walk(world);
        // A role whose one size changed this frame is drawn again at it: once is enough, since what a
        // text measures does not depend on the size its role is drawn at.
        if (KeepMeasuredScales()) Walk(world);
    }

    private void Walk(World world)
    {
        list.Restart();
        buildNumber++;
        measuredScopes.Clear();
        UiWalker.Walk(world, this);
    }

    private bool KeepMeasuredScales()
    {
        bool changed = false;
        for (int i = 0; i < measuredScopes.Count; i++)
        {
            var scope = measuredScopes[i];
            if (Same(scope.scales, scope.measured)) continue;
            (scope.scales, scope.measured) = (scope.measured, scope.scales);
            changed = true;
        }
        return changed;
    }

    private static bool Same(Dictionary<string, float> a, Dictionary<string, float> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (role, scale) in b)
            if (!a.TryGetValue(role, out var kept) || kept != scale) return false;
        return true;
    }

    // The scale this text would take alone joins its role's measure; the role's kept scale, when
    // smaller, is the one it is drawn at.
    private float RoleScale(Text text, float own)
    {
        if (text.roles is not { } scope || text.role is not { } role) return own;
        if (scope.measuredIn != buildNumber || scope.measuredBy != this)
        {
            (scope.measuredBy, scope.measuredIn) = (this, buildNumber);
            scope.measured.Clear();
            measuredScopes.Add(scope);
        }
        scope.measured[role] = scope.measured.TryGetValue(role, out var least) ? Math.Min(least, own) : own;
        return scope.scales.TryGetValue(role, out var shared) ? Math.Min(shared, own) : own;
    }

    public void Visit(in UiNode node)
    {
        var clip = node.Clip.Intersect(canvas);
        if (clip.width <= 0 || clip.height <= 0) return;
        var image = node.Target.GetComponent<Image>();
        var label = node.Target.GetComponent<Text>();
        if (image == null && label == null) return;

        var bounds = fit.ToWindow(node.Rect);
        var scissor = WholePixels(fit.ToWindow(clip));
        if (image != null) AddImage(node, image, bounds, scissor);
        if (label != null && label.text.Length > 0) AddText(node, label, bounds, scissor);
    }

    private void AddImage(in UiNode node, Image image, Rect bounds, Rect scissor)
    {
        float shade = node.Target.GetComponent<Button>() is { IsPressed: true } ? PressedShade : 1f;
        var tint = Shaded(image.color, shade);
        float fill = image.fillMethod == ImageFill.Horizontal ? Math.Clamp(image.fillAmount, 0f, 1f) : 1f;
        bool visible = fill > 0 && tint.ToBytes().a > 0;
        var area = bounds;

        if (image.sprite is { } sprite)
        {
            if (image.preserveAspect && sprite.Width > 0 && sprite.Height > 0)
            {
                float aspect = sprite.Width / (float)sprite.Height;
                float fw = Math.Min(area.width, area.height * aspect), fh = fw / aspect;
                area = new Rect(area.x + (area.width - fw) / 2, area.y + (area.height - fh) / 2, fw, fh);
            }
            // A sprite that does not show takes its outline with it.
            if (!visible) return;
            // Whole window pixels keep every texel the same size.
            float x0 = MathF.Round(area.x), y0 = MathF.Round(area.y);
            float x1 = MathF.Round(area.x + area.width * fill), y1 = MathF.Round(area.yMax);
            ref var c = ref Add(DrawKind.Sprite, node, bounds, scissor, new Rect(x0, y0, x1 - x0, y1 - y0), tint);
            c.Sprite = sprite;
            c.SpriteFill = fill;
        }
        else if (visible)
        {
            ref var c = ref Add(DrawKind.Rectangle, node, bounds, scissor, area with { width = area.width * fill }, tint);
            c.CornerRadius = image.cornerRadius * fit.Scale;
        }

        if (image.outlineWidth > 0 && image.outlineColor.a > 0)
        {
            ref var c = ref Add(DrawKind.Outline, node, bounds, scissor, area, Shaded(image.outlineColor, shade));
            c.LineWidth = Math.Max(1f, image.outlineWidth * fit.Scale);
            c.CornerRadius = image.cornerRadius * fit.Scale;
        }
    }

    // Lines are LineHeight apart and never wrap; the block of lines and each line are placed by the
    // text's alignment. Glyphs are drawn at the whole-number scale nearest to the font size, so every
    // font pixel is the same number of window pixels, unless that is far from the size (then at the
    // size itself, so texts keep their proportions); where that would not fit the rectangle, at the
    // largest scale that fits; always a whole number of pixels tall and never below one: a step down
    // to the next whole scale would halve a small window's text. The lines close up with the glyphs.
    private void AddText(in UiNode node, Text text, Rect bounds, Rect scissor)
    {
        var lines = text.Lines;
        float exact = text.fontSize * fit.Scale / font.GlyphHeight;
        float wanted = MathF.Round(exact);
        if (wanted < 1 || MathF.Abs(wanted - exact) > NearEnough * exact) wanted = WholePixelsTall(exact);
        float lineHeightPerScale = text.LineHeight * fit.Scale / wanted;
        float k = Math.Clamp(LargestFit(lines, lineHeightPerScale, bounds), 1f, wanted);
        if (k < wanted) k = WholePixelsTall(k);
        k = RoleScale(text, k);
        float size = font.GlyphHeight * k;
        float lineHeight = lineHeightPerScale * k;
        float block = lines.Count * lineHeight;
        float top = ((int)text.alignment / 3) switch
        {
            0 => bounds.y,
            1 => bounds.y + (bounds.height - block) / 2,
            _ => bounds.yMax - block,
        };

        for (int i = 0; i < lines.Count; i++)
        {
            var spans = lines[i].Spans;
            runWidths.Clear();
            float lineWidth = 0;
            int runs = 0;
            // Indexed, not enumerated: the spans are a list, and its enumerator would be made anew every frame.
            for (int s = 0; s < spans.Count; s++)
            {
                var run = spans[s].Text;
                float w = run.Length == 0 ? 0 : font.Measure(run) * k;
                runWidths.Add(w);
                if (run.Length == 0) continue;
                lineWidth += runs++ > 0 ? k + w : w;
            }
            if (runs == 0) continue;
            float left = ((int)text.alignment % 3) switch
            {
                0 => bounds.x,
                1 => bounds.x + (bounds.width - lineWidth) / 2,
                _ => bounds.xMax - lineWidth,
            };
            float penX = MathF.Round(left);
            float penY = MathF.Round(top + i * lineHeight + (lineHeight - size) / 2);
            for (int s = 0; s < spans.Count; s++)
            {
                var span = spans[s];
                if (span.Text.Length == 0) continue;
                // A coloured run keeps the text's transparency so a whole message can fade.
                var colour = span.Color is Color own ? own with { a = own.a * text.color.a } : text.color;
                ref var c = ref Add(DrawKind.Text, node, bounds, scissor, new Rect(penX, penY, runWidths[s], size), colour);
                c.Text = span.Text;
                c.FontSize = text.fontSize;
                c.GlyphScale = k;
                c.Shadow = text.shadowColor.a > 0 ? text.shadowColor with { a = text.shadowColor.a * colour.a } : Color.Clear;
                c.Bold = span.Bold;
                penX += runWidths[s] + k;
            }
        }
    }

    // How far a whole-number glyph scale may be from the text's own size before the text is drawn at
    // its own size instead: rounding 1.4 down to 1 would set it apart from its neighbours.
    private const float NearEnough = 0.15f;

    private float WholePixelsTall(float scale) => MathF.Max(1f, MathF.Floor(scale * font.GlyphHeight) / font.GlyphHeight);

    // The largest glyph scale at which every line, and the block of lines, fits the rectangle: each
    // limit grows in proportion to the scale.
    private float LargestFit(IReadOnlyList<RichTextLine> lines, float lineHeightPerScale, Rect bounds)
    {
        // Lines start on whole pixels, which may move a line half a pixel off its place: a text must fit
        // without counting on that half pixel, or rounding could push it out of its rectangle. The slack
        // only forgives the layout's rounding errors.
        const float Slack = 0.01f;
        float largest = (bounds.height + Slack) / font.GlyphHeight;
        if (lines.Count > 1) largest = MathF.Min(largest, (bounds.height + Slack) / (lines.Count * lineHeightPerScale));
        for (int i = 0; i < lines.Count; i++)
        {
            var spans = lines[i].Spans;
            float width = 0;
            int runs = 0;
            for (int s = 0; s < spans.Count; s++)
            {
                var run = spans[s].Text;
                if (run.Length == 0) continue;
                width += font.Measure(run) + (runs++ > 0 ? 1 : 0);
            }
            if (width > 0) largest = MathF.Min(largest, (bounds.width + Slack) / width);
        }
        return largest;
    }

    private ref DrawCommand Add(DrawKind kind, in UiNode node, Rect bounds, Rect scissor, Rect area, Color colour)
    {
        ref var c = ref list.Add();
        c.Kind = kind;
        c.Source = node.Target;
        c.Bounds = bounds;
        c.Area = area;
        c.Clip = scissor;
        c.Rotation = node.RotationZ;
        c.Pivot = bounds.center;
        c.Color = colour;
        return ref c;
    }

    private static Color Shaded(Color c, float shade) =>
        shade == 1f ? c : new Color(c.r * shade, c.g * shade, c.b * shade, c.a);

    private static Rect WholePixels(Rect r)
    {
        float x0 = MathF.Round(r.x), y0 = MathF.Round(r.y);
        return new Rect(x0, y0, MathF.Round(r.xMax) - x0, MathF.Round(r.yMax) - y0);
    }
}
