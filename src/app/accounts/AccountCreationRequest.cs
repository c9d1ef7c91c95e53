using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Has the console make or overwrite an account. The password is hashed here, away from the frame, and nothing is sent before its
/// hash is ready. Once sent, the request waits in <see cref="HalvoPlayerAccountsClient"/>'s line for its result.
/// </summary>
public sealed class AccountCreationRequest : AccountRequest
{
    private readonly HalvoPlayerAccountsShared.PlayerAccountCache cache;
    private readonly BackgroundWork work;
    private readonly Queue<AccountCreationRequest> awaitingResult;
    private readonly string nick, last, rawPassword, lang, hint;
    private string guid = "", passHash = "";
    private Stage stage;

    public AccountCreationRequest(
        NetworkEventXferClient networkEventXfer, HalvoPlayerAccountsShared.PlayerAccountCache cache, BackgroundWork work,
        Queue<AccountCreationRequest> awaitingResult, string nick, string last, string rawPassword, string lang, string hint,
        string? guid)
        : base(networkEventXfer)
    {
        (this.cache, this.work, this.awaitingResult) = (cache, work, awaitingResult);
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

    // Account events carry no request id, so a request takes only the answer it waits for: one guid, then its result.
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
    /// comes to nothing. Once asked, it stays to take its own result, so that no later request takes it, and caches the account
    /// that the console makes.
    /// </summary>
    public void Drop()
    {
        if (stage is Stage.awaitingGuid or Stage.hashing)
        {
            stage = Stage.over;
            StopListening();
        }
    }

    /// <summary>The console's answer to this request: the oldest that it has been sent and has not answered.</summary>
    public void Finish(RemoteEvent.CreatePlayerAccountResult result)
    {
        stage = Stage.over;
        PlayerAccount? account = null;
        if (result == RemoteEvent.CreatePlayerAccountResult.Success)
        {
            CondLog.Debug.Log("done creating account");
            cache.AddPlayerAccount(account = new PlayerAccount(nick, last, guid, passHash, lang, hint));
        }

        onFinished?.Invoke(account, result);
    }

    protected override void OnAccountEvent(RemoteEvent.PlayerAccountCode code, XferCodec.Reader reader)
    {
        if (code == RemoteEvent.PlayerAccountCode.GUIDDelivery && stage == Stage.awaitingGuid)
        {
            OnGuidReceived(reader.ReadString());
        }
    }

    private void OnGuidReceived(string received)
    {
        StopListening();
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
            else
            {
                awaitingResult.Enqueue(this);
            }
        }
    }
}
