using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>All that lasts for one connection: the event channel and what is built on it.</summary>
internal sealed class ConsoleChannel
{
    private Action? updateTick;

    /// <summary>The root hears each event first, then the blob transfer, then whoever subscribes later.</summary>
    public ConsoleChannel(
        PlayerCommsClient link, NetworkEventHandler onEvent, MicrophoneRecorder recorder,
        HalvoPlayerAccountsShared.PlayerAccountCache accountCache, BackgroundWork work, CondLog log)
    {
        Protocol = PacketEventXferProtocol.Open(link, ref updateTick);
        Protocol.OnNetworkEvent += onEvent;
        Events = new NetworkEventXferClient(Protocol);
        Microphone = new MicrophoneEvents(recorder, link, () => Blobs!.sendXfer);
        Blobs = new BlobXfer(
            Events, link, Microphone.GetBlobDataOfBlobUrlHash, sent => log.Log("Finished sending BLOB: {0}", sent.blobUrl));
        Accounts = new HalvoPlayerAccountsClient(Events, accountCache, work);
    }

    public PacketEventXferProtocol Protocol { get; }

    public NetworkEventXferClient Events { get; }

    public BlobXfer Blobs { get; }

    public MicrophoneEvents Microphone { get; }

    public HalvoPlayerAccountsClient Accounts { get; }

    public bool IsAttached => updateTick is not null;

    /// <summary>
    /// Starts the channel afresh for the server that the console has travelled to. That server never heard what was asked of the one
    /// before, and the answers still on their way are dropped with the rest.
    /// </summary>
    public void Reset()
    {
        Events.Reset();
        Accounts.ForgetUnanswered();
    }

    /// <summary>Delivers the console's events and resends ours.</summary>
    public void Tick() => updateTick?.Invoke();

    /// <summary>From now on the channel receives, delivers and sends nothing.</summary>
    public void Detach()
    {
        if (IsAttached)
        {
            // A password that is still being hashed is for a console that has gone.
            Accounts.AbandonAccountCreation();
            Events.Reset();
            Blobs.Dispose();
            Microphone.Dispose();
            Protocol.Detach(ref updateTick);
        }
    }
}
