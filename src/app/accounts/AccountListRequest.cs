using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Collects the console's accounts, or one of them.</summary>
public sealed class AccountListRequest : AccountRequest
{
    private readonly List<PlayerAccount> playerList = [];
    private readonly string? guidSingleRequest;

    public AccountListRequest(NetworkEventXferClient networkEventXfer, string? guidSingleRequest) : base(networkEventXfer)
    {
        this.guidSingleRequest = guidSingleRequest;
        _ = guidSingleRequest is null
            ? networkEventXfer.Send_RequestAccountList()
            : networkEventXfer.Send_RequestAccount(guidSingleRequest);
    }

    public event AccountListReceived? onFinished;

    protected override void OnAccountEvent(RemoteEvent.PlayerAccountCode code, XferCodec.Reader reader)
    {
        if (code == RemoteEvent.PlayerAccountCode.PlayerDataEntry)
        {
            ReadEntry(reader);
        }
        else if (code == RemoteEvent.PlayerAccountCode.ListPlayerLast)
        {
            StopListening();
            onFinished?.Invoke(playerList);
        }
    }

    private void ReadEntry(XferCodec.Reader reader)
    {
        var account = new PlayerAccount(
            nick: reader.ReadString(), last: reader.ReadString(), guid: reader.ReadString(), hash: reader.ReadString(),
            lang: reader.ReadString(), hint: reader.ReadOptionalString());
        CondLog.Debug.Log("Player Account Info: nick='{0}' guid='{1}' lang='{2}', hint={3}, singleRequestGuid='{4}'",
            account.nickName, account.guid, account.language, account.passHint, guidSingleRequest ?? "null");
        if (guidSingleRequest is null || guidSingleRequest == account.guid)
        {
            playerList.Add(account);
        }
    }
}
