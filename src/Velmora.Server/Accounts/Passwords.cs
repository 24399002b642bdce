using Microsoft.AspNetCore.Identity;
using Velmora.Server.Api;

namespace Velmora.Server.Accounts;

/// <summary>Password hashing with ASP.NET Core Identity's PasswordHasher (salted PBKDF2).</summary>
public static class Passwords
{
    public const int MinLength = 8;
    public const int MaxLength = 256;

    private sealed class Account;

    private static readonly PasswordHasher<Account> Hasher = new();
    private static readonly Account Anyone = new();
    // Checked against when the e-mail is unknown, so that answer takes as long as a wrong password.
    private static readonly string DecoyHash = Hasher.HashPassword(Anyone, Tokens.NewSecret());

    public static string Hash(string password) => Hasher.HashPassword(Anyone, password);

    public static PasswordVerificationResult Verify(string? hash, string password) =>
        Hasher.VerifyHashedPassword(Anyone, hash ?? DecoyHash, password) is var result && hash is null
            ? PasswordVerificationResult.Failed
            : result;

    public static void RequireAcceptable(string password, string what = "The password")
    {
        if (password.Length < MinLength) throw new ApiRefusal($"{what} must have at least {MinLength} characters.");
        if (password.Length > MaxLength) throw new ApiRefusal($"{what} is too long.");
    }
}
