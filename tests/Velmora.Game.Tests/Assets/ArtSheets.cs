/*
 * Draws the generated cards, avatars, interface pictures and sound clips onto large sheets and
 * saves them as PNG files for a person to look at. ArtSheetFactAttribute skips the tests unless
 * the environment variable names an output folder, and Save relies on that folder being set. Each
 * test loads its pictures from a new Resources or takes samples from SoundClips, lays them out,
 * and passes the sheet to Save. The only assertion is in Save, which checks that a sheet survives
 * PNG encoding and decoding.
 */
using Xunit.Abstractions;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Assets;

/// <summary>Runs only when VELMORA_ART_SHEETS names a folder to write the sheets into.</summary>
public sealed class ArtSheetFactAttribute : FactAttribute
{
    public ArtSheetFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VELMORA_ART_SHEETS")))
            Skip = "Set VELMORA_ART_SHEETS to a folder to write the art contact sheets there.";
    }
}

/// <summary>
/// Contact sheets of the generated art for looking it over by eye: all faces at full size and at
/// table size, a fanned hand, court cards, avatars, interface pictures and the sound clips drawn
/// as waveform and spectrogram. Run with VELMORA_ART_SHEETS=/tmp/art and open the PNGs.
/// </summary>
public class ArtSheets(ITestOutputHelper output)
{
    static readonly Rgba Felt = Rgba.FromBytes(30, 92, 58);

    /// <summary>
    /// Lists 52 faces suit by suit, so a face sits at suit * 13 + value - 1. The sheets below pick
    /// cards by that index.
    /// </summary>
    internal static IReadOnlyList<Picture> AllFaces(Resources resources)
    {
        var list = new List<Picture>();
        for (var suit = 0; suit < 4; suit++)
        for (var value = 1; value <= 13; value++)
            list.Add(resources.Load("Images/Playing Cards/" + CardFaces.Name(suit, value))!);
        return list;
    }

    static void Save(string name, Picture sheet)
    {
        var bytes = sheet.EncodePng();
        // The picture is decoded again and compared pixel by pixel before writing, so a sheet that
        // does not match never reaches the folder.
        var back = Png.Decode(bytes);
        Assert.NotNull(back);
        Assert.Equal(sheet.Pixels, back.Pixels);
        var dir = Environment.GetEnvironmentVariable("VELMORA_ART_SHEETS")!;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(System.IO.Path.Combine(dir, name + ".png"), bytes);
    }

    [ArtSheetFact]
    public void CardSheetsAtFullAndTableSize()
    {
        var resources = new Resources();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var generated = AllFaces(resources);
        output.WriteLine($"52 faces generated in {clock.ElapsedMilliseconds} ms");
        // The back is appended after the faces and so gets index 52.
        var faces = generated.Append(resources.Load("Images/Playing Cards/card_back")!).ToList();
        Save("cards_full", PictureOps.ContactSheet(faces, 13, CardFaces.Width, CardFaces.Height, 8, Felt));
        Save("cards_70", PictureOps.ContactSheet(faces, 14, 70, 99, 6, Felt));
        // A fanned hand as the table shows it: 70 px cards, each covering most of the one before.
        var hand = new Canvas(13 * 22 + 70 + 20, 4 * 110 + 10);
        hand.Clear(Felt);
        for (var suit = 0; suit < 4; suit++)
        for (var v = 0; v < 13; v++)
        {
            // Each card starts 22 px right of the one before, leaving 22 of its 70 px uncovered.
            // The last starts at 10 + 12 * 22 = 274 and ends at 344, inside the 376 px canvas.
            var small = PictureOps.Resize(faces[suit * 13 + v], 70, 99);
            hand.Shadow(new Velmora.Game.Assets.Path().AddRoundedRect(10 + v * 22, 10 + suit * 110, 70, 99, 5), Rgba.Black.WithAlpha(0.4f), 3, -1, 1);
            hand.DrawPicture(small, 10 + v * 22, 10 + suit * 110);
        }
        Save("hand_70", hand.Target);
        // Written as value - 1 plus 13 per suit: 11 + 13 is value 12 of the second suit, and 52 is
        // the back.
        int[] detail = [0, 9, 12, 11 + 13, 10 + 26, 7 + 39, 52];
        Save("cards_court", PictureOps.ContactSheet([faces[10], faces[11 + 13], faces[12 + 39], faces[9 + 26]], 4, CardFaces.Width, CardFaces.Height, 8, Felt));
        Save("cards_detail", PictureOps.ContactSheet([.. detail.Select(i => faces[i])], 7, CardFaces.Width, CardFaces.Height, 8, Felt));
    }

