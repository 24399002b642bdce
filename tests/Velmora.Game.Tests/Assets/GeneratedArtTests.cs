/*
 * Checks the pictures that Resources.Load returns for the game's path names by reading their RGBA
 * bytes, with no stored images to compare against. Card and icon tests reduce a region to ink
 * counts: IsRed and IsDark classify a pixel, CountInk adds them up over a box, and CountPips
 * flood-fills the middle of a card to count separate shapes. Other tests compare whole pictures
 * through MeanDifference or DifferenceDown. The tests share one static Resources and only read its
 * pictures. Box positions and ink limits are tied to the picture sizes, so a changed layout needs
 * changed numbers here.
 */
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Assets;

public class GeneratedArtTests
{
    // Made once for the class: every test reads the same pictures.
    static readonly Resources Shared = new();

    /// <summary>
    /// Indexed by value - 1, so value 1 is the ace and 13 the king. The words become part of the
    /// picture path, so spelling and case count.
    /// </summary>
    static readonly string[] ValueWords = ["ace", "2", "3", "4", "5", "6", "7", "8", "9", "10", "jack", "queen", "king"];
    /// <summary>
    /// The order matters: indices 1 and 3 are the red suits, and the "suit is 1 or 3" checks below
    /// rely on it.
    /// </summary>
    static readonly string[] SuitWords = ["spades", "diamonds", "clubs", "hearts"];

    /// <summary>
    /// Takes a suit from 0 to 3 and a value from 1 to 13: Face(3, 7) loads 7_of_hearts.
    /// </summary>
    static Picture Face(int suit, int value) => Shared.Load("Images/Playing Cards/" + ValueWords[value - 1] + "_of_" + SuitWords[suit])!;

    /// <summary>
    /// The limits leave a gap between the two classes, so a blended edge pixel such as (200, 150,
    /// 150) is neither red nor dark. No pixel is both, since red needs r above 150 and dark needs r
    /// below 80.
    /// </summary>
    static bool IsRed(byte r, byte g, byte b) => r > 150 && g < 100 && b < 110;
    static bool IsDark(byte r, byte g, byte b) => r < 80 && g < 80 && b < 90;

