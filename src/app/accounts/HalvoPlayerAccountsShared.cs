namespace Kesp.Halvo;

/// <summary>What the device knows of accounts without asking the console.</summary>
public partial class HalvoPlayerAccountsShared(HalvoPlayerAccountsShared.PlayerAccountCache cache)
{
    public PlayerAccountCache cache { get; } = cache;

    public List<PlayerAccount> GetLocalPlayerAccounts() => cache.GetSavedPlayerAccounts();

    public PlayerAccount? GetLocalPlayer(string? guid) => cache.GetPlayer(guid);

    /// <summary>True when no known account has exactly these two names.</summary>
    public bool ValidateNameLocally(string nick, string last) =>
        !GetLocalPlayerAccounts().Exists(account => account.nickName == nick && account.lastName == last);
}
