using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

/// <summary>
/// A sender whose datagrams leave only while the link is Connected, or, with <paramref name="isThroughTravel"/>, also on a
/// travel, and then never from the moment that a new server is taken on until the channel has been reset for it.
/// <see cref="PlayerCommsClient.OpenSender"/> makes one.
/// </summary>
public sealed class ReliCommSenderClient(
    PlayerCommsClient link, int maxBufferLen, ReliComm.ICommConnection commConnection, ushort idHostMine, ushort idHostTarget,
    MESSAGE_CODE messsageCodeSending, MESSAGE_CODE messageCodeAck, ReliComm.CommType commType, Random random,
    bool isThroughTravel = false)
    : ReliComm.Sender(
        maxBufferLen, commConnection, idHostMine, idHostTarget, messsageCodeSending, messageCodeAck, commType, link.Clock, random)
{
    protected override void SendBuffered(bool requiresRepeating)
    {
        if (link.MayChannelSend(isThroughTravel))
        {
            base.SendBuffered(requiresRepeating);
        }
    }
}
