using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Has the console make or overwrite an account. The password is hashed here, away from the frame, and nothing is sent before its
/// hash is ready.
/// </summary>
public sealed class AccountCreationRequest : AccountRequest
{
    private readonly HalvoPlayerAccountsShared.PlayerAccountCache cache;
    private readonly BackgroundWork work;
    private readonly string nick, last, rawPassword, lang, hint;
    private string guid = "", passHash = "";
    private int numHashing;
    private bool isOver;

    public AccountCreationRequest(
        NetworkEventXferClient networkEventXfer, HalvoPlayerAccountsShared.PlayerAccountCache cache, BackgroundWork work,
        string nick, string last, string rawPassword, string lang, string hint, string? guid)
        : base(networkEventXfer)
    {
        (this.cache, this.work) = (cache, work);
        (this.nick, this.last, this.rawPassword, this.lang, this.hint) = (nick, last, rawPassword, lang, hint);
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

    public void Abandon()
    {
        onFinished = null;
        Drop();
    }

    /// <summary>Its asker has gone. A hash that is under way then comes to nothing, and the request with it.</summary>
    public void Drop()
    {
        if (numHashing > 0)
        {
            isOver = true;
        }
    }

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
        string password = rawPassword.Length > 0 ? rawPassword : received;
        numHashing++;
        work.Run(() => HalvoPlayerAccountsClient.HashPassword(password), hash => OnHashed(received, hash));
    }

    private void OnHashed(string forGuid, string hash)
    {
        numHashing--;
        if (isOver)
        {
            StopListening();
            return;
        }

        passHash = hash;
        networkEventXfer.Send_RequestAccountCreation(nick, last, forGuid, passHash, lang, hint);
    }

    private void Finish(RemoteEvent.CreatePlayerAccountResult result)
    {
        isOver = true;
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
