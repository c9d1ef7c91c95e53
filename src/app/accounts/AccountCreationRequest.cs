using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Has the console make or overwrite an account. The password is hashed here, before anything is sent.</summary>
public sealed class AccountCreationRequest : AccountRequest
{
    private readonly HalvoPlayerAccountsShared.PlayerAccountCache cache;
    private readonly string nick, last, rawPassword, lang, hint;
    private string guid = "", passHash = "";

    public AccountCreationRequest(
        NetworkEventXferClient networkEventXfer, HalvoPlayerAccountsShared.PlayerAccountCache cache,
        string nick, string last, string rawPassword, string lang, string hint, string? guid)
        : base(networkEventXfer)
    {
        (this.cache, this.nick, this.last, this.rawPassword, this.lang, this.hint) = (cache, nick, last, rawPassword, lang, hint);
        if (guid is null)
        {
            networkEventXfer.Send_RequestAccountGUID();
        }
        else
        {
            OnGuidReceived(guid);
        }
    }

    public event AccountCreationComplete? onFinished;

    public void Abandon() => onFinished = null;

    protected override void OnAccountEvent(RemoteEvent.PlayerAccountCode code, XferCodec.Reader reader)
    {
        if (code == RemoteEvent.PlayerAccountCode.GUIDDelivery)
        {
            OnGuidReceived(reader.ReadString());
        }
        else if (code == RemoteEvent.PlayerAccountCode.CreationResult)
        {
            Finish((RemoteEvent.CreatePlayerAccountResult)reader.ReadByte());
        }
    }

    private void OnGuidReceived(string received)
    {
        guid = received;
        CondLog.Debug.Log("got guid it is {0}", guid);
        passHash = HalvoPlayerAccountsClient.HashPassword(rawPassword.Length > 0 ? rawPassword : guid);
        networkEventXfer.Send_RequestAccountCreation(nick, last, guid, passHash, lang, hint);
    }

    private void Finish(RemoteEvent.CreatePlayerAccountResult result)
    {
        StopListening();
        PlayerAccount? account = null;
        if (result == RemoteEvent.CreatePlayerAccountResult.Success)
        {
            CondLog.Debug.Log("done creating account");
            cache.AddPlayerAccount(account = new PlayerAccount(nick, last, guid, passHash, lang, hint));
        }

        onFinished?.Invoke(account, result);
    }
}
