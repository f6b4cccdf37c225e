using System.IO.Compression;
using Velmoran.Content.Animals;

namespace Velmoran.Tests.Content;

/// <summary>
/// The marker icons and hero portraits are painted in code and kept as PNG resources. These tests check that every
/// game marker has all three pictures and that they match what the painter makes now. To repaint after changing the
/// art, run with VELMORAN_WRITE_ART=1 (the files are rewritten and the test passes).
/// </summary>
public class AnimalArtTests
{
    private static string ResourcesFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmoran.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Velmoran", "Resources");
    }

    public static TheoryData<string> Ids() => new(AnimalModels.Ids);

    private static byte[] Encode(Texture2D t, bool opaque)
    {
        if (!opaque) return PngCodec.Encode(t.Pixels, t.Width, t.Height, 4, bottomUp: true, CompressionLevel.SmallestSize);
        var rgb = new byte[t.Width * t.Height * 3];
        for (int i = 0, j = 0; i < t.Pixels.Length; i += 4, j += 3) { rgb[j] = t.Pixels[i]; rgb[j + 1] = t.Pixels[i + 1]; rgb[j + 2] = t.Pixels[i + 2]; }
        return PngCodec.Encode(rgb, t.Width, t.Height, 3, bottomUp: true, CompressionLevel.SmallestSize);
    }

    private static void CheckOrWrite(string relative, Texture2D painted, bool opaque)
    {
        string path = Path.Combine(ResourcesFolder(), relative + ".png");
        if (Environment.GetEnvironmentVariable("VELMORAN_WRITE_ART") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Encode(painted, opaque));
            return;
        }
        Assert.True(File.Exists(path), $"{relative}.png is missing; repaint with VELMORAN_WRITE_ART=1");
        var stored = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.NotNull(stored);
        Assert.Equal((painted.Width, painted.Height), (stored!.Width, stored.Height));
        for (int y = 0; y < painted.Height; y += 7)
        for (int x = 0; x < painted.Width; x += 5)
        {
            var a = painted.GetPixel(x, y); var b = stored.GetPixel(x, y);
            if (opaque) a = a with { A = 1 };
            Assert.True(a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8 && a.A8 == b.A8,
                $"{relative}.png differs from the painter at ({x}, {y}); repaint with VELMORAN_WRITE_ART=1");
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_marker_has_its_icons_and_portrait_up_to_date(string id)
    {
        CheckOrWrite("marker_icons_unvisited/" + id, AnimalArt.PaintIcon(id, visited: false)!, opaque: false);
        CheckOrWrite("marker_icons_visited/" + id, AnimalArt.PaintIcon(id, visited: true)!, opaque: false);
        CheckOrWrite("hero_images/" + id, AnimalArt.PaintHero(id)!, opaque: true);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void An_icon_is_round_with_a_silhouette_and_the_visited_one_has_a_tick(string id)
    {
        var icon = AnimalArt.PaintIcon(id, false)!;
        var visited = AnimalArt.PaintIcon(id, true)!;
        // Outside the ring is transparent, the ring is opaque.
        Assert.Equal(0, icon.GetPixel(2, 2).A8);
        Assert.Equal(255, icon.GetPixel(128, 128 + 112).A8);
        // The silhouette puts dark ink on the paper disc.
        int ink = 0;
        for (int y = 40; y < 216; y += 2)
        for (int x = 40; x < 216; x += 2)
            if (icon.GetPixel(x, y).R8 < 90) ink++;
        Assert.InRange(ink, 150, 6000);
        // The visited icon's badge (bottom right) is the success green with a white tick through it.
        var badge = visited.GetPixel(256 - 58 - 30, 58 + 15);
        Assert.True(badge.G8 > badge.R8 + 40, "the badge is green");
        Assert.NotEqual(icon.GetPixel(256 - 58 - 30, 58 + 15), badge);
    }

    /// <summary>The quiz asks native or pest: no icon ring or portrait frame may tell it before the answer.</summary>
    [Fact]
    public void Icon_rings_and_portrait_frames_look_the_same_for_natives_and_pests()
    {
        var looks = new HashSet<(uint Ring, uint VisitedRing, uint Frame)>();
        foreach (string id in AnimalModels.Ids)
        {
            static uint Key(Color c) => (uint)(c.R8 << 16 | c.G8 << 8 | c.B8);
            var ring = AnimalArt.PaintIcon(id, false)!.GetPixel(128, 128 + 112);
            var visitedRing = AnimalArt.PaintIcon(id, true)!.GetPixel(128 - 112, 128);
            var frame = AnimalArt.PaintHero(id)!.GetPixel(4, 200);
            looks.Add((Key(ring), Key(visitedRing), Key(frame)));
        }
        Assert.Single(looks);
    }

    [Fact]
    public void The_eleven_silhouettes_differ_from_each_other()
    {
        var masks = AnimalModels.Ids.Select(id =>
        {
            var t = AnimalArt.PaintIcon(id, false)!;
            var bits = new bool[64 * 64];
            for (int i = 0; i < bits.Length; i++) bits[i] = t.GetPixel(32 + (i % 64) * 3, 32 + (i / 64) * 3).R8 < 90;
            return bits;
        }).ToArray();
        for (int a = 0; a < masks.Length; a++)
        for (int b = a + 1; b < masks.Length; b++)
        {
            int diff = 0;
            for (int i = 0; i < masks[a].Length; i++) if (masks[a][i] != masks[b][i]) diff++;
            Assert.True(diff > 150, $"{AnimalModels.Ids[a]} and {AnimalModels.Ids[b]} look too alike ({diff})");
        }
    }
}
