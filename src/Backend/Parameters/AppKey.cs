namespace RingClash.Backend.Parameters;

/// <summary>The key that names an app to the parameter port: 32 lower-case hexadecimal digits.</summary>
public static class AppKey
{
    public static bool IsValid(string? key) =>
        key is { Length: 32 } && key.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
