/*
 * Drives the account requests of a running server over HTTP: registration, login, tokens, password
 * changes and profile pictures. The abstract class holds the tests, and the two sealed classes at
 * the end run them once on SQLite and once on PostgreSQL. Tests in one class share the fixture's
 * server and database, so they work on users of their own. A request is a set of form fields whose
 * rtype picks the action, and its reply carries success as the text "true" or "false". A few tests
 * look past HTTP, into the database or straight at StockPictures.
 */
using System.Text.Json;
using Velmora.Server.Accounts;

namespace Velmora.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class by itself, so a test added here runs once for each database
/// through the derived classes.
/// </summary>
public abstract class AccountTests(ServerFixture fx)
{
    private Api Api => fx.Api;

    [Fact]
    public async Task Registration_answers_like_login_and_splits_the_name_at_the_first_blank()
    {
        // The random part keeps the address unused on the shared server, and the capitals serve
        // the letter-case checks further down.
        var email = $"Mixed.{Guid.NewGuid():N}@Example.com";
        var reply = await Api.PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = "correct horse", ["name"] = "  Ann   Marie Lee " }, ServerFixture.TestPng);
        // Success has to be a JSON string, not a JSON boolean.
        Assert.Equal(JsonValueKind.String, reply.GetProperty("success").ValueKind);
        Assert.Equal("true", reply.Str("success"));
        var data = reply.GetProperty("data");
        Assert.Equal("Ann", data.Str("first_name"));
        // Outer blanks are dropped and the run of blanks after "Ann" counts as one break. The
        // rest, "Marie Lee", stays together as the last name.
        Assert.Equal("Marie Lee", data.Str("last_name"));
        // The address comes back as typed, although it is matched without regard to letter case.
        Assert.Equal(email, data.Str("email"));
        Assert.Equal(0, data.Int("score"));
        Assert.Equal(0, data.Int("gamesPlayed"));
        Assert.Equal(0, data.Int("verified"));
        Assert.True(data.Str("access_token").Length >= 22);
        Assert.Empty(data.GetProperty("friends").EnumerateArray());

        // The picture is served under its relative path and is the uploaded PNG.
        var picture = await fx.Http.GetByteArrayAsync(data.Str("picture"));
        // Uploads are stored re-encoded, so the file bytes may differ and only the decoded pixels
        // are compared.
        Assert.Equal(Pixels(ServerFixture.TestPng), Pixels(picture));

        // The same address in other letter case is the same account.
        var again = await Api.PostAsync(new() { ["rtype"] = "register", ["email"] = email.ToUpperInvariant(), ["password"] = "correct horse", ["name"] = "Other" }, ServerFixture.TestPng);
        Assert.Equal("false", again.Str("success"));
        Assert.Contains("already exists", again.Str("error"));

        var login = await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = email.ToLowerInvariant(), ["password"] = "correct horse" });
        Assert.Equal("true", login.Str("success"));
        Assert.Equal(data.Int("id"), login.GetProperty("data").Int("id"));
        // A login hands out a new token rather than repeating the one from registration.
        Assert.NotEqual(data.Str("access_token"), login.GetProperty("data").Str("access_token"));
    }

    /// <summary>
    /// Every case starts from a valid request and spoils one part of it, so the refusal can be put
    /// down to that part.
    /// </summary>
    [Theory]
    [InlineData("no-picture")]
    [InlineData("not-png")]
    [InlineData("broken-png")]
    [InlineData("bad-filter-byte")]
    [InlineData("palette-missing")]
    [InlineData("over-pixel-budget")]
    [InlineData("bad-email")]
    [InlineData("short-password")]
    [InlineData("empty-name")]
    [InlineData("nul-in-email")]
    [InlineData("control-in-email")]
    [InlineData("override-in-name")]
    [InlineData("zero-width-in-name")]
    public async Task Registration_refuses_bad_input_and_creates_nothing(string problem)
    {
        var email = $"bad{Guid.NewGuid():N}@example.com";
        var fields = new Dictionary<string, string> { ["rtype"] = "register", ["email"] = email, ["password"] = "password123", ["name"] = "Bad Input" };
        byte[]? picture = ServerFixture.TestPng;
        switch (problem)
        {
            case "no-picture": picture = null; break;
            case "not-png": picture = "GIF89a not a png at all"u8.ToArray(); break;
            // Half the file still starts with a valid PNG signature, so looking at the first bytes
            // is not enough to refuse it.
            case "broken-png": picture = ServerFixture.TestPng[..(ServerFixture.TestPng.Length / 2)]; break;
            // PNG defines the row filters 0 to 4, so 9 makes the pixel data undecodable although
            // the file is otherwise well formed.
            case "bad-filter-byte": picture = CraftedPng.Make(64, 64, filter: 9); break;
            // Colour type 3 stores palette indices, and without a palette they stand for no
            // colour.
            case "palette-missing": picture = CraftedPng.Make(64, 64, colorType: 3); break;
            // At one bit a pixel the file is small, but it unfolds to 8192 × 4097 = 33,562,624
            // pixels. The limit therefore has to look at the dimensions, not at the upload's size.
            case "over-pixel-budget": picture = CraftedPng.Make(8192, 4097, bitDepth: 1, colorType: 0); break;
            case "bad-email": fields["email"] = "no-at-sign"; break;
            case "short-password": fields["password"] = "abc"; break;
            case "empty-name": fields["name"] = "   "; break;
            case "nul-in-email": fields["email"] = email.Replace("@", "\0@"); break;
            case "control-in-email": fields["email"] = email.Replace("@", "\u001b@"); break;
            // U+202E turns the writing direction round, so the name would be displayed as "Eve
            // exe.png".
            case "override-in-name": fields["name"] = "Eve \u202Egnp.exe"; break;
            // U+200B has no width, so the name would look just like "Admin Team".
            case "zero-width-in-name": fields["name"] = "Ad\u200Bmin Team"; break;
        }
        var reply = await Api.PostAsync(fields, picture);
        Assert.Equal("false", reply.Str("success"));
        Assert.NotEmpty(reply.Str("error"));
        var login = await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = email, ["password"] = "password123" });
        Assert.Equal("false", login.Str("success"));
    }

    /// <summary>
    /// Different texts would tell a caller which addresses have an account.
    /// </summary>
    [Fact]
    public async Task Login_refuses_unknown_email_and_wrong_password_with_the_same_text()
    {
        var user = await fx.NewUserAsync();
        var unknown = await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = "nobody@example.com", ["password"] = "password123" });
        var wrong = await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = "wrong password" });
        Assert.Equal("false", unknown.Str("success"));
        Assert.Equal(AccountService.WrongLogin, unknown.Str("error"));
        Assert.Equal(unknown.Str("error"), wrong.Str("error"));
        // The data field may be missing or null, but a refused login must not carry a user object.
        Assert.False(wrong.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object);
    }

    [Fact]
    public async Task Every_request_that_names_a_user_needs_that_users_token()
    {
        var a = await fx.NewUserAsync();
        var b = await fx.NewUserAsync();
        // The valid token is tried first, which shows that the refusals below come from the token
        // and not from the user id. Signing in by token returns the same token, not a new one.
        var good = await Api.PostAsync(new() { ["rtype"] = "loginWithAccessToken", ["userid"] = a.Id.ToString(), ["accesstoken"] = a.Token });
        Assert.Equal("true", good.Str("success"));
        Assert.Equal(a.Token, good.GetProperty("data").Str("access_token"));

        foreach (var rtype in new[] { "loginWithAccessToken", "scoreUpdate", "notificationSearch", "readAllNotifications", "searchFriends", "verifyAccount", "addFriend", "gameStartUpdate" })
        {
            // b's token with a's id, a made-up token, and no token at all.
            foreach (var token in new[] { b.Token, "made-up-token", null })
            {
                // One set of fields serves all eight request types and fills in what they may ask
                // for, so a missing field is not the reason for a refusal.
                var fields = new Dictionary<string, string> { ["rtype"] = rtype, ["userid"] = a.Id.ToString(), ["query"] = "Test", ["friendID"] = b.Id.ToString(), ["gameid"] = "10" };
                // For null the field is left out altogether, which is a different case from
                // sending a wrong token.
                if (token is not null) fields["accesstoken"] = token;
                var reply = await Api.PostAsync(fields);
                Assert.Equal("false", reply.Str("success"));
                Assert.NotEmpty(reply.Str("error"));
            }
        }
        // These two requests name their fields access_token and id instead of accesstoken and
        // userid, so they are tested apart from the loop.
        var picture = await Api.PostAsync(new() { ["rtype"] = "changeProfilePic", ["access_token"] = b.Token, ["id"] = a.Id.ToString() }, ServerFixture.TestPng);
        Assert.Equal("false", picture.Str("success"));
        // Even the right current password of user a does not help when the token belongs to user
        // b.
        var password = await Api.PostAsync(new() { ["rtype"] = "changePassword", ["access_token"] = b.Token, ["id"] = a.Id.ToString(), ["current_password"] = a.Password, ["new_password"] = "another one" });
        Assert.Equal("false", password.Str("success"));
    }

    [Fact]
    public async Task Tokens_and_passwords_are_stored_only_as_hashes()
    {
        var user = await fx.NewUserAsync(password: "plain text secret");
        // This reads the tables directly, because no reply shows what is stored.
        var stored = await fx.Server.Context.Db.ReadAsync(async s =>
        {
            var tokens = await s.QueryAsync("SELECT token_hash FROM tokens WHERE user_id = @u", r => r.GetString(0), new Storage.DbArg("u", user.Id));
            var hash = await s.ScalarAsync<string>("SELECT password_hash FROM users WHERE id = @u", new Storage.DbArg("u", user.Id));
            return (tokens, hash!);
        });
        Assert.DoesNotContain(user.Token, stored.tokens);
        // The same token always gives the same hash, which is how a stored row can be found again
        // from the token a client sends.
        Assert.Contains(Tokens.Hash(user.Token), stored.tokens);
        Assert.DoesNotContain("plain text secret", stored.Item2);
    }

    [Fact]
    public async Task Changing_the_password_checks_the_old_one_and_signs_other_devices_out()
    {
        var user = await fx.NewUserAsync();
        // A second login gives the same user a second token, standing for another device.
        var other = (await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = user.Password })).GetProperty("data").Str("access_token");
        // The other device is in use (its token has been checked) before the change.
        Assert.Equal("true", (await Api.PostAsync(new() { ["rtype"] = "scoreUpdate", ["accesstoken"] = other, ["userid"] = user.Id.ToString() })).Str("success"));
        var fields = new Dictionary<string, string> { ["rtype"] = "changePassword", ["access_token"] = user.Token, ["id"] = user.Id.ToString(), ["current_password"] = "not it", ["new_password"] = "brand new pass" };
        var wrong = await Api.PostAsync(fields);
        Assert.Equal("false", wrong.Str("success"));
        Assert.Equal("The current password is incorrect.", wrong.Str("error"));

        fields["current_password"] = user.Password;
        // The current password is right this time, so the refusal is due to the new one, which has
        // five letters.
        fields["new_password"] = "short";
        Assert.Equal("false", (await Api.PostAsync(fields)).Str("success"));

        fields["new_password"] = "brand new pass";
        Assert.Equal("true", (await Api.PostAsync(fields)).Str("success"));
        // The device that changed it stays signed in; the other one must sign in again.
        Assert.Equal("true", (await Api.PostAsync(user.Ident("scoreUpdate"))).Str("success"));
        // The change ends the other device's token at once, even though it was accepted a moment
        // earlier.
        Assert.Equal("false", (await Api.PostAsync(new() { ["rtype"] = "scoreUpdate", ["accesstoken"] = other, ["userid"] = user.Id.ToString() })).Str("success"));
        Assert.Equal("false", (await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = user.Password })).Str("success"));
        Assert.Equal("true", (await Api.PostAsync(new() { ["rtype"] = "login", ["email"] = user.Email, ["password"] = "brand new pass" })).Str("success"));
    }

    [Fact]
    public async Task A_new_profile_picture_replaces_the_old_one()
    {
        var user = await fx.NewUserAsync();
        // scoreUpdate is used here only because its reply contains the user's data with the
        // current picture path.
        var before = (await Api.PostAsync(user.Ident("scoreUpdate"))).GetProperty("data").Str("picture");
        var png = Pictures.StockPictures.Draw(9);
        var reply = await Api.PostAsync(new() { ["rtype"] = "changeProfilePic", ["access_token"] = user.Token, ["id"] = user.Id.ToString() }, png);
        Assert.Equal("true", reply.Str("success"));
        var path = reply.Str("picture");
        Assert.StartsWith("pictures/uploads/", path);
        Assert.Equal(Pixels(png), Pixels(await fx.Http.GetByteArrayAsync(path)));
        // The replaced upload is no longer served under its old path.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await fx.Http.GetAsync(before)).StatusCode);
        Assert.Equal(path, (await Api.PostAsync(user.Ident("scoreUpdate"))).GetProperty("data").Str("picture"));

        var notPng = await Api.PostAsync(new() { ["rtype"] = "changeProfilePic", ["access_token"] = user.Token, ["id"] = user.Id.ToString() }, new byte[1000]);
        Assert.Equal("false", notPng.Str("success"));
        // The array begins with a complete valid PNG and is 10 bytes longer than 2 MB, so size is
        // the only ground for refusal.
        var tooBig = new byte[2 * 1024 * 1024 + 10];
        png.CopyTo(tooBig, 0);
        var big = await Api.PostAsync(new() { ["rtype"] = "changeProfilePic", ["access_token"] = user.Token, ["id"] = user.Id.ToString() }, tooBig);
        Assert.Equal("false", big.Str("success"));
        Assert.Contains("2 MB", big.Str("error"));
        // After both refused uploads the user still has the last good picture.
        Assert.Equal(path, (await Api.PostAsync(user.Ident("scoreUpdate"))).GetProperty("data").Str("picture"));
    }

    /// <summary>
    /// The longer side is brought down to 512 and the shape is kept: 4096 × 4096 shrinks to 512 ×
    /// 512, and 1000 × 250 to 512 × 128.
    /// </summary>
    [Fact]
    public async Task Pictures_are_stored_re_encoded_and_at_most_512_pixels_a_side()
    {
        var user = await fx.NewUserAsync();
        // 127 KB on the wire, 128 MB for anyone who decodes it as sent.
        foreach (var (png, w, h) in new[] { (CraftedPng.Make(4096, 4096, bitDepth: 16), 512, 512), (CraftedPng.Make(1000, 250, colorType: 3, palette: true), 512, 128) })
        {
            var reply = await Api.PostAsync(new() { ["rtype"] = "changeProfilePic", ["access_token"] = user.Token, ["id"] = user.Id.ToString() }, png);
            Assert.Equal("true", reply.Str("success"));
            var stored = await fx.Http.GetByteArrayAsync(reply.Str("picture"));
            using var bitmap = SkiaSharp.SKBitmap.Decode(stored);
            Assert.Equal((w, h), (bitmap.Width, bitmap.Height));
        }
    }

    /// <summary>
    /// Decodes to one fixed pixel format, so that files with different compression or colour type
    /// compare equal when they show the same picture.
    /// </summary>
    private static byte[] Pixels(byte[] png)
    {
        using var codec = SkiaSharp.SKCodec.Create(new MemoryStream(png));
        using var bitmap = SkiaSharp.SKBitmap.Decode(codec, new SkiaSharp.SKImageInfo(codec.Info.Width, codec.Info.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        return bitmap.Bytes;
    }

    [Fact]
    public void Stock_pictures_of_an_earlier_size_are_drawn_again()
    {
        // The test uses a data folder of its own, so the running server's stock pictures are not
        // touched.
        var data = Directory.CreateTempSubdirectory("velmora-stock-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data.FullName, "pictures", "profile_pictures"));
            // A blank picture of 128 pixels a side stands in the place of number 3. Both objects
            // are disposed before EnsureWritten looks at the file.
            using (var small = new SkiaSharp.SKBitmap(128, 128))
            using (var png = small.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100))
                File.WriteAllBytes(Path.Combine(folder.FullName, "avatar3.png"), png.ToArray());
            Pictures.StockPictures.EnsureWritten(data.FullName);
            // Comparing bytes works here because drawing the same number twice gives the same
            // file.
            Assert.Equal(Pictures.StockPictures.Draw(3), File.ReadAllBytes(Path.Combine(folder.FullName, "avatar3.png")));
        }
        finally { data.Delete(true); }
    }

    [Fact]
    public async Task Stock_pictures_are_served()
    {
        for (var n = 1; n <= 14; n++)
        {
            var bytes = await fx.Http.GetByteArrayAsync($"pictures/profile_pictures/avatar{n}.png");
            using var bitmap = SkiaSharp.SKBitmap.Decode(bytes);
            Assert.Equal(512, bitmap.Width);
            // The figure's edge is smoothed: where the head's rim runs aslant (up and left of its centre at
            // 256, 200, radius 88) pixels blend the disc's colour and the figure's light tone.
            var disc = bitmap.GetPixel(180, 124);
            var light = new SkiaSharp.SKColor(245, 240, 230);
            // Adds up the differences of the three colour channels; 0 means the same colour.
            static int apart(SkiaSharp.SKColor a, SkiaSharp.SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
            // The 8 × 8 patch lies across the rim: its corner at 190, 134 is about 93 from the
            // centre and the one at 197, 141 about 83, on either side of the radius of 88.
            var rim = (from y in Enumerable.Range(134, 8) from x in Enumerable.Range(190, 8) select bitmap.GetPixel(x, y)).ToList();
            Assert.Contains(light, rim);
            // With a hard edge each pixel would be one of the two colours, and none would be more
            // than 40 away from both.
            Assert.Contains(rim, p => apart(p, disc) > 40 && apart(p, light) > 40);
        }
        // The escaped slashes reach the server as they are, so it must refuse to step out of the
        // picture folder itself.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await fx.Http.GetAsync("pictures/profile_pictures/..%2F..%2Fvelmora.db")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await fx.Http.GetAsync("pictures/../velmora.db")).StatusCode);
    }
}

/// <summary>
/// One server on SQLite is started for this class and shared by its tests.
/// </summary>
public sealed class SqliteAccountTests(SqliteServer fx) : AccountTests(fx), IClassFixture<SqliteServer>;

/// <summary>
/// Runs the same tests on PostgreSQL, so SQL that only one of the databases accepts shows up here.
/// </summary>
public sealed class PostgresAccountTests(PostgresServer fx) : AccountTests(fx), IClassFixture<PostgresServer>;
