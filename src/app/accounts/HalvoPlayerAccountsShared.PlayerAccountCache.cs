using System.Text.Json;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public partial class HalvoPlayerAccountsShared
{
    /// <summary>The stored form of a list of accounts.</summary>
    public sealed class PlayerAccountsSave
    {
        public List<PlayerAccount>? listAccounts { get; set; }
    }

    /// <summary>The accounts seen in this run. It starts from the stored lists and never writes them back.</summary>
    public sealed class PlayerAccountCache(PreferenceStore preferences)
    {
        public const string prefsNameActiveAccounts = "accounts_data_active";
        public const string prefsNameDeletedAccounts = "accounts_data_deleted";

        private List<PlayerAccount>? savedPlayerAccounts;
        private List<PlayerAccount>? deletedPlayerAccounts;

        public static void RemoveInvalidAccounts(PlayerAccountsSave? pas)
        {
            pas?.listAccounts?.RemoveAll(account => string.IsNullOrEmpty(account?.guid) || string.IsNullOrEmpty(account.nickName));
            foreach (var account in pas?.listAccounts?.Where(account => string.IsNullOrEmpty(account.modified)) ?? [])
            {
                account.SetModifiedDateStamp();
            }
        }

        public static void UpdateUsageTimeStamp(PlayerAccount p) => p.SetModifiedDateStamp();

        public List<PlayerAccount> GetSavedPlayerAccounts() => savedPlayerAccounts ??= RequestLocalPlayerList();

        public List<PlayerAccount> GetDeletedPlayerAccounts() => deletedPlayerAccounts ??= RequestLocalDeletedPlayerList();

        public List<PlayerAccount> RequestLocalPlayerList() => Load(prefsNameActiveAccounts);

        public List<PlayerAccount> RequestLocalDeletedPlayerList() => Load(prefsNameDeletedAccounts);

        public int GetSavedPlayerAccountIndex(string? guid) =>
            string.IsNullOrEmpty(guid) ? -1 : GetSavedPlayerAccounts().FindIndex(account => account.guid == guid);

        public PlayerAccount? GetPlayer(string? guid) =>
            GetSavedPlayerAccounts().ElementAtOrDefault(GetSavedPlayerAccountIndex(guid));

        public void AddPlayerAccount(PlayerAccount p)
        {
            var known = GetPlayer(p.guid);
            CondLog.Debug.Log("{0} account with guid {1}", known is null ? "adding" : "editing", p.guid);
            if (known is null)
            {
                GetSavedPlayerAccounts().Add(p);
            }
            else
            {
                known.Edit(p.nickName, p.lastName, p.guid, p.passwordHash, p.language, p.passHint);
            }
        }

        /// <summary>False when there is no such account.</summary>
        public bool UpdatePlayerAccount(string nick, string last, string guid, string passHash, string lang, string hint)
        {
            if (Take(guid) is null)
            {
                return false;
            }

            AddPlayerAccount(new PlayerAccount(nick, last, guid, passHash, lang, hint));
            return true;
        }

        /// <summary>Moves an account to the deleted ones; false when there is no such account.</summary>
        public bool RemovePlayerAccount(string guid)
        {
            if (Take(guid) is not { } account)
            {
                return false;
            }

            account.SetModifiedDateStamp();
            GetDeletedPlayerAccounts().Add(account);
            return true;
        }

        /// <summary>The console's list itself takes the place of the saved one.</summary>
        public void StipulatePlayerAccounts(List<PlayerAccount> consolePlayers) => savedPlayerAccounts = consolePlayers;

        private PlayerAccount? Take(string guid) =>
            GetPlayer(guid) is { } account && GetSavedPlayerAccounts().Remove(account) ? account : null;

        private List<PlayerAccount> Load(string key)
        {
            try
            {
                var save = JsonSerializer.Deserialize<PlayerAccountsSave>(preferences.GetString(key, "{}"));
                RemoveInvalidAccounts(save);
                return save?.listAccounts ?? [];
            }
            catch (JsonException)
            {
                return [];
            }
        }
    }
}
