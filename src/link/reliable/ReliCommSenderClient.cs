using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Halvo;

/// <summary>
/// A sender whose datagrams leave only while the link is Connected, or, with <paramref name="isThroughTravel"/>, on a travel
/// until the new server is taken on, and the console was last heard from the channel's server.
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
