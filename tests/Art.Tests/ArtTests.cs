/*
 * Checks the committed art against the lists in Inventory, which feed the picture and animation
 * theories. PngFile.Read turns a file into an array of packed 32-bit pixels, red in the top byte
 * and alpha in the lowest, and the tests compare or measure those arrays. PixelComparer supplies
 * equality by content wherever whole pictures are compared. The last test runs the baker into a
 * temporary folder and compares its output with the committed files, so a change to the art has to
 * be baked and committed together. No test depends on another having run first.
 */
using SpriteBaker;

namespace Art.Tests;

public class ArtTests
{
    public static TheoryData<string, int, int, bool> PictureCases()
    {
        var data = new TheoryData<string, int, int, bool>();
        // One case per inventory entry, so a failure names a single picture and a new entry is
        // covered without touching the test.
        foreach (var p in Inventory.Pictures)
        {
            data.Add(p.Path, p.Width, p.Height, p.Opaque);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void Every_picture_is_a_valid_png_of_its_size_in_palette_colours(string path, int width, int height, bool opaque)
    {
        var png = PngFile.Read(Repo.Resource(path));

        Assert.Equal((width, height), (png.Width, png.Height));
        var palette = PaletteColours();
        // Fully transparent pixels are skipped whatever their colour bytes hold. The others are
        // looked up with all 32 bits, so a half-transparent pixel passes only if the palette lists
        // that colour with that very alpha.
        var stray = png.Pixels.Where(c => (c & 0xff) != 0 && !palette.Contains(c)).Distinct().ToList();
        Assert.True(stray.Count == 0, $"{path} uses colours outside the palette: {string.Join(", ", stray.Select(c => c.ToString("x8")))}");
        if (opaque)
        {
            Assert.All(png.Pixels, c => Assert.Equal(0xffu, c & 0xff));
        }
        else
        {
            // A picture that need not fill its cell must still show something: one pixel with some
            // alpha is enough, and a blank file fails.
            Assert.Contains(png.Pixels, c => (c & 0xff) != 0);
        }
    }

    public static TheoryData<string, int> AnimationCases()
    {
        var data = new TheoryData<string, int>();
        foreach (var a in Inventory.Animations)
        {
            data.Add(a.Folder, a.Frames);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AnimationCases))]
    public void Animations_have_their_frames_and_really_move(string folder, int frames)
    {
        var dir = Repo.Resource(folder);
        var names = Directory.GetFiles(dir, "*.png").Select(f => Path.GetFileName(f)).Order().ToList();
        // Both lists go through the same string sort, so the order of names cannot make them
        // differ. A missing frame, a gap in the numbers or an extra png in the folder all fail
        // here.
        var expected = Enumerable.Range(1, frames).Select(i => $"{i}.png").Order().ToList();
        Assert.Equal(expected, names);

        // Frames may repeat, as in a walk that returns to its middle pose: pictures A, B, A, B
        // count as 2 and pass, while A, A, A, A count as 1 and fail.
        var distinct = Enumerable.Range(1, frames)
            .Select(i => PngFile.Read(Path.Combine(dir, $"{i}.png")).Pixels)
            .Distinct(PixelComparer.Instance)
            .Count();
        Assert.True(distinct >= 2, $"{folder}: all {frames} frames are the same picture");
    }

    public static TheoryData<string, string[]> LookAlikeGroups() => new()
    {
        { "enemies (first frames)", Inventory.EnemyIds.Select(id => $"Sprite/Enemy/{id}/1.png").ToArray() },
        { "treasure", Enumerable.Range(2001, 22).Select(id => $"Sprite/Treasure/{id}.png").ToArray() },
        { "floor grid", new[] { 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 999, 4001, 4002, 4003 }.Select(i => $"Sprite/Floor/{i}.png").ToArray() },
        { "heroes", new[] { "Sprite/Player/1.png", "Sprite/Player1/1.png" } },
        { "hero pictures", new[] { "Sprite/User1/1.png", "Sprite/User2/1.png", "Sprite/User1/10.png", "Sprite/User2/10.png", "Sprite/User/1.png" } },
        { "direction buttons", new[] { "Up", "Down", "Left", "Right" }.Select(n => $"UI/Icon/{n}.png").ToArray() },
        { "counter keys", new[] { "Key1", "Key2", "Key3" }.Select(n => $"UI/Icon/{n}.png").ToArray() },
    };

    // The three key colours, told apart by a player who cannot tell red from green: seen so (red and
    // green both their mean) and without colour, each pair still differs plainly in enough pixels.
    [Theory]
    [InlineData("keys", "Sprite/Treasure/2001.png", "Sprite/Treasure/2002.png", "Sprite/Treasure/2003.png")]
    [InlineData("doors", "Sprite/Floor/4001.png", "Sprite/Floor/4002.png", "Sprite/Floor/4003.png")]
    [InlineData("counter keys", "UI/Icon/Key1.png", "UI/Icon/Key2.png", "UI/Icon/Key3.png")]
    public void Keys_doors_and_key_counters_tell_apart_without_red_and_green(string group, params string[] paths)
    {
        // Red and green are replaced by their mean and take their joint weight, 886 of 1000; blue
        // takes 114, and alpha scales the result, so a transparent pixel is 0. Opaque pure red
        // gives 127 * 886 / 1000 = 112 and pure green the same 112, while pure blue gives 29.
        static int Grey(uint p)
        {
            int r = (int)(p >> 24), g = (int)((p >> 16) & 255), b = (int)((p >> 8) & 255), a = (int)(p & 255);
            int rg = (r + g) / 2;
            return (rg * 886 + b * 114) / 1000 * a / 255;
        }
        var seen = paths.Select(p => PngFile.Read(Repo.Resource(p)).Pixels.Select(Grey).ToArray()).ToArray();
        for (var i = 0; i < seen.Length; i++)
            for (var j = i + 1; j < seen.Length; j++)
            {
                // Pixels are paired by position, and a pair counts from a difference of 64 greys:
                // red against blue, 112 - 29 = 83, counts, and red against green, 0, does not. Zip
                // stops at the shorter array, so pictures compared here should have the same size.
                var plain = seen[i].Zip(seen[j]).Count(t => Math.Abs(t.First - t.Second) >= 64);
                Assert.True(plain >= 6, $"{group}: {paths[i]} and {paths[j]} differ plainly in only {plain} pixels");
            }
    }

    [Theory]
    [MemberData(nameof(LookAlikeGroups))]
    public void No_two_pictures_in_a_group_are_the_same(string group, string[] paths)
    {
        // Decoded pixels are compared rather than file bytes, so one picture saved with two
        // different compressions is still caught.
        var pictures = paths.Select(p => (Path: p, PngFile.Read(Repo.Resource(p)).Pixels)).ToList();
        for (var i = 0; i < pictures.Count; i++)
        {
            for (var j = i + 1; j < pictures.Count; j++)
            {
                Assert.False(
                    PixelComparer.Instance.Equals(pictures[i].Pixels, pictures[j].Pixels),
                    $"{group}: {pictures[i].Path} and {pictures[j].Path} are the same picture");
            }
        }
    }

    [Theory]
    [InlineData("Sprite/User1/1.png", "Sprite/1.png")]
    [InlineData("Sprite/User2/1.png", "Sprite/2.png")]
    public void A_chosen_button_is_its_portrait_with_a_glow_added(string plain, string chosen)
    {
        var a = PngFile.Read(Repo.Resource(plain));
        var b = PngFile.Read(Repo.Resource(chosen));

        // Wherever the portrait has any alpha, the chosen picture must hold the identical pixel.
        // Only pixels that were fully transparent in the portrait and are visible in the other
        // count as glow.
        var added = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            if ((a.Pixels[i] & 0xff) != 0)
            {
                Assert.Equal(a.Pixels[i], b.Pixels[i]);
            }
            else if ((b.Pixels[i] & 0xff) != 0)
            {
                added++;
            }
        }
        // a ring all the way round a 24x24 figure, not a stray pixel or two
        Assert.True(added >= 60, $"{chosen} adds only {added} glow pixels");
    }

