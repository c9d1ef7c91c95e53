/*
 * Carries blob data over the selected console's host entry; with no console selected, the
 * connection reads as not OS-managed and a send throws.
 */
namespace Kesp.Halvo;

// Blob data goes to the selected console.
public sealed partial class PlayerCommsClient : IBlobLink
{
    byte IBlobLink.idXferNext { get; set; }

    bool IBlobLink.isOsManagedConnection => serverHostInfo?.isOsManagedConnection ?? false;

    void IBlobLink.SendDataPacket(ReadOnlySpan<byte> packet) =>
        (serverHostInfo ?? throw new InvalidOperationException("No console is selected.")).SendDirectly(packet);
}
