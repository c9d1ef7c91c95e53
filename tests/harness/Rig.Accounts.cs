using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Harness;

// Players with accounts, and the forms in which they make and change them.
public partial class Rig
{
    private const int CheapestHashCost = 4;

    /// <summary>Puts an account in the application's present language on the console. Call it before the player list shows.</summary>
    public Account AddAccount(string nickname, string password = "", string hint = "")
    {
        string guid = $"guid-{System.Accounts.Accounts.Count + 1}";
        string hash = BCrypt.Net.BCrypt.HashPassword(password.Length > 0 ? password : guid, CheapestHashCost);
        var account = new Account(nickname, "", guid, hash, Scene.Localization.CurrentLanguage, hint);
        System.Accounts.Accounts.Add(account);
        return account;
    }

    /// <summary>From the splash or the player list to the welcome.</summary>
    public void SignInAs(string nickname, string password = "")
    {
        WaitForPlayerList();
        Choose(nickname);
        if (password.Length > 0)
        {
            Enter(password);
        }

        WaitForState("StateWelcome", seconds: 1);
        Settle();
    }

    /// <summary>From the splash or the player list to the form of a new account.</summary>
    public void BeginAccount(string nickname)
    {
        WaitForPlayerList();
        Choose(Text("New Account") + "...");
        Enter(nickname);
    }

    /// <summary>Taps the form field with this label.</summary>
    public void ChooseField(string key) =>
        Choose(item => item.fieldLabel.StartsWith(Text(key), StringComparison.Ordinal), $"labelled '{key}'");

    /// <summary>Taps the picture button whose file has this in its name, such as "check" or "trash".</summary>
    public void ChooseIcon(string name) =>
        Choose(item => item.isImage && item.GivenText.Contains(name, StringComparison.Ordinal), $"showing '{name}'");

    /// <summary>Deletes what the keyboard was filled with, types a text and accepts it.</summary>
    public void Replace(string text)
    {
        while (Keyboard!.text.Length > 0)
        {
            TapKey(TSKeyboard._Backspace);
        }

        Enter(text);
    }
}
