using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>A populate array that arrives over several events, and the page that waits for it, if one does.</summary>
public sealed class OrbXfer
{
    public string fileName { get; private set; } = "";

    public bool doSendTouchUpdates { get; private set; }

    public orbPopulate[]? orbPops { get; private set; }

    public int numPopulated { get; private set; }

    public bool isTransferComplete => orbPops is not null && numPopulated >= orbPops.Length;

    public bool isOrbOpen => fileName.Length > 0;

    public void BeginOrbOpen(string name, bool sendTouchUpdates) => (fileName, doSendTouchUpdates) = (name, sendTouchUpdates);

    public void BeginPopulate(int countTotalArray) => (orbPops, numPopulated) = (new orbPopulate[countTotalArray], 0);

    /// <summary>An entry for which there is no room is dropped.</summary>
    public void Add(uint objID, uint tmpID, orbPop popType, int property, int value, string text)
    {
        if (orbPops is null)
        {
            CondLog.Assert.AssertFailed("orbPops[] is null.");
        }
        else if (isTransferComplete)
        {
            CondLog.Assert.AssertFailed("orbPops[{0}] out of range {1}", numPopulated, orbPops.Length - 1);
        }
        else
        {
            orbPops[numPopulated++] = new orbPopulate(objID, tmpID, popType, property, value, text);
        }
    }

    public void End() => (fileName, orbPops, numPopulated) = ("", null, 0);
}
