namespace Kesp.Halvo;

/// <summary>
/// Listens to the console's Account events until it has its answer. They carry no id: every request hears all, but for the results
/// of creations, which the accounts client hands out in order.
/// </summary>
public abstract class AccountRequest
{
    protected AccountRequest(NetworkEventXferClient networkEventXfer)
    {
        this.networkEventXfer = networkEventXfer;
        networkEventXfer.eventxfer.OnNetworkEvent += OnNetworkEvent;
    }

    protected NetworkEventXferClient networkEventXfer { get; }

    protected abstract void OnAccountEvent(RemoteEvent.PlayerAccountCode code, XferCodec.Reader reader);

    protected void StopListening() => networkEventXfer.eventxfer.OnNetworkEvent -= OnNetworkEvent;

    private void OnNetworkEvent(XferCodec.Reader reader)
    {
        if ((RemoteEvent.Code)reader.ReadByte() == RemoteEvent.Code.Account)
        {
            OnAccountEvent((RemoteEvent.PlayerAccountCode)reader.ReadByte(), reader);
        }
    }
}
