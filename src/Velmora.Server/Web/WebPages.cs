/*
 * Serves the browser pages for resetting a password, deleting an account, confirming an e-mail
 * address and reading the rules. Map ties the routes to handlers on one shared WebPages instance.
 * A GET handler shows a form or acts on a code from the query; a POST handler first reads its form
 * through ReadFormAsync, then asks the limiter and the account service, in an order that matters.
 * Every path ends in a single call to Page, which encodes the title, wraps the body and sends the
 * status and headers.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Hosting;

namespace Velmora.Server.Web;

/// <summary>
/// The web site's pages: password reset, the rules, account deletion and the e-mail verification
/// link. Every value shown is HTML-encoded; pages load nothing from elsewhere and send no referrer,
/// so a code in the address cannot leak to another site.
/// </summary>
public sealed class WebPages(ServerContext ctx, AccountService accounts, AuthRateLimiter limiter)
{
    /// <summary>
    /// Call once while the application is being set up. The index.php and .php variants reach the
    /// same handlers as the short addresses, so links in either form keep working.
    /// </summary>
    public static void Map(WebApplication app, WebPages pages)
    {
        foreach (var path in new[] { "/resetpassword", "/resetpassword/index.php", "/resetpassword.php" })
        {
            app.MapGet(path, pages.ResetPasswordGet);
            app.MapPost(path, pages.ResetPasswordPost);
        }
        foreach (var path in new[] { "/HowToPlay", "/HowToPlay/index.php" })
            app.MapGet(path, pages.HowToPlay);
        foreach (var path in new[] { "/DeleteAccount", "/DeleteAccount/index.php" })
        {
            app.MapGet(path, pages.DeleteAccountGet);
            app.MapPost(path, pages.DeleteAccountPost);
        }
        app.MapGet("/verify", pages.Verify);
    }

    // ---- password reset ----

    private async Task ResetPasswordGet(HttpContext http)
    {
        // A missing parameter becomes an empty string, which selects the first step: asking for an
        // e-mail address.
        var code = http.Request.Query["code"].ToString();
        if (code.Length == 0)
        {
            await Page(http, "Reset your password", """
                <p>Enter the e-mail address of your account. We will send you a link to choose a new password.</p>
                <form method="post">
                  <label>E-mail address <input type="email" name="email" required maxlength="254" autocomplete="email"></label>
                  <button type="submit">Send the link</button>
                </form>
                """);
            return;
        }
        // The length test comes first, so an overlong code never reaches the account service. This
        // check only decides which page to show; the POST checks the code again, because it may
        // expire or be used while the form is open.
        if (code.Length > 100 || !await accounts.ResetCodeIsValidAsync(code, ctx.Now()))
        {
            await Page(http, "Link expired", "<p>This link has expired or was already used. <a href=\"resetpassword\">Ask for a new one.</a></p>", 400);
            return;
        }
        await Page(http, "Choose a new password", NewPasswordForm(code, null));
    }

    /// <summary>
    /// Handles both steps of the reset at one address. A form with a code sets the new password; a
    /// form without one requests the mail.
    /// </summary>
    private async Task ResetPasswordPost(HttpContext http)
    {
        var form = await ReadFormAsync(http);
        if (form is null) { await Page(http, "Reset your password", "<p>The form could not be read.</p>", 400); return; }
        var code = form["code"].ToString();
        if (code.Length > 0)
        {
            var password = form["password"].ToString();
            // Compared before the account service is called, so a typing mistake leaves the code
            // unspent and the form comes back with the same code in it.
            if (password != form["password2"].ToString())
            {
                await Page(http, "Choose a new password", NewPasswordForm(code, "The two passwords are not the same."), 400);
                return;
            }
            try
            {
                // An overlong code takes the same route as a refused one: the left side is false,
                // the service is not called and the "Link expired" page is shown.
                if (code.Length <= 100 && await accounts.CompletePasswordResetAsync(code, password, ctx.Now()))
                    await Page(http, "Password changed", "<p>Your password has been changed. Sign in to the game with your new password.</p>");
                else
                    await Page(http, "Link expired", "<p>This link has expired or was already used. <a href=\"resetpassword\">Ask for a new one.</a></p>", 400);
            }
            catch (ApiRefusal refusal)
            {
                // A refusal thrown by the account service is shown as the error text above a new
                // form that still carries the code, so the user can try again without another
                // mail.
                await Page(http, "Choose a new password", NewPasswordForm(code, refusal.Message), 400);
            }
            return;
        }
        // The limiter is asked first and the mail allowance only if it agrees, so a request
        // refused by the limiter skips the second lookup. Both must pass before a mail is
        // requested.
        if (!await limiter.TryAcquireAsync("reset", http.Connection.RemoteIpAddress, ctx.Now()) || await ctx.MailsUsedUpAsync(http.Connection.RemoteIpAddress, ctx.Now()))
        {
            await Page(http, "Please wait", $"<p>{Enc(AuthRateLimiter.TooMany)}</p>", 429);
            return;
        }
        var email = form["email"].ToString();
        // An empty address or one longer than 254 characters is skipped silently and falls through
        // to the same answer as any other.
        if (email.Length is > 0 and <= 254) await accounts.RequestPasswordResetAsync(email, http.Connection.RemoteIpAddress, ctx.Now());
        // The same answer whether or not the address has an account.
        await Page(http, "Check your e-mail",
            "<p>If an account uses this address, we have sent it a link to choose a new password. The link works once, within one hour.</p>");
    }

    /// <summary>
    /// The form has no action, so the browser posts it back to the address it came from. The code
    /// travels in the hidden field, which is where ResetPasswordPost looks for it. The length
    /// attributes only guide the browser; the server does not rely on them. A null error leaves its
    /// line blank.
    /// </summary>
    private static string NewPasswordForm(string code, string? error) => $"""
        {(error is null ? "" : $"<p class=\"error\">{Enc(error)}</p>")}
        <form method="post">
          <input type="hidden" name="code" value="{Enc(code)}">
          <label>New password <input type="password" name="password" required minlength="{Passwords.MinLength}" maxlength="{Passwords.MaxLength}" autocomplete="new-password"></label>
          <label>New password again <input type="password" name="password2" required minlength="{Passwords.MinLength}" maxlength="{Passwords.MaxLength}" autocomplete="new-password"></label>
          <button type="submit">Change the password</button>
        </form>
        """;

    // ---- account deletion ----

    private Task DeleteAccountGet(HttpContext http) => Page(http, "Delete your account", DeleteForm(null));

    /// <summary>
    /// Used for the first view, with null, and for every retry, with a message. Fields come back
    /// empty after an error, so the user has to enter the password and tick the box again.
    /// </summary>
    private static string DeleteForm(string? error) => $"""
        <p>Deleting your account removes your profile, picture, scores, friends and notifications for good. It cannot be undone.</p>
        {(error is null ? "" : $"<p class=\"error\">{Enc(error)}</p>")}
        <form method="post">
          <label>E-mail address <input type="email" name="email" required maxlength="254" autocomplete="email"></label>
          <label>Password <input type="password" name="password" required maxlength="{Passwords.MaxLength}" autocomplete="current-password"></label>
          <label class="check"><input type="checkbox" name="confirm" value="yes" required> Yes, delete my account and all its data.</label>
          <button type="submit" class="danger">Delete my account</button>
        </form>
        """;

    private async Task DeleteAccountPost(HttpContext http)
    {
        var form = await ReadFormAsync(http);
        if (form is null) { await Page(http, "Delete your account", DeleteForm("The form could not be read."), 400); return; }
        // Runs before the confirmation and password checks, so a readable form uses up an attempt
        // even when the box is not ticked. An unreadable form has already returned and uses none.
        if (!await limiter.TryAcquireAsync("delete", http.Connection.RemoteIpAddress, ctx.Now()))
        {
            await Page(http, "Please wait", $"<p>{Enc(AuthRateLimiter.TooMany)}</p>", 429);
            return;
        }
        // The required attribute on the box binds only the browser, so the server tests the value
        // itself before anything is deleted.
        if (form["confirm"].ToString() != "yes")
        {
            await Page(http, "Delete your account", DeleteForm("Please tick the box to confirm."), 400);
            return;
        }
        var email = form["email"].ToString();
        var password = form["password"].ToString();
        // Overlong input gives null without a password check and so ends in the same message as a
        // wrong login.
        var user = email.Length <= 254 && password.Length <= Passwords.MaxLength ? await accounts.CheckPasswordAsync(email, password) : null;
        if (user is null)
        {
            await Page(http, "Delete your account", DeleteForm(AccountService.WrongLogin), 400);
            return;
        }
        await accounts.DeleteAccountAsync(user.Value, ctx.Now());
        await Page(http, "Account deleted", "<p>Your account and all its data have been deleted. Thank you for playing Ultimate Velmora.</p>");
    }

    // ---- e-mail verification ----

    private async Task Verify(HttpContext http)
    {
        var code = http.Request.Query["code"].ToString();
        // Acts on a GET because the user arrives by following a link. Empty codes and codes over
        // 100 characters go straight to the expired page.
        if (code.Length is > 0 and <= 100 && await accounts.VerifyEmailAsync(code, ctx.Now()))
            await Page(http, "E-mail address confirmed", "<p>Thank you! Your e-mail address is confirmed. You can now search for friends in the game.</p>");
        else
            await Page(http, "Link expired", "<p>This link has expired or was already used. Ask for a new one with the verify button in the game.</p>", 400);
    }

    // ---- the rules ----

    private Task HowToPlay(HttpContext http) => Page(http, "How to play Ultimate Velmora", Rules.Html);

    // ---- page frame ----

    private static async Task<IFormCollection?> ReadFormAsync(HttpContext http)
    {
        // Refuses by the declared length before reading anything. A request without a
        // Content-Length compares as false here and is held to the limit by the settings below.
        if (!http.Request.HasFormContentType || http.Request.ContentLength > ApiEndpoint.MaxFormBytes) return null;
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's body limit can only be changed before reading starts; setting it once it is
        // read-only would throw.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = ApiEndpoint.MaxFormBytes;
        try
        {
            // Going over one of these limits throws InvalidDataException, which the catch turns
            // into null. A cancelled request is not caught and ends the handler.
            return await http.Request.ReadFormAsync(new FormOptions { ValueCountLimit = 16, ValueLengthLimit = 4096, MultipartBodyLengthLimit = ApiEndpoint.MaxFormBytes }, http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Also encodes quotation marks, which the hidden code field needs because its value sits
    /// inside a quoted attribute.
    /// </summary>
    internal static string Enc(string text) => WebUtility.HtmlEncode(text);

    private static async Task Page(HttpContext http, string title, string body, int status = 200)
    {
        var html = new StringBuilder();
        // With two dollar signs only doubled braces interpolate, so the single braces of the style
        // rules stay literal.
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Enc(title)}} · Ultimate Velmora</title>
            <style>
              body { font-family: system-ui, sans-serif; margin: 0; background: #1d3557; color: #f1faee; }
              main { max-width: 40rem; margin: 0 auto; padding: 1.5rem; background: #26456e; min-height: 100vh; box-sizing: border-box; }
              h1 { font-size: 1.6rem; } h2 { font-size: 1.2rem; margin-top: 1.6rem; color: #a8dadc; }
              label { display: block; margin: 0.8rem 0; }
              input[type=email], input[type=password] { display: block; width: 100%; padding: 0.5rem; margin-top: 0.3rem; box-sizing: border-box; }
              button { padding: 0.6rem 1.2rem; background: #457b9d; color: white; border: 0; border-radius: 0.3rem; font-size: 1rem; }
              button.danger { background: #e63946; }
              .error { color: #ffb4b4; font-weight: bold; }
              a { color: #a8dadc; } table { border-collapse: collapse; } td, th { padding: 0.2rem 0.8rem; text-align: left; }
            </style>
            </head>
            <body><main>
            <h1>{{Enc(title)}}</h1>
            """);
        // Goes in as raw HTML, so callers must pass variable text through Enc first.
        html.Append(body);
        html.Append("\n</main></body></html>\n");
        // Status and headers must be set before WriteAsync, which starts the response and fixes
        // them.
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // Permits the inline style block above and forms posting to this site; scripts are
        // blocked, so pages have to work without them.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        http.Response.Headers["X-Frame-Options"] = "DENY";
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        await http.Response.WriteAsync(html.ToString(), http.RequestAborted);
    }
}
