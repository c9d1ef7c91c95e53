using Kesp.Utils;

namespace Kesp.Halvo;

public delegate void AccountListReceived(List<PlayerAccount> players);

/// <param name="p">Null when the console refused.</param>
/// <param name="result">The console's answer.</param>
public delegate void AccountCreationComplete(PlayerAccount? p, RemoteEvent.CreatePlayerAccountResult result);

/// <summary>Asks the console of one connection about its accounts. No request has a time limit.</summary>
public sealed class HalvoPlayerAccountsClient : HalvoPlayerAccountsShared
{
    private const int HashCost = 9;

    private readonly NetworkEventXferClient networkEventXfer;
    private readonly BackgroundWork work;

    // The console answers requests for accounts in the order they came, with no id: each result is the answer to the oldest
    // request that has been sent and not answered, whether its asker is still there or not. Those that the channel's reset left
    // unanswered leave the line.
    private readonly Queue<AccountCreationRequest> awaitingResult = [];
    private AccountCreationRequest? createRequest;
    private AccountListRequest? listRequest;

    /// <param name="work">Where passwords are hashed.</param>
    public HalvoPlayerAccountsClient(
        NetworkEventXferClient networkEventXfer, PlayerAccountCache cache, BackgroundWork work)
        : base(cache)
    {
        (this.networkEventXfer, this.work) = (networkEventXfer, work);
        networkEventXfer.eventxfer.OnNetworkEvent += OnNetworkEvent;
    }

    public static string HashPassword(string rawPassword) =>
        BCrypt.Net.BCrypt.HashPassword(rawPassword, BCrypt.Net.BCrypt.GenerateSalt(HashCost, 'a'));

    public void RequestAccountList(AccountListReceived callback) => RequestAccount(callback, null);

    public void RequestAccount(AccountListReceived callback, string? guidOfAccountRquested)
    {
        listRequest = new AccountListRequest(networkEventXfer, guidOfAccountRquested);
        listRequest.onFinished += callback;
    }

    public void DoneRequestAccountList(AccountListReceived callback)
    {
        listRequest?.onFinished -= callback;
        listRequest = null;
    }

    /// <summary>Without a <paramref name="guid"/> the console issues one; with one, that account is made or overwritten.</summary>
    public void RequestAccountCreation(
        AccountCreationComplete? callback, string nick, string last, string rawPassword, string lang, string passHint, string? guid)
    {
        createRequest?.Drop();
        createRequest = new AccountCreationRequest(
            networkEventXfer, cache, work, awaitingResult, nick, last, rawPassword, lang, passHint, guid);
        createRequest.onFinished += callback;
    }

    /// <summary>Whoever asked for the latest account is not told the answer any more.</summary>
    public void AbandonAccountCreation()
    {
        createRequest?.Abandon();
        createRequest = null;
    }

    public void DoneRequestingAccount(AccountCreationComplete callback)
    {
        createRequest?.onFinished -= callback;
        createRequest?.Drop();
        createRequest = null;
    }

    /// <summary>
    /// The channel has started afresh for another server, which never heard the requests sent before, and the answers on their way
    /// were dropped: none of those requests will be answered, and each result from now on is for a request sent from now on. Their
    /// askers are told nothing, as by a console that does not answer.
    /// </summary>
    public void ForgetUnanswered()
    {
        if (awaitingResult.Count > 0)
        {
            CondLog.Debug.Log("{0} account requests are left without an answer by the change of server", awaitingResult.Count);
            awaitingResult.Clear();
        }
    }

    private void OnNetworkEvent(XferCodec.Reader reader)
    {
        if ((RemoteEvent.Code)reader.ReadByte() != RemoteEvent.Code.Account
            || (RemoteEvent.PlayerAccountCode)reader.ReadByte() != RemoteEvent.PlayerAccountCode.CreationResult)
        {
            return;
        }

        var result = (RemoteEvent.CreatePlayerAccountResult)reader.ReadByte();
        if (awaitingResult.TryDequeue(out var request))
        {
            request.Finish(result);
        }
        else
        {
            CondLog.Debug.Log("account result {0} came with no request waiting", result);
        }
    }
}
