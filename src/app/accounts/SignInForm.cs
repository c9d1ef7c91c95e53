using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>What the player has entered for the account that is being signed in, made or edited. Guests use its nickname.</summary>
internal sealed class SignInForm
{
    public FieldParams nickNameField { get; } = new("Nickname", charLimit: 10, autoShift: true);
    public FieldParams lastNameField { get; } = new("Last name", charLimit: 10, autoShift: true);
    public FieldParams passwordField { get; } = new("Password", charLimit: 32, autoShift: false);
    public FieldParams languageField { get; } = new("Language", charLimit: 20, autoShift: false);
    public FieldParams confirmField { get; } = new("Confirm Password", charLimit: 32, autoShift: false);
    public FieldParams passHintField { get; } = new("Password Hint", charLimit: 32, autoShift: false);

    public string nickName { get => nickNameField.fieldValue; set => nickNameField.fieldValue = value; }

    public string lastName { get => lastNameField.fieldValue; set => lastNameField.fieldValue = value; }

    /// <summary>Only ever a password that was checked, or typed and confirmed; empty for none.</summary>
    public string password { get => passwordField.fieldValue; set => passwordField.fieldValue = value; }

    /// <summary>Either code of a language, or its name.</summary>
    public string language { get => languageField.fieldValue; set => languageField.fieldValue = value; }

    public string confirm { get => confirmField.fieldValue; set => confirmField.fieldValue = value; }

    public string passHint { get => passHintField.fieldValue; set => passHintField.fieldValue = value; }

    /// <summary>Null when the form names no language that is known.</summary>
    public LanguageInfo? langInfo => HalvoControllerSys.dictLanguageInfo.GetValueOrDefault(language);

    /// <summary>Choosing an account fills the form from it.</summary>
    public PlayerAccount? playerAccount
    {
        get;
        set
        {
            field = value;
            FillFromAccount();
        }
    }

    /// <summary>All that an edit can change.</summary>
    public (string nickName, string lastName, string language, string password, string passHint) Values
    {
        get => (nickName, lastName, language, password, passHint);
        set => (nickName, lastName, language, password, passHint) = value;
    }

    public void FillFromAccount()
    {
        if (playerAccount is { } account)
        {
            (nickName, lastName, language, passHint) = (account.nickName, account.lastName, account.language, account.passHint);
        }
    }

    public void Clear() => (Values, confirm, playerAccount) = (("", "", "", "", ""), "", null);

    /// <summary>One field; its label is a localisation key.</summary>
    public sealed class FieldParams(string label, int charLimit, bool autoShift)
    {
        public string label { get; } = label;

        public int charLimit { get; } = charLimit;

        public bool autoShift { get; } = autoShift;

        public string fieldValue { get; set; } = "";

        public string Prompt => Localized.Get(label);
    }
}
