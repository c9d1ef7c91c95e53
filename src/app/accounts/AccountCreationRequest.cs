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
    private Stage stage;

    public AccountCreationRequest(
        NetworkEventXferClient networkEventXfer, HalvoPlayerAccountsShared.PlayerAccountCache cache, BackgroundWork work,
        string nick, string last, string rawPassword, string lang, string hint, string? guid)
        : base(networkEventXfer)
    {
        (this.cache, this.work) = (cache, work);
        (this.nick, this.last, this.rawPassword, this.lang, this.hint) = (nick, last, rawPassword, lang, hint);
        if (guid is null)
        {
            stage = Stage.awaitingGuid;
            networkEventXfer.Send_RequestAccountGUID();
        }
        else
        {
            OnGuidReceived(guid);
        }
    }

    // Account events carry no request id, so a request takes only the answer it waits for: one guid, then one result.
    private enum Stage
    {
        awaitingGuid,
        hashing,
        sent,
        over,
    }

    public event AccountCreationComplete? onFinished;

    public void Abandon()
    {
        onFinished = null;
        Drop();
    }

    /// <summary>
    /// Its asker has gone. Until the console is asked for the account, the request ends here: it takes no guid, and a hash under way
    /// comes to nothing. Once asked, it stays to cache the account that the console makes.
    /// </summary>
    public void Drop()
    {
        if (stage is Stage.awaitingGuid or Stage.hashing)
        {
            stage = Stage.over;
            StopListening();
        }
    }

    protected override void OnAccountEvent(RemoteEvent.PlayerAccountCode code, XferCodec.Reader reader)
    {
        if (code == RemoteEvent.PlayerAccountCode.GUIDDelivery && stage == Stage.awaitingGuid)
        {
            OnGuidReceived(reader.ReadString());
        }
        else if (code == RemoteEvent.PlayerAccountCode.CreationResult && stage == Stage.sent)
        {
            Finish((RemoteEvent.CreatePlayerAccountResult)reader.ReadByte());
        }
    }

    private void OnGuidReceived(string received)
    {
        guid = received;
        CondLog.Debug.Log("got guid it is {0}", guid);
        string password = rawPassword.Length > 0 ? rawPassword : received;
        stage = Stage.hashing;
        work.Run(() => HalvoPlayerAccountsClient.HashPassword(password), OnHashed);
    }

    private void OnHashed(string hash)
    {
        if (stage == Stage.hashing)
        {
            (passHash, stage) = (hash, Stage.sent);

            // Names given by the console may be too long for one event with the rest: then no answer would ever come.
            if (networkEventXfer.Send_RequestAccountCreation(nick, last, guid, passHash, lang, hint) < 0)
            {
                Finish(RemoteEvent.CreatePlayerAccountResult.Fail);
            }
        }
    }

    private void Finish(RemoteEvent.CreatePlayerAccountResult result)
    {
        stage = Stage.over;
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
