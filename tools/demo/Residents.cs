using Kesp.TestConsole;

namespace Kesp.Demo;

/// <summary>The made-up players who have accounts on the demo console.</summary>
public static class Residents
{
    /// <summary>No secret: the account's hint tells it.</summary>
    public const string Password = "demo";

    public static Account[] Create() =>
    [
        // An account without a password holds the hash of its own guid.
        new("Ada", "Lind", "resident-ada", Hash("resident-ada")),
        new("Milo", "Reyes", "resident-milo", Hash(Password), Hint: $"It is \"{Password}\"."),
    ];

    // At the lowest cost, since these guard nothing and the console should be up at once.
    private static string Hash(string text) => BCrypt.Net.BCrypt.HashPassword(text, BCrypt.Net.BCrypt.GenerateSalt(4, 'a'));
}