    [Theory]
    [InlineData("Sprite/Floor/1.png")]
    [InlineData("Sprite/Floor/2.png")]
    [InlineData("Sprite/Floor/3.png")]
    public void Floor_tiles_are_calm(string path)
    {
        // Everything else is drawn on top of these: keep their lightness in a narrow band.
        var png = PngFile.Read(Repo.Resource(path));
        // Weighted lightness from 0 to 255, in unsigned whole numbers: a grey of 64 in each
        // channel gives 64 * 1000 / 1000 = 64. Alpha plays no part, which suits these tiles
        // because the inventory requires them to be opaque.
        var luma = png.Pixels.Select(c => (299 * (c >> 24) + 587 * (c >> 16 & 0xff) + 114 * (c >> 8 & 0xff)) / 1000).ToList();
        // The lightest and darkest pixel may lie at most 48 apart. The subtraction is unsigned but
        // cannot wrap, since the maximum is never below the minimum.
        Assert.InRange(luma.Max() - luma.Min(), 0u, 48u);
        Assert.InRange(luma.Average(x => (double)x), 30, 90);
    }

    [Fact]
    public void Baking_again_reproduces_the_committed_files_byte_for_byte()
    {
        // Baking goes to a fresh folder so that the committed files stay untouched and can serve
        // as the reference.
        var temp = Directory.CreateTempSubdirectory("kvz-art-");
        try
        {
            var written = Baker.Bake(Repo.Art, temp.FullName);

            // Checked in one direction only: the baker may write files the inventory does not
            // list, but the loop below still requires each of those to be committed and identical.
            var missing = Inventory.Pictures.Select(p => p.Path).Except(written).ToList();
            Assert.True(missing.Count == 0, "the baker does not make: " + string.Join(", ", missing));
            foreach (var target in written)
            {
                var fresh = File.ReadAllBytes(Path.Combine(temp.FullName, target));
                var committed = Repo.Resource(target);
                Assert.True(File.Exists(committed), $"{target} is baked but not committed");
                Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{target} differs from a fresh bake: run the baker and commit");
            }
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Takes the second space-separated word of each line as hexadecimal, so a line "ink #102030ff"
    /// yields 0x102030ff, in the same byte order as the pixels. Blank lines and those starting with
    /// # are skipped; a line with a single word throws.
    /// </summary>
    private static HashSet<uint> PaletteColours() =>
        File.ReadLines(Path.Combine(Repo.Art, "palette.txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => Convert.ToUInt32(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1].TrimStart('#'), 16))
            .ToHashSet();

    /// <summary>
    /// Arrays compare by reference by default, which would make Distinct count each decoded frame
    /// as a different picture.
    /// </summary>
    private sealed class PixelComparer : IEqualityComparer<uint[]>
    {
        public static readonly PixelComparer Instance = new();

        public bool Equals(uint[]? x, uint[]? y) => x is not null && y is not null && x.AsSpan().SequenceEqual(y);

        public int GetHashCode(uint[] obj)
        {
            // Must cover the same contents as Equals, because Distinct only compares arrays whose
            // hashes agree.
            var h = new HashCode();
            foreach (var p in obj)
            {
                h.Add(p);
            }
            return h.ToHashCode();
        }
    }
}
