/*
 * Wraps the posted form so that a handler gets a checked value or an ApiRefusal naming the field.
 * Text, Int and IntInRange build on one another and end in Optional, where overrides, repeated
 * fields and length are dealt with.
 */
using System.Globalization;

namespace Velmora.Server.Api;

/// <summary>The fields of one request, with the checks every handler needs.</summary>
public sealed class ApiForm(IFormCollection form, IReadOnlyDictionary<string, string>? overrides = null)
{
    /// <summary>Longest text field accepted unless a handler says otherwise.</summary>
    public const int DefaultMaxLength = 4096;

    public IFormCollection Raw => form;

    public bool Has(string key) => form.ContainsKey(key) || overrides?.ContainsKey(key) == true;

    /// <summary>
    /// Null means the field was not sent, while a field sent empty gives "". An override wins over
    /// the form and is checked for length only.
    /// </summary>
    public string? Optional(string key, int maxLength = DefaultMaxLength)
    {
        if (overrides is not null && overrides.TryGetValue(key, out var given))
            return given.Length > maxLength ? throw new ApiRefusal($"The field \"{key}\" is too long.") : given;
        if (!form.TryGetValue(key, out var values)) return null;
        if (values.Count != 1) throw new ApiRefusal($"The field \"{key}\" was sent more than once.");
        var value = values[0] ?? "";
        if (value.Length > maxLength) throw new ApiRefusal($"The field \"{key}\" is too long.");
        return value;
    }

    public string Text(string key, int maxLength = DefaultMaxLength) =>
        Optional(key, maxLength) ?? throw new ApiRefusal($"The field \"{key}\" is missing.");

    /// <summary>
    /// The 16 characters are counted before trimming. " -5 " gives -5, while "1.0", "1,000" and
    /// values beyond the int range are refused.
    /// </summary>
    public int Int(string key)
    {
        var text = Text(key, 16).Trim();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new ApiRefusal($"The field \"{key}\" must be a whole number.");
        return value;
    }

    /// <summary>
    /// Both ends are allowed.
    /// </summary>
    public int IntInRange(string key, int min, int max)
    {
        var value = Int(key);
        if (value < min || value > max) throw new ApiRefusal($"The field \"{key}\" must be between {min} and {max}.");
        return value;
    }

    public IFormFile? File(string name) => form.Files.GetFile(name);
}
