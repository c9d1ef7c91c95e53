using System.Globalization;
using System.Text.Json.Serialization;

namespace Kesp.Halvo;

/// <summary>A player's account on the console. It never holds a password, only a bcrypt hash.</summary>
public sealed class PlayerAccount : IComparable<PlayerAccount>
{
    public const string GuestPlayerGuidPrefix = "Player_";

    /// <summary>The cost comes from the network, and each step doubles the time for which a check keeps the player waiting.</summary>
    private const int MaxHashCost = 15;

    [JsonConstructor]
    public PlayerAccount()
    {
    }

    public PlayerAccount(string nick, string last, string guid, string hash, string lang, string hint) =>
        Edit(nick, last, guid, hash, lang, hint);

    public PlayerAccount(PlayerAccount other)
        : this(other.nickName, other.lastName, other.guid, other.passwordHash, other.language, other.passHint)
    {
    }

    public string nickName { get; set; } = "";

    public string lastName { get; set; } = "";

    /// <summary>Of an account without a password, the hash of its own guid.</summary>
    public string passwordHash { get; set; } = "";

    public string guid { get; set; } = "";

    public string language { get; set; } = "";

    public string passHint { get; set; } = "";

    /// <summary>The local time of the last change on this device.</summary>
    public string modified { get; set; } = "";

    [JsonIgnore]
    public bool isGuestAccount => isGuestGuid(guid);

    [JsonIgnore]
    public bool isPlayerAccount => !string.IsNullOrEmpty(guid) && !isGuestAccount;

    /// <summary>The earliest date when the stamp cannot be read.</summary>
    [JsonIgnore]
    public DateTime dateTimeModified =>
        DateTime.TryParse(modified, CultureInfo.InvariantCulture, out var time) ? time : DateTime.MinValue;

    public static bool isGuestGuid(string? guidStr) => guidStr?.StartsWith(GuestPlayerGuidPrefix, StringComparison.Ordinal) == true;

    public int CompareTo(PlayerAccount? other)
    {
        var order = StringComparer.CurrentCulture;
        return order.Compare(nickName, other?.nickName) is not 0 and var byNickName ? byNickName
            : order.Compare(lastName, other?.lastName) is not 0 and var byLastName ? byLastName
            : order.Compare(guid, other?.guid);
    }

    public bool IsNewerThan(PlayerAccount other) => dateTimeModified > other.dateTimeModified;

    public void SetModifiedDateStamp() => modified = DateTime.Now.ToString(CultureInfo.InvariantCulture);

    /// <summary>Null keeps a value. The <paramref name="password"/> is a hash already.</summary>
    public void Edit(string? nick, string? last, string? guid, string? password, string? lang, string? hint)
    {
        nickName = nick ?? nickName;
        lastName = last ?? lastName;
        this.guid = guid ?? this.guid;
        passwordHash = password ?? passwordHash;
        language = lang ?? language;
        passHint = hint ?? passHint;
        SetModifiedDateStamp();
    }

    /// <summary>False as well when the hash is no bcrypt hash, or too costly a one.</summary>
    public bool DoesPasswordMatch(string candidatePassword) => DoesPasswordMatch(candidatePassword, passwordHash);

    /// <summary>The check of an account's hash, for a thread that must not read the account while the frame may change it.</summary>
    public static bool DoesPasswordMatch(string candidatePassword, string passwordHash)
    {
        if (passwordHash.Split('$') is not ["", _, var cost, _]
            || !int.TryParse(cost, NumberStyles.None, null, out int rounds) || rounds > MaxHashCost)
        {
            return false;
        }

        try
        {
            return BCrypt.Net.BCrypt.Verify(candidatePassword, passwordHash);
        }
        catch (Exception exception)
            when (exception is BCrypt.Net.SaltParseException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    public bool HasUserAssignedPassword() => !DoesPasswordMatch(guid);
}