    [ArtSheetFact]
    public void AvatarAndInterfaceSheets()
    {
        var resources = new Resources();
        var avatars = Enumerable.Range(1, Avatars.Count).Select(n => resources.Load("Images/UserImage/avatar" + n)!).ToList();
        avatars.Add(resources.Load("Images/profile_image")!);
        Save("avatars_full", PictureOps.ContactSheet(avatars, 5, 256, 256, 8, Felt));
        Save("avatars_64", PictureOps.ContactSheet(avatars, 15, 64, 64, 6, Felt));
        var ui = UiArt.Names.Select(n => resources.Load("Images/UI/" + n)!).ToList();
        Save("ui_full", PictureOps.ContactSheet(ui, 9, 256, 256, 8, Felt));
        Save("ui_detail", PictureOps.ContactSheet(ui.Take(5).ToList(), 5, 256, 256, 8, Felt));
        Save("ui_40", PictureOps.ContactSheet(ui, 9, 40, 40, 6, Felt));
    }

    /// <summary>Each clip as a waveform over a log-frequency spectrogram, 1.5 s across.</summary>
    [ArtSheetFact]
    public void SoundPictures()
    {
        const int width = 600, rowHeight = 150;
        var sheet = new Canvas(width, rowHeight * SoundClips.Names.Count);
        sheet.Clear(Rgba.FromBytes(16, 18, 24));
        for (var k = 0; k < SoundClips.Names.Count; k++)
        {
            var samples = SoundClips.Samples(SoundClips.Names[k])!;
            var top = k * rowHeight;
            const int bins = 60, frame = 1024;
            // A width of 600 px stands for 1.5 s, so a clip of 0.75 s fills 300 columns.
            var columns = (int)(samples.Length / (1.5 * SoundClips.SampleRate) * width);
            for (var col = 0; col < columns; col++)
            {
                var centre = col * samples.Length / Math.Max(1, columns);
                for (var bin = 0; bin < bins; bin++)
                {
                    // Spaces the 60 bins evenly in pitch: bin 0 is 80 Hz, bin 30 about 1,020 Hz
                    // and bin 59 is 12,000 Hz.
                    var f = 80 * Math.Pow(12000.0 / 80, bin / (double)(bins - 1));
                    double re = 0, im = 0;
                    for (var i = 0; i < frame; i++)
                    {
                        var j = centre - frame / 2 + i;
                        // Where the frame reaches past either end of the clip, the missing samples
                        // count as silence.
                        if (j < 0 || j >= samples.Length) continue;
                        // A Hann window fades the frame out at its edges, which limits leakage
                        // into neighbouring bins.
                        var win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / frame);
                        var a = 2 * Math.PI * f * i / SoundClips.SampleRate;
                        re += samples[j] * win * Math.Cos(a);
                        im += samples[j] * win * Math.Sin(a);
                    }
                    // A full-scale sine sums to about 32768 * frame / 4 under this window, so it
                    // reads as 0 dB. The tiny addend keeps the logarithm finite for silence.
                    var db = 20 * Math.Log10(Math.Sqrt(re * re + im * im) / (32768.0 * frame / 4) + 1e-9);
                    // Maps -70 dB to 0 and 0 dB to 1, so -35 dB gives 0.5; anything outside is
                    // clamped.
                    var v = (float)Math.Clamp((db + 70) / 70, 0, 1);
                    // Bins are 2 px high and stacked upwards, from 10 px above the row's bottom
                    // edge to 20 px below its top. Colour runs from faint blue to solid orange.
                    sheet.FillRect(col, top + rowHeight - 10 - (bin + 1) * 2, 1, 2, new Rgba(v, v * 0.6f, 1 - v, 1).WithAlpha(0.2f + 0.8f * v));
                }
                var lo = 0; var hi = 0;
                // Finds the lowest and highest sample in this column's share of the clip. Both
                // start at 0, so the bar touches the centre line.
                for (var j = centre; j < Math.Min(samples.Length, centre + samples.Length / Math.Max(1, columns)); j++)
                { lo = Math.Min(lo, samples[j]); hi = Math.Max(hi, samples[j]); }
                sheet.FillRect(col, top + rowHeight / 2f - hi / 32768f * 60, 1, Math.Max(1, (hi - lo) / 32768f * 60), Rgba.White.WithAlpha(0.6f));
            }
            sheet.FillRect(0, top, width, 1, Rgba.White.WithAlpha(0.3f));
        }
        Save("sounds", sheet.Target);
    }
}
