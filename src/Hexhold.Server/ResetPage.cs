/*
 * Serves the two halves of a password reset: Show answers the link with a form, and Submit takes
 * the form's post. The token arrives in the query, travels on in a hidden field, and reaches the
 * store only as a hash. Both handlers set the protective headers first, so error pages carry them
 * too, and both give the same 410 page for a malformed token and for one the store does not
 * accept.
 */
using System.Net;

namespace Hexhold.Server;

/// <summary>The small page a reset link opens: one form that sets a new password, once, within the link's lifetime.</summary>
static class ResetPage
{
    /// <summary>
    /// Tokens.New yields 43 characters (32 bytes make 44 in Base64, less one '='), well inside 21
    /// to 64. Other text is turned away before any hashing or database call.
    /// </summary>
    static bool TokenShaped(string? t) => t is { Length: > 20 and <= 64 } && t.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// The body goes in unescaped, so callers must encode whatever came from a request. With $$
    /// only double braces interpolate, which leaves the CSS braces literal.
    /// </summary>
    static IResult Page(string body, int status = StatusCodes.Status200OK) => Results.Content(
        $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Hexhold: new password</title>
        <style>body{font-family:sans-serif;max-width:26rem;margin:3rem auto;padding:0 1rem;background:#1d2330;color:#eee}
        input{display:block;width:100%;margin:.3rem 0 1rem;padding:.5rem;font-size:1rem;box-sizing:border-box}
        button{padding:.6rem 1.2rem;font-size:1rem}</style></head>
        <body><h1>Hexhold</h1>{{body}}</body></html>
        """, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    static void Harden(HttpResponse r)
    {
        r.Headers.CacheControl = "no-store";
        // The token is in the address: it must not leave in a Referer header, nor the page be framed.
        r.Headers["Referrer-Policy"] = "no-referrer";
        r.Headers["X-Frame-Options"] = "DENY";
        r.Headers["X-Content-Type-Options"] = "nosniff";
        // Page has an inline style block and Form posts to this server; a script or image added to
        // the page would be blocked until this policy allows it.
        r.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
    }

    const string Gone = "<p>This link is no longer valid. Ask the game for a new one.</p>";

    public static async Task<IResult> Show(HttpContext ctx, AccountStore store)
    {
        Harden(ctx.Response);
        string? t = ctx.Request.Query["t"];
        if (!TokenShaped(t) || await store.ResetAccountAsync(Tokens.Hash(t!), DateTimeOffset.UtcNow) is null)
            return Page(Gone, StatusCodes.Status410Gone);
        return Page(Form(t!, null));
    }

    static string Form(string token, string? error) =>
        $"""
        <form method="post" action="{ServerApp.ResetPath}">
        {(error is null ? "" : $"<p><strong>{WebUtility.HtmlEncode(error)}</strong></p>")}
        <input type="hidden" name="t" value="{WebUtility.HtmlEncode(token)}">
        <label>New password<input type="password" name="password" minlength="5" maxlength="1024" required autocomplete="new-password"></label>
        <label>The same again<input type="password" name="confirm" minlength="5" maxlength="1024" required autocomplete="new-password"></label>
        <button type="submit">Set password</button>
        </form>
        """;

    public static async Task<IResult> Submit(HttpContext ctx, AccountStore store)
    {
        Harden(ctx.Response);
        if (!ctx.Request.HasFormContentType) return Page("<p>Bad request.</p>", StatusCodes.Status400BadRequest);
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Page("<p>Bad request.</p>", StatusCodes.Status400BadRequest);
        }
        // A missing field gives null; a repeated one is joined with commas, which TokenShaped
        // rejects.
        string? t = form["t"], pw = form["password"], again = form["confirm"];
        if (!TokenShaped(t)) return Page(Gone, StatusCodes.Status410Gone);
        var th = Tokens.Hash(t!);
        // Looked up before the password is hashed, so a dead link does not take up an Argon2 slot
        // and its memory.
        if (await store.ResetAccountAsync(th, DateTimeOffset.UtcNow) is null) return Page(Gone, StatusCodes.Status410Gone);
        if (!ServerApp.PasswordOk(pw)) return Page(Form(t!, "The password needs at least 5 characters."), StatusCodes.Status400BadRequest);
        if (pw != again) return Page(Form(t!, "The two passwords differ."), StatusCodes.Status400BadRequest);
        var hash = await Passwords.HashAsync(pw!);
        // The link can expire or be used while the hash is computed, so this result decides, with
        // the time read afresh.
        if (!await store.CompleteResetAsync(th, DateTimeOffset.UtcNow, hash)) return Page(Gone, StatusCodes.Status410Gone);
        return Page("<p>Your new password is set. Log in with it in the game.</p>");
    }
}