    /// <summary>
    /// The box is half open: column x1 and row y1 are left out, so it covers (x1 - x0) * (y1 - y0)
    /// pixels.
    /// </summary>
    static (int red, int dark) CountInk(Picture p, int x0, int y0, int x1, int y1)
    {
        int red = 0, dark = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var o = (y * p.Width + x) * 4;
            // A clear pixel still has colour bytes: (0, 0, 0, 0) would count as dark if alpha were
            // not tested first.
            if (p.Pixels[o + 3] < 200) continue;
            if (IsRed(p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2])) red++;
            if (IsDark(p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2])) dark++;
        }
        return (red, dark);
    }

    [Fact]
    public void EveryPictureTheGameNamesResolves()
    {
        // The 52 faces and then the back must come first, because the hash check below takes the
        // first 53 entries.
        var paths = new List<(string path, int w, int h)>();
        foreach (var s in SuitWords)
        foreach (var v in ValueWords)
            paths.Add(("Images/Playing Cards/" + v + "_of_" + s, CardFaces.Width, CardFaces.Height));
        paths.Add(("Images/Playing Cards/card_back", CardFaces.Width, CardFaces.Height));
        for (var n = 1; n <= 14; n++) paths.Add(("Images/UserImage/avatar" + n, 256, 256));
        paths.Add(("Images/profile_image", 256, 256));
        foreach (var n in new[] { "partnercoin", "dealercoin", "nowifi", "bell", "suit_spades", "suit_diamonds", "suit_clubs", "suit_hearts", "accepted", "rejected" })
            paths.Add(("Images/UI/" + n, 128, 128));
        paths.Add(("Images/UI/felt", 256, 256));
        paths.Add(("Images/UI/panel", 128, 128));

        foreach (var (path, w, h) in paths)
        {
            var p = Shared.Load(path);
            Assert.True(p != null, path);
            Assert.Equal(path, p.Path);
            Assert.Equal((w, h), (p.Width, p.Height));
            // Every fourth byte, from index 3, is alpha. One fully opaque pixel is enough here,
            // which rules out a blank picture but allows clear corners.
            Assert.Contains(p.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        }
        // Sorting both sides makes the order irrelevant, while a name missing from either list, or
        // listed twice in one, still fails.
        Assert.Equal(paths.Select(x => x.path).Order(), GeneratedArt.Paths().Order());
        Assert.Equal(53, paths.Take(53).Select(x => Hash(Shared.Load(x.path)!)).Distinct().Count());
        // Both numbers are rounded to two decimals before they are compared, so the ratio may vary
        // a little around 0.71.
        Assert.Equal(0.71, (double)CardFaces.Width / CardFaces.Height, 2);
    }

    /// <summary>
    /// Arrays compare by reference, so Distinct needs a string made from the content. Size and path
    /// are not part of the hash.
    /// </summary>
    static string Hash(Picture p) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Pixels));

    /// <summary>
    /// The names are near misses of real ones: wrong case, a number just out of range, a leading
    /// zero, or text missing or left over. They show that a name must match as a whole.
    /// </summary>
    [Theory]
    [InlineData("Images/Playing Cards/ace_of_spade")]
    [InlineData("Images/Playing Cards/1_of_hearts")]
    [InlineData("Images/Playing Cards/11_of_clubs")]
    [InlineData("Images/Playing Cards/Ace_of_spades")]
    [InlineData("Images/Playing Cards/ace_of_spades_of_hearts")]
    [InlineData("Images/Playing Cards/ace_spades")]
    [InlineData("Images/Playing Cards/")]
    [InlineData("Images/Playing Cards/card_back2")]
    [InlineData("Images/UserImage/avatar0")]
    [InlineData("Images/UserImage/avatar15")]
    [InlineData("Images/UserImage/avatar01")]
    [InlineData("Images/UserImage/avatar")]
    [InlineData("Images/UserImage/avatar1x")]
    [InlineData("Images/UserImage/avatar-1")]
    [InlineData("Images/profile_image2")]
    [InlineData("Images/profile_imag")]
    [InlineData("Images/UI/suit_stars")]
    [InlineData("Images/UI/")]
    [InlineData("Images/Other/felt")]
    [InlineData("")]
    public void AnUnknownNameGivesNone(string path) => Assert.Null(new Resources().Load(path));

    [Fact]
    public void HeartsAndDiamondsAreRedSpadesAndClubsBlackInBothCorners()
    {
        for (var suit = 0; suit < 4; suit++)
        for (var value = 1; value <= 13; value++)
        {
            var p = Face(suit, value);
            var red = suit is 1 or 3;
            // The index column in the top-left corner, and the same box turned round in the bottom right.
            foreach (var (x0, y0) in new[] { (4, 10), (p.Width - 58, p.Height - 120) })
            {
                // Each box is 54 by 110 pixels. Turning x 4..57 and y 10..119 half round gives x
                // from Width - 58 to Width - 5 and y from Height - 120 to Height - 11, hence the
                // second starting point.
                var (reds, darks) = CountInk(p, x0, y0, x0 + 54, y0 + 110);
                var card = $"{ValueWords[value - 1]} of {SuitWords[suit]} at ({x0},{y0})";
                Assert.True((red ? reds : darks) > 900, $"{card}: too little ink ({reds} red, {darks} dark)");
                // Not one pixel of the other colour is allowed, so blended edges of the index must
                // stay outside its limits too.
                Assert.True((red ? darks : reds) == 0, $"{card}: wrong colour in the index ({reds} red, {darks} dark)");
            }
        }
    }

    [Fact]
    public void CardsAreRoundedAndTheIndexCornersMirrorEachOther()
    {
        var p = Face(3, 7);
        Assert.Equal(0, p.Pixels[3]);                                         // the rounded corner is clear
        Assert.Equal(255, p.Pixels[((p.Height / 2) * p.Width + p.Width / 2) * 4 + 3]);
        // Turned half round, the index corner falls on the other one.
        for (var y = 10; y < 120; y++)
        for (var x = 4; x < 58; x++)
        {
            var a = (y * p.Width + x) * 4;
            // The half turn maps (x, y) to (Width - 1 - x, Height - 1 - y), so (4, 10) is compared
            // with (Width - 5, Height - 11).
            var b = ((p.Height - 1 - y) * p.Width + p.Width - 1 - x) * 4;
            // Only green is compared. Red and dark ink both have low green, so it tells ink from a
            // light ground. The byte difference is an int and may be negative, hence the two-sided
            // range.
            Assert.InRange(p.Pixels[a + 1] - p.Pixels[b + 1], -40, 40);
        }
    }

    /// <summary>Counts separate blobs of suit ink in the middle of the card (between the index columns).</summary>
    static int CountPips(Picture p, bool red)
    {
        // Column 58 is the first one right of the index box used above, and the right limit
        // mirrors it, so index letters and their small suit signs are not counted as pips.
        const int x0 = 58, x1 = CardFaces.Width - 58;
        var seen = new bool[p.Width * p.Height];
        var pips = 0;
        // An explicit stack is used because recursion could go as deep as a blob has pixels.
        var stack = new Stack<int>();
        for (var y = 0; y < p.Height; y++)
        for (var x = x0; x < x1; x++)
        {
            if (seen[y * p.Width + x] || !Ink(x, y)) continue;
            var size = 0;
            stack.Push(y * p.Width + x);
            // A pixel is marked when it is pushed, not when it is popped, so it enters the stack
            // once and adds one to the size.
            seen[y * p.Width + x] = true;
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                size++;
                int cx = i % p.Width, cy = i / p.Width;
                // Only side neighbours join a blob; shapes that touch just at a corner count as
                // two.
                foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                {
                    // The bounds come before the seen and Ink lookups, because those would index
                    // outside the arrays.
                    if (nx < x0 || nx >= x1 || ny < 0 || ny >= p.Height || seen[ny * p.Width + nx] || !Ink(nx, ny)) continue;
                    seen[ny * p.Width + nx] = true;
                    stack.Push(ny * p.Width + nx);
                }
            }
            // Blobs of 200 pixels or fewer are dropped, so specks do not raise the count.
            if (size > 200) pips++;
        }
        return pips;

        bool Ink(int x, int y)
        {
            var o = (y * p.Width + x) * 4;
            return red ? IsRed(p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2]) : IsDark(p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2]);
        }
    }

    [Fact]
    public void PipCardsShowAsManyPipsAsTheirValueAndAcesOneLargePip()
    {
        for (var suit = 0; suit < 4; suit++)
        {
            for (var value = 2; value <= 10; value++)
                Assert.Equal(value, CountPips(Face(suit, value), suit is 1 or 3));
            var ace = Face(suit, 1);
            Assert.Equal(1, CountPips(ace, suit is 1 or 3));
            // The box holds 100 * 106 = 10600 pixels, so the limit of 4000 asks for ink on more
            // than a third of it.
            var (reds, darks) = CountInk(ace, 80, 130, 180, 236);
            Assert.True((suit is 1 or 3 ? reds : darks) > 4000);
        }
    }

    [Fact]
    public void CourtCardsCarryTheirLetterLargeInTheMiddle()
    {
        // Jack, queen and king of one suit differ in the panel, and each differs between suits.
        for (var suit = 0; suit < 4; suit++)
        {
            var panels = new[] { 11, 12, 13 }.Select(v => Face(suit, v)).Select(p => CountInk(p, 90, 80, 170, 160)).ToList();
            foreach (var (reds, darks) in panels) Assert.True((suit is 1 or 3 ? reds : darks) > 700);
            // The tuples compare by value, so three distinct entries mean three different pairs of
            // ink counts. The comparison stays within one suit.
            Assert.Equal(3, panels.Distinct().Count());
        }
    }

    /// <summary>
    /// Averages over all four channels and expects pictures of equal size. Between two opaque
    /// pictures alpha adds nothing, so a mean of 20 stands for about 27 per colour channel.
    /// </summary>
    static double MeanDifference(Picture a, Picture b)
    {
        long sum = 0;
        for (var i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (double)a.Pixels.Length;
    }

    [Fact]
    public void AvatarsAreOpaqueAndClearlyDifferentFromEachOther()
    {
        // The profile picture is appended last; pictures[^1] below depends on that, and failure
        // messages call it number 15.
        var pictures = Enumerable.Range(1, 14).Select(n => Shared.Load("Images/UserImage/avatar" + n)!).Append(Shared.Load("Images/profile_image")!).ToList();
        foreach (var p in pictures) Assert.All(p.Pixels.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
        for (var i = 0; i < pictures.Count; i++)
        for (var j = i + 1; j < pictures.Count; j++)
            Assert.True(MeanDifference(pictures[i], pictures[j]) > 20, $"pictures {i + 1} and {j + 1} look alike");

        // The default picture is a neutral grey.
        var profile = pictures[^1].Pixels;
        // The gap between a pixel's strongest and weakest channel must stay under 30, which keeps
        // it near grey at any brightness.
        for (var i = 0; i < profile.Length; i += 4)
            Assert.True(Math.Max(profile[i], Math.Max(profile[i + 1], profile[i + 2])) - Math.Min(profile[i], Math.Min(profile[i + 1], profile[i + 2])) < 30);
    }

    [Fact]
    public void FeltTilesWithoutASeamAndIsGreen()
    {
        var felt = Shared.Load("Images/UI/felt")!;
        // Mean absolute RGB difference between two columns, taken row by row.
        double Step(int x0, int x1)
        {
            long sum = 0;
            for (var y = 0; y < felt.Height; y++)
            for (var c = 0; c < 3; c++)
                sum += Math.Abs(felt.Pixels[(y * felt.Width + x0) * 4 + c] - felt.Pixels[(y * felt.Width + x1) * 4 + c]);
            return sum / (3.0 * felt.Height);
        }
        // The average step between neighbouring columns, from pair (1, 2) to the last pair, serves
        // as the yardstick for the seam.
        var inside = Enumerable.Range(1, felt.Width - 2).Average(x => Step(x, x + 1));
        // When tiled, the last column lies next to column 0. That step may be up to twice the
        // usual one, and the added 1 leaves room when the felt is very smooth.
        Assert.True(Step(felt.Width - 1, 0) < inside * 2 + 1, "the left and right edges do not meet");
        var t = felt.Pixels;
        for (var i = 0; i < t.Length; i += 4) Assert.True(t[i + 1] > t[i] && t[i + 1] > t[i + 2] && t[i + 3] == 255);
    }

    [Fact]
    public void CoinsCarryTheirMarkAndDiffer()
    {
        var partner = Shared.Load("Images/UI/partnercoin")!;
        var dealer = Shared.Load("Images/UI/dealercoin")!;
        // Gold coin, silver coin: compare the rims' colour.
        var (pr, pg, pb) = At(partner, 64, 16);
        var (dr, dg, db) = At(dealer, 64, 16);
        // Gold shows as red well above blue; silver has the two nearly equal and bright.
        Assert.True(pr > pb + 60, "the partner coin is gold");
        Assert.True(Math.Abs(dr - db) < 40 && dr > 150, "the dealer coin is silver");
        // The marks differ: P has ink top-right of its bowl's hole, D has ink on its right side mid-height.
        Assert.True(MeanDifference(partner, dealer) > 15);
        // Byte 3 is the alpha of the top-left pixel, which a round coin leaves clear.
        Assert.Equal(0, partner.Pixels[3]);
        Assert.Equal(0, dealer.Pixels[3]);
    }

    static (int r, int g, int b) At(Picture p, int x, int y)
    {
        var o = (y * p.Width + x) * 4;
        return (p.Pixels[o], p.Pixels[o + 1], p.Pixels[o + 2]);
    }

    [Fact]
    public void SuitIconsMatchTheCardColours()
    {
        for (var suit = 0; suit < 4; suit++)
        {
            var icon = Shared.Load("Images/UI/suit_" + SuitWords[suit])!;
            var (reds, darks) = CountInk(icon, 0, 0, icon.Width, icon.Height);
            // The pattern "1 or 3" binds before the conditional, so each suit needs over 2000
            // pixels of its own ink and none of the other.
            Assert.True(suit is 1 or 3 ? reds > 2000 && darks == 0 : darks > 2000 && reds == 0, SuitWords[suit]);
        }
    }

    /// <summary>Mean difference per channel between <paramref name="large"/> averaged down by whole blocks and
    /// <paramref name="small"/>, in 0..255.</summary>
    static double DifferenceDown(Picture large, Picture small)
    {
        // The width must divide evenly, and the same factor serves for the height: 512 over 256
        // gives k = 2, so each small pixel is compared with the mean of 4 large ones.
        var k = large.Width / small.Width;
        double total = 0;
        for (var y = 0; y < small.Height; y++)
        for (var x = 0; x < small.Width; x++)
        for (var ch = 0; ch < 4; ch++)
        {
            var sum = 0;
            for (var dy = 0; dy < k; dy++)
            for (var dx = 0; dx < k; dx++) sum += large.Pixels[((y * k + dy) * large.Width + x * k + dx) * 4 + ch];
            total += Math.Abs(sum / (double)(k * k) - small.Pixels[(y * small.Width + x) * 4 + ch]);
        }
        return total / (small.Width * small.Height * 4);
    }

    [Theory]
    [InlineData("Images/UserImage/avatar9")] // the Pirate: its shirt stripes are drawn on a layer of their own
    [InlineData("Images/UserImage/avatar1")]
    [InlineData("Images/profile_image")]
    public void The_code_drawn_pictures_drawn_larger_are_the_same_picture(string path)
    {
        Assert.True(GeneratedArt.DrawnAtAnySize(path));
        var usual = Shared.Load(path)!;
        var large = GeneratedArt.AtSize(path, usual.Width * 2)!;
        Assert.Equal((usual.Width * 2, usual.Height * 2, path), (large.Width, large.Height, large.Path));
        // Averaging evens out finer edges in the larger drawing, so a small difference is allowed:
        // under 3 of 255.
        Assert.True(DifferenceDown(large, usual) < 3, $"{path} drawn at twice the size differs by {DifferenceDown(large, usual):0.0} a channel");
    }

    /// <summary>
    /// Covers a name that does not exist and two that load normally but only at their own size.
    /// AtSize must answer null in both situations, in step with DrawnAtAnySize.
    /// </summary>
    [Theory]
    [InlineData("Images/UserImage/avatar15")]
    [InlineData("Images/Playing Cards/card_back")]
    [InlineData("Images/UI/nowifi")]
    public void Other_pictures_are_not_drawn_at_other_sizes(string path)
    {
        Assert.False(GeneratedArt.DrawnAtAnySize(path));
        Assert.Null(GeneratedArt.AtSize(path, 512));
    }
}
