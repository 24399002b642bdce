/*
 * Checks how a picture file picked by path becomes a decoded picture, or a refusal with a readable
 * line. Each test writes its own file into a temporary folder, calls GalleryPictures.Load and
 * looks at the result: on success Error is empty and Picture is set, on refusal Picture is null
 * and Error says why.
 */
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Account;

public class GalleryPicturesTests
{
    /// <summary>
    /// The longer side decides the scale: 600 by 2000 gives 600 * 512 / 2000 = 153.6, so 154 wide.
    /// A picture already within 512, such as 300 by 200, is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1200, 900, 512, 384)]
    [InlineData(600, 2000, 154, 512)]
    [InlineData(300, 200, 300, 200)]
    public void A_jpeg_is_decoded_and_scaled_to_at_most_512_pixels_a_side(int w, int h, int sw, int sh)
    {
        using var dir = new TempFolder();
        var result = GalleryPictures.Load(PictureFiles.Jpeg(dir.Path, w, h));
        Assert.Equal("", result.Error);
        Assert.Equal((sw, sh), (result.Picture!.Width, result.Picture.Height));
        // The middle of the picture is the drawn circle's colour (60, 40, 160), not black or empty.
        var p = result.Picture.Pixels;
        // Pixels lie row by row with four bytes each, so this is the byte offset of the centre
        // pixel; the alpha byte is at offset 3.
        var at = ((sh / 2) * sw + sw / 2) * 4;
        Assert.InRange(p[at + 2], 120, 200);
        Assert.Equal(255, p[at + 3]);
    }

    [Fact]
    public void A_png_path_typed_with_quotes_or_as_a_file_address_is_read()
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, "my picture.png");
        File.WriteAllBytes(path, new Picture(20, 10).EncodePng());
        Assert.Equal(20, GalleryPictures.Load($"  \"{path}\" ").Picture?.Width);
        Assert.Equal(20, GalleryPictures.Load(new Uri(path).AbsoluteUri).Picture?.Width);
    }

    [Theory]
    [InlineData("missing", "There is no file")]
    [InlineData("text", "not a picture")]
    [InlineData("huge", "larger than 20 MB")]
    [InlineData("empty", "Type or paste")]
    public void Files_that_are_not_usable_pictures_are_refused_with_a_clear_line(string kind, string message)
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, "x.jpg");
        switch (kind)
        {
            case "text": File.WriteAllText(path, "hello"); break;
            case "huge":
                File.Copy(PictureFiles.Jpeg(dir.Path, 64, 64, "small.jpg"), path);
                // The copied JPEG is stretched to one byte over the limit, so its size is the
                // reason for refusal and not its opening bytes.
                using (var f = File.OpenWrite(path)) f.SetLength(GalleryPictures.MaxFileBytes + 1);
                break;
            case "empty": path = " "; break;
        }
        var result = GalleryPictures.Load(path);
        Assert.Null(result.Picture);
        Assert.Contains(message, result.Error);
    }
}
