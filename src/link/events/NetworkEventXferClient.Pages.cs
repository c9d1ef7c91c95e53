using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// What happens on a page. Properties and attributes are the page library's numbers. A page's text or attribute may be longer than
// an event holds: its answer is cut to fit, since an answer that does not come would leave the console waiting.
public sealed partial class NetworkEventXferClient
{
    public int Send_OrbOpenStatus(OrbOpenStatus status, uint hashLCOrbFilename) =>
        EnqueueEvent(GetEventWriter(Code.OrbOpen).WriteUint32(hashLCOrbFilename).WriteByte((int)status));

    public int Send_OrbReturn(int id, uint hashOrbFilename, OrbTouchUpdate orbTouchUpdate) =>
        EnqueueEvent(GetEventWriter(Code.OrbReturn).WriteInt16(id).WriteUint32(hashOrbFilename).WriteByte((int)orbTouchUpdate));

    /// <summary>The value travels in two halves: the low one first, the high one last.</summary>
    public int Send_OrbPropertyReturn(int value, uint id, int property, int trackingID) =>
        EnqueueEvent(GetEventWriter(Code.OrbPropertyReturn)
            .WriteInt16(value).WriteUint32(id).WriteByte(property).WriteUint16(trackingID).WriteInt16(value >>> 16));

    public int Send_OrbTextReturn(string? value, uint id, int trackingID) =>
        SendText(Code.OrbTextReturn, writer => writer.WriteString(FitText(value, 6)).WriteUint32(id).WriteUint16(trackingID));

    public int Send_OrbAttributeReturn(string? value, uint id, int attribute, int trackingID) => SendText(Code.OrbAttributeReturn,
        writer => writer.WriteString(FitText(value, 7)).WriteUint32(id).WriteByte(attribute).WriteUint16(trackingID));

    public int Send_OrbDragDrop(int idItemDragged, int idReceiver) =>
        EnqueueEvent(GetEventWriter(Code.OrbDragDropReturn).WriteInt32(idItemDragged).WriteInt32(idReceiver));

    /// <summary>The console takes the number of triggers from the event's length.</summary>
    public int Send_OrbGameTrigger(int xPos, int yPos, float xVel, float yVel, byte countFlag, ReadOnlySpan<byte> triggers) =>
        EnqueueEndingWith(
            GetEventWriter(Code.OrbGameTrigger)
                .WriteUint16(xPos).WriteUint16(yPos)
                .WriteFloatAsFixedPoint_M_N(xVel, 10, 6).WriteFloatAsFixedPoint_M_N(yVel, 10, 6)
                .WriteByte(countFlag),
            triggers);

    public int Send_OrbTether(TetherSource tetherSource, int sourceValue, int targetValue) => EnqueueEvent(
        GetEventWriter(Code.OrbTether).WriteByte((int)tetherSource).WriteInt32(sourceValue).WriteInt32(targetValue));

    public int Send_SketchCommand(SketchCommands command, int value, int length) =>
        EnqueueEvent(GetEventWriter(Code.SketchCommand).WriteUint16((byte)command).WriteUint16(value).WriteUint16(length));

    public int Send_SketchColor(int color) => Send_SketchCommand(SketchCommands.Color, color, 0);

    public int Send_SketchPenSize(int penSize) => Send_SketchCommand(SketchCommands.PenSize, penSize, 0);

    public int Send_SketchPoint(int xPos, int yPos) =>
        EnqueueEvent(GetEventWriter(Code.SketchPoint).WriteUint16(xPos).WriteUint16(yPos));
}
